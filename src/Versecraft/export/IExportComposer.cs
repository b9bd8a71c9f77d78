using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// Builds one content kind inside "ExportScreen" from the project record: places its content under the export
/// screen's objects and starts the recording once the content is ready. One composer per <see cref="ContentKind"/>,
/// registered in <see cref="ExportComposers"/>.
/// </summary>
public interface IExportComposer
{
    /// <summary>The content kind this composer builds.</summary>
    ContentKind Kind { get; }

    /// <summary>Builds the content; the export targets and output are already prepared.</summary>
    void Compose(ApplyExportSettings export, ExportController record);
}
