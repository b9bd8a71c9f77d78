using Versecraft.Engine;

namespace VorelTuno;

/// <summary>
/// What outlives the export scene about its last recording, kept with the engine host (one per host, gone with it)
/// rather than in a static: the file name the return to the preview hands to the host app.
/// </summary>
public sealed class RecordingHistory
{
    /// <summary>The file name (no folder) of the last recording; empty before the first.</summary>
    public string LastFileName { get; internal set; } = string.Empty;

    /// <summary>The history of <paramref name="engine"/>, made on first use.</summary>
    public static RecordingHistory Of(EngineHost engine)
    {
        if (engine.Services.GetOrNull<RecordingHistory>() is { } history)
        {
            return history;
        }
        var made = new RecordingHistory();
        engine.Services.Add(made);
        return made;
    }
}
