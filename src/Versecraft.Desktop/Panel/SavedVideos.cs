using System.Text.Json;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The last videos saved, newest first, kept in the data folder (<c>saved-videos.json</c>) so that the panel shows
/// them in later runs too; a video since moved or deleted drops out of the list.
/// </summary>
public sealed class SavedVideos
{
    /// <summary>How many the panel shows.</summary>
    public const int Kept = 3;

    private readonly string? _file;
    private readonly List<string> _paths = new();

    /// <param name="file">The list's file; null keeps it in memory only.</param>
    public SavedVideos(string? file)
    {
        _file = file;
        if (file is null || !File.Exists(file))
        {
            return;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)) ?? [];
            _paths.AddRange(stored.Where(p => !string.IsNullOrWhiteSpace(p) && Path.IsPathRooted(p)).Distinct(StringComparer.Ordinal).Take(Kept));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The list of saved videos ({file}) does not read and starts empty: {ex.Message}");
        }
    }

    /// <summary>The videos still where they were saved, newest first.</summary>
    public IReadOnlyList<string> Paths => _paths.Where(File.Exists).ToList();

    /// <summary>Raised when the list changed.</summary>
    public event Action? Changed;

    /// <summary>Puts a saved video first.</summary>
    public void Add(string path)
    {
        string full = Path.GetFullPath(path);
        _paths.Remove(full);
        _paths.Insert(0, full);
        if (_paths.Count > Kept)
        {
            _paths.RemoveRange(Kept, _paths.Count - Kept);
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
            Log.Warn($"The list of saved videos could not be kept in {_file}: {ex.Message}");
        }
    }
}
