using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// The export side of one content kind: builds it inside "ExportScreen" from the project record and follows it to its
/// end. Registered with the kind's preview transport in <see cref="ContentKinds"/>; the export scene calls nothing of
/// a kind but these.
/// </summary>
public interface IExportComposer
{
    /// <summary>The content kind this composer builds.</summary>
    ContentKind Kind { get; }

    /// <summary>The start of the kind's video file names ("Dovra_Lyrics-").</summary>
    string FilePrefix { get; }

    /// <summary>Seconds the host is told the recording lasts.</summary>
    float RecordedLength(ExportController record);

    /// <summary>Whether the recording ends when the export's song does (else the kind stops it itself).</summary>
    bool EndsWithSong => false;

    /// <summary>Whether the file gets the sound of the user's video instead of a song.</summary>
    bool RecordsVideoSound(ExportController record) => false;

    /// <summary>Builds the content; the export targets and output are already prepared.</summary>
    void Compose(ApplyExportSettings export, ExportController record);

    /// <summary>The export's video has its first frame ready (a kind that opened a video goes on from here).</summary>
    void OnFirstVideoFrame(ApplyExportSettings export, ExportController record)
    {
    }

    /// <summary>After every Update while the export scene runs: what follows the time of the frame drawn now.</summary>
    void Tick(ApplyExportSettings export, ExportController record)
    {
    }

    /// <summary>The progress reached 100 %: a kind whose content does not stop the recording itself stops it here.</summary>
    void OnEnd(ApplyExportSettings export, ExportController record)
    {
    }
}
