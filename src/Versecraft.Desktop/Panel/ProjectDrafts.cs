using System.Text.Json;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// A project as the user left it: its kind, every choice of the panel (as file paths, so that it reopens in another
/// run), the module's lyrics draft, the aspect, the quality and the overlays.
/// </summary>
public sealed record ProjectDraft
{
    /// <summary>"lyrics", "slideshow", "story" or "video".</summary>
    public string Kind { get; init; } = "lyrics";

    public string Id { get; init; } = Guid.NewGuid().ToString("N")[..12];

    public string Title { get; init; } = "";

    /// <summary>When it was saved (UTC, round-trip format).</summary>
    public string Saved { get; init; } = "";

    public int Aspect { get; init; }

    public int Quality { get; init; } = 720;

    /// <summary>
    /// The files chosen, by role ("style", "song", "lyrics", "wallpaper", "transition", "filter", "story", "picture",
    /// "video"; "videoTemplate" for a video in a template, "particle" for a particle effect over the project).
    /// </summary>
    public Dictionary<string, string> Files { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The numbers chosen, by role ("seconds", "trimStart", "trimEnd").</summary>
    public Dictionary<string, float> Numbers { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The pictures of a slideshow, in order.</summary>
    public List<string> Pictures { get; init; } = [];

    /// <summary>The module's lyrics draft of a lyrics video (its song, lyrics, style, overlay and grayscale).</summary>
    public LyricsDraftData? Lyrics { get; init; }

    public List<KeptOverlay> Overlays { get; init; } = [];

    /// <summary>An edited video's effect bars: each effect and the span it shows in, in order.</summary>
    public List<VideoEffectData> EffectBars { get; init; } = [];

    /// <summary>An edited video's slow and fast spans, in order.</summary>
    public List<VideoMotionData> MotionBars { get; init; } = [];

    /// <summary>The editable texts of the particle effect or the video template (a texts record), or "".</summary>
    public string Texts { get; init; } = "";
}

/// <summary>
/// The user's projects, one JSON file each in the library's <c>projects</c> folder (under
/// <c>~/.local/share/versecraft/mine/</c>), newest first; a file that does not read is named in the log and skipped.
/// </summary>
public sealed class ProjectDrafts(string folder)
{
    public const string Extension = ".project.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = true };

    public string Folder { get; } = folder;

    /// <summary>Writes the draft (replacing the earlier save of the same project); its file.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public string Save(ProjectDraft draft)
    {
        Directory.CreateDirectory(Folder);
        string name = ExportJobs.SafeTitle(draft.Title) is { Length: > 0 } safe ? safe : "Project";
        string path = Path.Combine(Folder, $"{name} {draft.Id}{Extension}");
        foreach (var old in Directory.EnumerateFiles(Folder, "*" + draft.Id + Extension).Where(p => p != path))
        {
            File.Delete(old);
        }
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(draft, Json));
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>The saved projects, newest first.</summary>
    public List<(string Path, ProjectDraft Draft)> List()
    {
        var found = new List<(string, ProjectDraft)>();
        if (!Directory.Exists(Folder))
        {
            return found;
        }
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            if (Read(path, out var draft, out var error))
            {
                found.Add((path, draft!));
            }
            else
            {
                Log.Warn(error!);
            }
        }
        return found.OrderByDescending(f => f.Item2.Saved, StringComparer.Ordinal).ToList();
    }

    public static bool Read(string path, out ProjectDraft? draft, out string? error)
    {
        draft = null;
        error = null;
        try
        {
            draft = JsonSerializer.Deserialize<ProjectDraft>(File.ReadAllText(path), Json);
            if (draft is null || draft.Kind is not ("lyrics" or "slideshow" or "story" or "video"))
            {
                draft = null;
                error = $"The project {Path.GetFileName(path)} is not a Versecraft project";
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"The project {Path.GetFileName(path)} does not read: {ex.Message}";
        }
        return draft is not null;
    }
}
