using System.Text.Json;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// A short list of paths, newest first, kept in a file of the data folder so that the panel shows them in later runs
/// too; a path since moved or deleted drops out of the list.
/// </summary>
public abstract class RecentPaths
{
    private readonly string? _file;
    private readonly int _kept;
    private readonly Func<string, bool> _exists;
    private readonly string _what;
    private readonly List<string> _paths = new();

    /// <param name="file">The list's file; null keeps it in memory only.</param>
    /// <param name="kept">How many the list keeps.</param>
    /// <param name="exists">Whether a path is still there.</param>
    /// <param name="what">What the list holds, for its log lines ("saved videos").</param>
    protected RecentPaths(string? file, int kept, Func<string, bool> exists, string what)
    {
        _file = file;
        _kept = kept;
        _exists = exists;
        _what = what;
        if (file is null || !File.Exists(file))
        {
            return;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)) ?? [];
            _paths.AddRange(stored.Where(p => !string.IsNullOrWhiteSpace(p) && Path.IsPathRooted(p)).Distinct(StringComparer.Ordinal).Take(kept));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The list of {what} ({file}) does not read and starts empty: {ex.Message}");
        }
    }

    /// <summary>The paths still there, newest first.</summary>
    public IReadOnlyList<string> Paths => _paths.Where(_exists).ToList();

    /// <summary>Raised when the list changed.</summary>
    public event Action? Changed;

    /// <summary>Puts a path first.</summary>
    public void Add(string path)
    {
        string full = Path.GetFullPath(path);
        _paths.Remove(full);
        _paths.Insert(0, full);
        if (_paths.Count > _kept)
        {
            _paths.RemoveRange(_kept, _paths.Count - _kept);
        }
        Store();
        Changed?.Invoke();
    }

    private void Store()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            string temporary = _file + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(_paths));
            File.Move(temporary, _file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The list of {_what} could not be kept in {_file}: {ex.Message}");
        }
    }
}

/// <summary>The last videos saved (<c>saved-videos.json</c>), each with "Copy" and "Folder" in the panel.</summary>
public sealed class SavedVideos : RecentPaths
{
    /// <summary>How many the panel shows.</summary>
    public const int Kept = 3;

    /// <param name="file">The list's file; null keeps it in memory only.</param>
    public SavedVideos(string? file) : base(file, Kept, File.Exists, "saved videos")
    {
    }
}

/// <summary>The folders files were last opened from (<c>recent-folders.json</c>), offered by the panel's file browser.</summary>
public sealed class RecentFolders : RecentPaths
{
    /// <summary>How many the browser offers.</summary>
    public const int Kept = 3;

    /// <param name="file">The list's file; null keeps it in memory only.</param>
    public RecentFolders(string? file) : base(file, Kept, Directory.Exists, "recent folders")
    {
    }
}
