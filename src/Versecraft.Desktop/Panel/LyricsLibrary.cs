using System.Text.Json;
using Versecraft.Content.Pack;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>The lyrics templates, songs and lyrics files the desktop host offers: the content pack's, then the user's own.</summary>
/// <remarks>
/// The user's own files go into the "mine" folder beside the pack (any *.bundle, song and *.json lyrics file):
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

    /// <summary>True when a lyrical video can be loaded: a template, a song and a lyrics file.</summary>
    public bool CanPlay => Templates.Count > 0 && Songs.Count > 0 && LyricsFiles.Count > 0;

    /// <summary>The library of the user's data folder: the pack in "content", the user's files in "mine".</summary>
    public static LyricsLibrary ForFolders(AppFolders folders) =>
        new(System.IO.Path.Combine(folders.DataFolder, "content"), System.IO.Path.Combine(folders.DataFolder, "mine"));

    /// <summary>The host message payload of a full load.</summary>
    public static string FullLoad(Choice song, Choice lyrics, Choice template) =>
        string.Join("?", song.Path, lyrics.Path, template.Path, template.ObjectName);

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
    /// a .json lyrics file, or a video) and gives the list it joined and its place there; null for any other file. A file
    /// already listed is not added twice.
    /// </summary>
    public (List<Choice> List, int Index)? Add(string file)
    {
        string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
        string name = System.IO.Path.GetFileNameWithoutExtension(file);
        var (list, choice) = ext switch
        {
            ".bundle" => (Templates, new Choice(name, file, name)),
            ".json" => (LyricsFiles, new Choice(name.Replace(".lyrics", "", StringComparison.OrdinalIgnoreCase), file)),
            _ when SongExtensions.Contains(ext) => (Songs, new Choice(name, file)),
            _ when VideoExtensions.Contains(ext) => (Videos, new Choice(name, file)),
            _ => (null, null),
        };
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
