namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// The one place this process keeps its temporary files: <c>tmp/&lt;pid&gt;</c> under the data folder, locked while the
/// process lives. Files that must sit elsewhere (a partial video next to its final name) are listed in that folder, so
/// that whoever cleans up finds them too. At start the folders of processes that died (their lock is free) are removed
/// with every file they list; on an interrupt <see cref="RemoveAll"/> removes this process's own.
/// </summary>
public static class TemporaryFiles
{
    private const string LockName = ".lock";
    private const string ListName = "outside.list";
    private static readonly object Gate = new();
    private static readonly HashSet<string> Outside = new(StringComparer.Ordinal);
    private static string? _folder;
    private static FileStream? _lock;
    private static bool _removedAtExit;

    /// <summary>Where the folders of every process go: the data folder's <c>tmp</c>.</summary>
    public static string Root => Path.Combine(AppFolders.ForUser().DataFolder, "tmp");

    /// <summary>This process's own folder, created (and locked) on first use.</summary>
    public static string Folder
    {
        get
        {
            lock (Gate)
            {
                if (_ending)
                    throw new IOException("the program is ending: no temporary file is made");
                if (_folder is not null && Directory.Exists(_folder))
                    return _folder;
                string folder = Path.Combine(Root, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                CreatePrivateFolder(folder);
                _lock?.Dispose();
                // FileShare.None takes an advisory lock that another process can test, and that ends with this one.
                _lock = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                // A folder left by an earlier process with the same id: what it listed goes before the list is ours.
                RemoveListed(Path.Combine(folder, ListName));
                _folder = folder;
                WriteList();
                if (!_removedAtExit)
                {
                    // Every host ends by removing its own (test hosts and tools included), not only the program's Main.
                    _removedAtExit = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();
                }
                return folder;
            }
        }
    }

    /// <summary>Creates a folder only its owner may enter (mode 0700 where modes exist).</summary>
    /// <exception cref="IOException">The temporary files were closed (an interrupt): nothing is made any more.</exception>
    public static void CreatePrivateFolder(string folder)
    {
        lock (Gate)
        {
            if (_ending)
                throw new IOException("the program is ending: no temporary folder is made");
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>A new path inside <see cref="Folder"/> (nothing is created there).</summary>
    public static string NewPath(string name) => Path.Combine(Folder, Guid.NewGuid().ToString("N")[..12] + "-" + name);

    /// <summary>
    /// The hidden partial name beside <paramref name="final"/> (<c>.NAME.part</c>), listed so that an interrupt or the
    /// next start removes it; <see cref="Untrack"/> it once it is moved to its final name.
    /// </summary>
    public static string PartialBeside(string final)
    {
        string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(final)) ?? ".", "." + Path.GetFileName(final) + ".part");
        Track(path);
        return path;
    }

    /// <summary>
    /// Writes a file under its hidden partial name beside <paramref name="final"/> (listed while it is written, see
    /// <see cref="PartialBeside"/>) and renames it when complete, replacing what has the name: no half-written file
    /// ever carries it. On a failure the partial file is removed and the failure goes on to the caller.
    /// </summary>
    public static void WriteBeside(string final, Action<Stream> write)
    {
        string partial = PartialBeside(final);
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                write(stream);
            File.Move(partial, final, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Could not remove the partial file '{partial}': {ex.Message}");
            }
            throw;
        }
        finally
        {
            // A partial file that could not be removed stays listed, for the next start to remove.
            if (!File.Exists(partial))
                Untrack(partial);
        }
    }

    /// <summary>Lists a temporary file kept outside <see cref="Folder"/>, to be removed if this process is interrupted or dies.</summary>
    public static void Track(string path)
    {
        lock (Gate)
        {
            _ = Folder;
            if (Outside.Add(Path.GetFullPath(path)))
                WriteList();
        }
    }

    /// <summary>
    /// Lists <paramref name="path"/> and creates it with <paramref name="create"/> as one step that an interrupt's
    /// cleanup cannot fall between; null once the process is ending (<see cref="RemoveAllAndEnd"/> ran), when nothing
    /// may be created any more.
    /// </summary>
    public static FileStream? CreateTracked(string path, Func<FileStream> create)
    {
        lock (Gate)
        {
            if (_ending)
                return null;
            _ = Folder;
            string full = Path.GetFullPath(path);
            if (Outside.Add(full))
                WriteList();
            try
            {
                return create();
            }
            catch
            {
                if (Outside.Remove(full))
                    WriteList();
                throw;
            }
        }
    }

    /// <summary>
    /// <see cref="RemoveAll"/> for a process that is ending now (an interrupt): nothing is created after it, not even the
    /// folder, which work still running on another thread would otherwise make again without its lock (a later start
    /// takes such a folder for one being made, and leaves it).
    /// </summary>
    public static void RemoveAllAndEnd()
    {
        lock (Gate)
        {
            _ending = true;
            RemoveAll();
        }
    }

    private static bool _ending;

    /// <summary>The file became a finished one (or is gone): no longer this process's to remove.</summary>
    public static void Untrack(string path)
    {
        lock (Gate)
        {
            if (Outside.Remove(Path.GetFullPath(path)) && _folder is not null)
                WriteList();
        }
    }

    /// <summary>Removes the folders (and listed files) of processes that are no longer running. Returns how many.</summary>
    public static int RemoveStale() => RemoveStale(Root);

    internal static int RemoveStale(string root)
    {
        int removed = 0;
        if (!Directory.Exists(root))
            return 0;
        foreach (var folder in SafeFolders(root))
        {
            if (string.Equals(folder, _folder, StringComparison.Ordinal) || !IsAbandoned(folder))
                continue;
            RemoveListed(Path.Combine(folder, ListName));
            if (TryDeleteFolder(folder))
                removed++;
        }
        return removed;
    }

    /// <summary>
    /// After <see cref="RemoveAllAndEnd"/>: removes this process's folder again if a file written meanwhile by work still running
    /// kept it; true when it is gone.
    /// </summary>
    public static bool SweepClosed()
    {
        string folder = Path.Combine(Root, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return !Directory.Exists(folder) || TryDeleteFolder(folder);
    }

    /// <summary>Removes every temporary file of this process: its folder and the files it listed.</summary>
    public static void RemoveAll()
    {
        lock (Gate)
        {
            foreach (var path in Outside)
                TryDeleteFile(path);
            Outside.Clear();
            if (_folder is null)
                return;
            _lock?.Dispose();
            _lock = null;
            TryDeleteFolder(_folder);
            _folder = null;
        }
    }

    private static bool IsAbandoned(string folder)
    {
        string lockPath = Path.Combine(folder, LockName);
        if (!File.Exists(lockPath))
        {
            // A folder caught between its creation and its lock is left for the next start, unless no process has its id.
            bool ownerGone = OperatingSystem.IsLinux() && int.TryParse(Path.GetFileName(folder), out int pid) && !Directory.Exists($"/proc/{pid}");
            return ownerGone || Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddMinutes(-1);
        }
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static IEnumerable<string> SafeFolders(string root)
    {
        try
        {
            return Directory.GetDirectories(root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void RemoveListed(string list)
    {
        try
        {
            if (!File.Exists(list))
                return;
            foreach (var line in File.ReadAllLines(list))
            {
                // Only partial files and the module's own recordings, never anything else a damaged list might hold.
                if (Path.IsPathRooted(line) && (IsPartialName(Path.GetFileName(line)) || IsInDataFolder(line)))
                    TryDeleteFile(line);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read the list of temporary files '{list}': {ex.Message}");
        }
    }

    /// <summary>The names this program gives its partial files: hidden, ending in ".part" (and an extension).</summary>
    public static bool IsPartialName(string name) =>
        name.StartsWith('.') && (name.EndsWith(".part", StringComparison.Ordinal) || name.Contains(".part.", StringComparison.Ordinal));

    private static bool IsInDataFolder(string path) =>
        Path.GetFullPath(path).StartsWith(AppFolders.ForUser().DataFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void WriteList()
    {
        if (_folder is null)
            return;
        try
        {
            string list = Path.Combine(_folder, ListName);
            File.WriteAllLines(list + ".new", Outside);
            File.Move(list + ".new", list, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not write the list of temporary files: {ex.Message}");
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove '{path}': {ex.Message}");
        }
    }

    private static bool TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove '{folder}': {ex.Message}");
            return false;
        }
    }
}
