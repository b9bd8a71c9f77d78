namespace Versecraft.Desktop.Panel;

/// <summary>
/// The file browser of the panel, where the desktop has no chooser of its own: one folder's subfolders and the files of
/// one kind (or of every kind the panel opens), the way up to the parent, and the pictures picked to open together.
/// </summary>
/// <remarks>A folder that cannot be read leaves the browser where it was, with <see cref="Problem"/> saying why.</remarks>
public sealed class FileBrowser
{
    /// <summary>One line of the list: the parent, a subfolder or a file.</summary>
    public sealed record Entry(string Name, string Path, bool IsFolder, bool IsParent);

    private readonly IReadOnlyList<(string Title, IReadOnlyList<string> Extensions)> _kinds;
    private readonly HashSet<string> _picked = new(StringComparer.Ordinal);
    private List<Entry> _entries = [];

    public FileBrowser(IReadOnlyList<(string Title, IReadOnlyList<string> Extensions)> kinds) => _kinds = kinds;

    /// <summary>The folder listed, or empty before the first <see cref="Go"/>.</summary>
    public string Folder { get; private set; } = string.Empty;

    /// <summary>The kind of files listed: an index into the kinds, or -1 for every kind.</summary>
    public int Kind { get; private set; } = -1;

    /// <summary>The name of the kind listed.</summary>
    public string KindTitle => Kind < 0 ? "Everything" : _kinds[Kind].Title;

    /// <summary>The parent (unless at the root), the subfolders, then the files of the kind, each by name.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Why the last folder or file could not be read, or null.</summary>
    public string? Problem { get; set; }

    /// <summary>The files picked to open together, in the order picked.</summary>
    public IReadOnlyList<string> Picked => _pickOrder;

    private readonly List<string> _pickOrder = new();

    /// <summary>Steps the kind listed through every kind and "Everything", and lists the folder again.</summary>
    public void StepKind(int step)
    {
        int n = _kinds.Count + 1;
        Kind = ((Kind + 1 + step) % n + n) % n - 1;
        if (Folder.Length > 0)
        {
            Go(Folder);
        }
    }

    /// <summary>Lists <paramref name="folder"/>; false (and the list left as it was) when it cannot be read.</summary>
    public bool Go(string folder)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException)
        {
            Problem = $"'{folder}' is not a folder path: {ex.Message}";
            return false;
        }
        var entries = new List<Entry>();
        try
        {
            if (System.IO.Path.GetDirectoryName(full.TrimEnd('/')) is { Length: > 0 } parent && full != "/")
            {
                entries.Add(new Entry("..  (parent folder)", parent, true, true));
            }
            var options = new EnumerationOptions { IgnoreInaccessible = false, AttributesToSkip = FileAttributes.Hidden, ReturnSpecialDirectories = false };
            entries.AddRange(Directory.EnumerateDirectories(full, "*", options)
                .Select(d => new Entry(System.IO.Path.GetFileName(d) + "/", d, true, false))
                .OrderBy(e => e.Name, StringComparer.OrdinalIgnoreCase));
            entries.AddRange(Directory.EnumerateFiles(full, "*", options)
                .Where(Shows)
                .Select(f => new Entry(System.IO.Path.GetFileName(f), f, false, false))
                .OrderBy(e => e.Name, StringComparer.OrdinalIgnoreCase));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Problem = Unreadable(full, ex);
            return false;
        }
        if (!string.Equals(full, Folder, StringComparison.Ordinal))
        {
            _picked.Clear();
            _pickOrder.Clear();
        }
        Folder = full;
        _entries = entries;
        Problem = null;
        return true;
    }

    /// <summary>Whether a file is of the kind listed.</summary>
    public bool Shows(string file)
    {
        string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
        return Kind < 0 ? _kinds.Any(k => k.Extensions.Contains(ext)) : _kinds[Kind].Extensions.Contains(ext);
    }

    /// <summary>Picks a file, or leaves it when it was picked; true when it is picked now.</summary>
    public bool TogglePicked(string file)
    {
        if (_picked.Remove(file))
        {
            _pickOrder.Remove(file);
            return false;
        }
        _picked.Add(file);
        _pickOrder.Add(file);
        return true;
    }

    public bool IsPicked(string file) => _picked.Contains(file);

    /// <summary>Forgets the files picked.</summary>
    public void ClearPicked()
    {
        _picked.Clear();
        _pickOrder.Clear();
    }

    /// <summary>The files among <paramref name="files"/> that can be read; <see cref="Problem"/> names the others.</summary>
    public List<string> Readable(IEnumerable<string> files)
    {
        var readable = new List<string>();
        var refused = new List<string>();
        foreach (var file in files)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                readable.Add(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                refused.Add(Unreadable(file, ex));
            }
        }
        Problem = refused.Count > 0 ? string.Join("; ", refused) : null;
        return readable;
    }

    /// <summary>A line that says why <paramref name="path"/> cannot be read.</summary>
    private static string Unreadable(string path, Exception ex)
    {
        string name = System.IO.Path.GetFileName(path.TrimEnd('/'));
        if (name.Length == 0)
        {
            name = path;
        }
        string why = ex switch
        {
            UnauthorizedAccessException => "permission denied",
            DirectoryNotFoundException or FileNotFoundException => "it no longer exists",
            _ => ex.Message,
        };
        return $"Cannot read '{name}': {why}";
    }
}
