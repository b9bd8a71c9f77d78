using System.Text.Json;
using Versecraft.Content.Pack;
using Versecraft.Engine;
using Versecraft.Lyrics.Import;

namespace Versecraft.Desktop.Panel;

/// <summary>The lyrics templates, songs and lyrics files the desktop host offers: the content pack's, then the user's own.</summary>
/// <remarks>
/// The user's own files go into the "mine" folder beside the pack (any *.bundle, song and lyrics file):
/// they are listed after the pack's, named by their file names.
/// </remarks>
public sealed class LyricsLibrary
{
    private static readonly string[] SongExtensions = [".mp3", ".m4a", ".wav", ".ogg", ".flac", ".aac"];
    private static readonly string[] VideoExtensions = [".mp4", ".mov", ".m4v", ".mkv", ".webm"];

    /// <summary>One choice: what the panel shows, the file's path and, for templates, the object to load.</summary>
    public sealed record Choice(string Title, string Path, string ObjectName = "");

    public LyricsLibrary(string packFolder, string? ownFolder = null)
    {
        PackFolder = packFolder;
        OwnFolder = ownFolder ?? System.IO.Path.Combine(System.IO.Path.GetDirectoryName(packFolder) ?? packFolder, "mine");
        var manifest = PackManifest.Read(packFolder);
        HasPack = manifest is not null;
        if (manifest is not null)
        {
            foreach (var entry in manifest.OfKind("lyrics-template"))
            {
                string file = entry.Properties.GetValueOrDefault("file") ?? entry.Files[0].Path;
                string name = entry.Properties.GetValueOrDefault("object") ?? System.IO.Path.GetFileNameWithoutExtension(file);
                Templates.Add(new Choice(entry.Properties.GetValueOrDefault("title") ?? name, entry.PathIn(packFolder, file), name));
            }
            foreach (var (kind, list) in new[] { ("transition", Transitions), ("filter", Filters), ("wallpaper", Wallpapers), ("audio-story", AudioStories),
                ("particle-effect", ParticleEffects), ("video-template", VideoTemplates) })
            {
                foreach (var entry in manifest.OfKind(kind))
                {
                    string file = entry.Properties.GetValueOrDefault("file") ?? entry.Files[0].Path;
                    string name = entry.Properties.GetValueOrDefault("object") ?? System.IO.Path.GetFileNameWithoutExtension(file);
                    list.Add(new Choice(entry.Properties.GetValueOrDefault("title") ?? name, entry.PathIn(packFolder, file), name));
                }
            }
            foreach (var entry in manifest.OfKind("picture"))
            {
                foreach (var file in entry.Files.Where(f => PictureExtensions.Contains(System.IO.Path.GetExtension(f.Path).ToLowerInvariant())))
                {
                    Pictures.Add(new Choice(System.IO.Path.GetFileNameWithoutExtension(file.Path), entry.PathIn(packFolder, file.Path)));
                }
            }
            foreach (var entry in manifest.OfKind("song"))
            {
                var song = entry.Files.FirstOrDefault(f => f.Path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
                    ?? entry.Files.FirstOrDefault(f => SongExtensions.Contains(System.IO.Path.GetExtension(f.Path).ToLowerInvariant()));
                var lyrics = entry.Files.FirstOrDefault(f => f.Path.EndsWith(".lyrics.json", StringComparison.OrdinalIgnoreCase));
                var info = entry.Files.FirstOrDefault(f => f.Path.EndsWith(".song.json", StringComparison.OrdinalIgnoreCase));
                string title = SongTitle(info is null ? null : entry.PathIn(packFolder, info.Path)) ?? entry.Id;
                if (song is not null)
                {
                    Songs.Add(new Choice(title, entry.PathIn(packFolder, song.Path)));
                }
                if (lyrics is not null)
                {
                    LyricsFiles.Add(new Choice(title, entry.PathIn(packFolder, lyrics.Path)));
                }
                if (entry.Files.FirstOrDefault(f => f.Path.EndsWith(".lrc", StringComparison.OrdinalIgnoreCase)) is { } lrc)
                {
                    LyricsFiles.Add(new Choice(title + " (LRC)", entry.PathIn(packFolder, lrc.Path)));
                }
            }
            foreach (var entry in manifest.OfKind("video"))
            {
                if (entry.Files.FirstOrDefault(f => VideoExtensions.Contains(System.IO.Path.GetExtension(f.Path).ToLowerInvariant())) is { } video)
                {
                    Videos.Add(new Choice(System.IO.Path.GetFileNameWithoutExtension(video.Path), entry.PathIn(packFolder, video.Path)));
                }
            }
        }
        AddOwn();
    }

    public string PackFolder { get; }

    public string OwnFolder { get; }

    public bool HasPack { get; }

    public List<Choice> Templates { get; } = [];

    public List<Choice> Songs { get; } = [];

    public List<Choice> LyricsFiles { get; } = [];

    /// <summary>The videos to edit or to play behind the lyrics.</summary>
    public List<Choice> Videos { get; } = [];

    /// <summary>Transition templates for slideshows and pictures behind the lyrics.</summary>
    public List<Choice> Transitions { get; } = [];

    /// <summary>Image filters for one picture behind the lyrics.</summary>
    public List<Choice> Filters { get; } = [];

    /// <summary>Live wallpapers behind the lyrics.</summary>
    public List<Choice> Wallpapers { get; } = [];

    /// <summary>Audio-story templates.</summary>
    public List<Choice> AudioStories { get; } = [];

    /// <summary>Particle effects over a slideshow, a lyrical video or a video.</summary>
    public List<Choice> ParticleEffects { get; } = [];

    /// <summary>Designed templates around the user's video.</summary>
    public List<Choice> VideoTemplates { get; } = [];

    /// <summary>Pictures of the pack and the user's own (JPEG, PNG).</summary>
    public List<Choice> Pictures { get; } = [];

    internal static readonly HashSet<string> PictureExtensions = [".jpg", ".jpeg", ".png", ".webp", ".heic", ".heif", ".avif", ".gif", ".bmp"];

    /// <summary>True when a lyrical video can be loaded: a template, a song and a lyrics file.</summary>
    public bool CanPlay => Templates.Count > 0 && Songs.Count > 0 && LyricsFiles.Count > 0;

    /// <summary>The library of the user's data folder: the pack in "content", the user's files in "mine".</summary>
    public static LyricsLibrary ForFolders(AppFolders folders) =>
        new(System.IO.Path.Combine(folders.DataFolder, "content"), System.IO.Path.Combine(folders.DataFolder, "mine"));

    /// <summary>The host message payload of a full load.</summary>
    public static string FullLoad(Choice song, Choice lyrics, Choice template) =>
        string.Join("?", song.Path, lyrics.Path, template.Path, template.ObjectName);

    /// <summary>
    /// Copies a file from elsewhere into <see cref="OwnFolder"/>, where the next start finds it again, and gives the
    /// copy's path. A file already there, or one of the same name and content, is not copied again; when the name is
    /// taken by another file or the copy fails, the file's own path is given and the reason in <paramref name="note"/>.
    /// </summary>
    public string Keep(string file, out string? note)
    {
        note = null;
        string full = System.IO.Path.GetFullPath(file);
        string own = System.IO.Path.GetFullPath(OwnFolder);
        if (string.Equals(System.IO.Path.GetDirectoryName(full), own.TrimEnd('/'), StringComparison.Ordinal))
        {
            return file;
        }
        string target = System.IO.Path.Combine(own, System.IO.Path.GetFileName(full));
        try
        {
            if (File.Exists(target))
            {
                if (SameContent(full, target))
                {
                    return target;
                }
                note = $"'{System.IO.Path.GetFileName(full)}' is not kept: {OwnFolder} has another file of that name";
                return file;
            }
            Directory.CreateDirectory(own);
            string part = target + ".part";
            File.Copy(full, part, overwrite: true);
            File.Move(part, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            note = $"'{System.IO.Path.GetFileName(full)}' is not kept in {OwnFolder}: {ex.Message}";
            return file;
        }
    }

    private static bool SameContent(string a, string b)
    {
        var (ia, ib) = (new FileInfo(a), new FileInfo(b));
        if (ia.Length != ib.Length)
        {
            return false;
        }
        using var fa = File.OpenRead(a);
        using var fb = File.OpenRead(b);
        var (ba, bb) = (new byte[81920], new byte[81920]);
        while (true)
        {
            int na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb)))
            {
                return false;
            }
            if (na == 0)
            {
                return true;
            }
        }
    }

    private void AddOwn()
    {
        if (!Directory.Exists(OwnFolder))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(OwnFolder).Order(StringComparer.Ordinal))
        {
            Add(file);
        }
    }

    /// <summary>
    /// Adds one of the user's files by its ending (a .bundle is a template whose object is named like the file, a song,
    /// or a lyrics file: .json, .lrc, .srt, .vtt or .txt, or another small file whose content is timed lyrics, a JPEG or PNG picture, or a video) and gives the list it joined and its place there; null for any other file. A file
    /// already listed is not added twice.
    /// </summary>
    public (List<Choice> List, int Index)? Add(string file)
    {
        var (list, choice) = Classify(file);
        if (list is null || choice is null)
        {
            return null;
        }
        int known = list.FindIndex(c => c.Path == file);
        if (known >= 0)
        {
            return (list, known);
        }
        list.Add(choice);
        return (list, list.Count - 1);
    }

    /// <summary>The kinds of file the panel opens, with their endings, for a file chooser's filters.</summary>
    public static IReadOnlyList<(string Title, IReadOnlyList<string> Extensions)> OpenableKinds { get; } =
    [
        ("Songs", SongExtensions),
        ("Lyrics files", LyricsFileReader.Extensions),
        ("Pictures", PictureExtensions.Order(StringComparer.Ordinal).ToArray()),
        ("Videos", VideoExtensions),
        ("Styles and templates", [".bundle"]),
    ];

    /// <summary>True for a file that <see cref="Add"/> takes.</summary>
    public bool Accepts(string file) => Classify(file).List is not null;

    private (List<Choice>? List, Choice? Choice) Classify(string file)
    {
        string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
        string name = System.IO.Path.GetFileNameWithoutExtension(file);
        (List<Choice>? list, Choice? choice) = ext switch
        {
            ".bundle" => (Templates, new Choice(name, file, name)),
            _ when LyricsFileReader.HasLyricsExtension(file) => (LyricsFiles, new Choice(LyricsTitle(file), file)),
            _ when SongExtensions.Contains(ext) => (Songs, new Choice(name, file)),
            _ when PictureExtensions.Contains(ext) => (Pictures, new Choice(name, file)),
            _ when VideoExtensions.Contains(ext) => (Videos, new Choice(name, file)),
            _ when IsTimedLyricsByContent(file) => (LyricsFiles, new Choice(name + " (" + (ext.Length > 1 ? ext[1..].ToUpperInvariant() : "lyrics") + ")", file)),
            _ => (null, null),
        };
        return (list, choice);
    }

    /// <summary>Largest file of another ending that is looked into for lyrics.</summary>
    private const long SniffLimitBytes = 1 << 20;

    /// <summary>True for a small file of another ending whose content is lyrics JSON, LRC, SRT or WebVTT that reads whole, no line skipped.</summary>
    private static bool IsTimedLyricsByContent(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length == 0 || info.Length > SniffLimitBytes)
            {
                return false;
            }
            return LyricsFileReader.TryRead(File.ReadAllBytes(file), file, out var read, out _) && read is { IsTimed: true, SkippedCount: 0 };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A lyrics file's title: its name without ".lyrics" and ending, with the format named for the other kinds than JSON.</summary>
    private static string LyricsTitle(string file)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(file).Replace(".lyrics", "", StringComparison.OrdinalIgnoreCase);
        string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
        return ext == ".json" ? name : $"{name} ({ext[1..].ToUpperInvariant()})";
    }

    private static string? SongTitle(string? infoPath)
    {
        if (infoPath is null || !File.Exists(infoPath))
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(infoPath));
            return doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
