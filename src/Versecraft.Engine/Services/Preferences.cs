using System.Text.Json;

namespace Versecraft.Engine;

/// <summary>Stored preferences: integers by string key, kept in a JSON file and written atomically.</summary>
/// <remarks>A missing key reads 0. A missing or corrupt file starts empty (the corrupt one is kept aside).</remarks>
public sealed class Preferences
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _forThisRun = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Preferences kept only in memory.</summary>
    public Preferences() { }

    /// <summary>Preferences loaded from and saved to <paramref name="path"/>.</summary>
    public Preferences(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _forThisRun.TryGetValue(key, out var run) ? run : _values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _forThisRun.ContainsKey(key) || _values.ContainsKey(key);
        }
    }

    /// <summary>
    /// A value that this run reads in place of the stored one (a command-line flag): it wins over the file and over
    /// <see cref="SetInt"/> until the process ends, and is never written.
    /// </summary>
    public void SetForThisRun(string key, int value)
    {
        lock (_gate)
        {
            _forThisRun[key] = value;
        }
    }

    /// <summary>Stores a value and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Save();
            }
        }
    }

    /// <summary>The largest preferences file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private void Load()
    {
        if (_path is null || !Path.Exists(_path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(LocalFile.ReadAllBytes(_path, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One bad value costs its own key, not the other preferences.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    _values[p.Name] = v;
                }
                else
                {
                    Log.Warn($"Preference \"{TextClip.Quote(p.Name)}\" holds {TextClip.Quote(p.Value.GetRawText())}, not a whole number; its default is used");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = _path + ".corrupt";
            try
            {
                // A folder in the file's place is moved aside like a broken file, or no save could ever land.
                if (Directory.Exists(_path))
                {
                    if (Path.Exists(aside))
                    {
                        throw new IOException($"'{aside}' is in the way");
                    }
                    Directory.Move(_path, aside);
                }
                else
                {
                    File.Move(_path, aside, overwrite: true);
                }
                Log.Warn($"Preferences file '{TextClip.Quote(_path, 160)}' could not be read ({ex.Message}); starting with defaults, old file kept as '{TextClip.Quote(aside, 160)}'");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Preferences file '{TextClip.Quote(_path, 160)}' could not be read ({ex.Message}); starting with defaults (it could not be moved aside: {moveFailure.Message})");
            }
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // A name of this save's own, so that programs saving at once never write into each other's file.
            string tmp = $"{_path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            try
            {
                File.WriteAllText(tmp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, _path, overwrite: true);
            }
            finally
            {
                File.Delete(tmp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{_path}': {ex.Message}", ex);
        }
    }
}
