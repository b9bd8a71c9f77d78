using Versecraft.Engine;

namespace Versecraft;

/// <summary>The engine service that maps each content kind to the composer that builds it in export.</summary>
public sealed class ExportComposers
{
    private readonly Dictionary<ContentKind, IExportComposer> _composers = new();

    /// <summary>Adds (or replaces) the composer of its kind.</summary>
    public void Register(IExportComposer composer)
    {
        ArgumentNullException.ThrowIfNull(composer);
        _composers[composer.Kind] = composer;
    }

    /// <summary>Takes the composer of a kind away (a build without that kind); false when there was none.</summary>
    public bool Remove(ContentKind kind) => _composers.Remove(kind);

    public bool TryGet(ContentKind kind, out IExportComposer composer) => _composers.TryGetValue(kind, out composer!);

    /// <summary>The registry of an engine, created on first use.</summary>
    public static ExportComposers Of(EngineHost engine)
    {
        if (!engine.Services.TryGet<ExportComposers>(out var composers))
        {
            composers = new ExportComposers();
            engine.Services.Add(composers);
        }
        return composers;
    }
}
