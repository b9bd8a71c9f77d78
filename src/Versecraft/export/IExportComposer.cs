using Versecraft.Engine;
using Versecraft.Engine.Media;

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

    /// <summary>How the recording's song plays: which clip, from where, and whether it loops under the kind's video or slides.</summary>
    RecordedSong SongOf(ExportController record) => RecordedSong.Whole(record);

    /// <summary>
    /// Whether the kind's video plays its trimmed part once and stops at its trim end, in the preview and the export
    /// (an edited video); otherwise a video loops its part under the song (behind the lyrics, inside a template).
    /// </summary>
    bool VideoPlaysOnce(ExportController record) => false;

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

/// <summary>
/// The song a recording plays: <paramref name="Clip"/> from <paramref name="StartSeconds"/>; when
/// <paramref name="LoopsInTrim"/>, it loops inside its trim window under a video or slides (and a video under it plays
/// with it), cross-faded at its loop and faded out <paramref name="FitSeconds"/> in when that is given.
/// </summary>
public readonly record struct RecordedSong(AudioClip? Clip, double StartSeconds, bool LoopsInTrim, double? FitSeconds = null)
{
    /// <summary>The project's song once from its start (a lyrical video).</summary>
    public static RecordedSong Whole(ExportController record) => new(record.audioClip ?? record._CurrentAudioClip, 0, LoopsInTrim: false);
}
