using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// A fixed output path held by this process while it exports to it: a hidden <c>.NAME.part.lock</c> beside it, locked
/// for as long as the claim lives (the lock ends with the process, however it ends), so that a second export to the
/// same path at the same time is refused instead of silently replacing the first one's video.
/// </summary>
internal sealed class OutputClaim : IDisposable
{
    private readonly FileStream _lock;
    private readonly string _path;

    private OutputClaim(FileStream lockFile, string path)
    {
        _lock = lockFile;
        _path = path;
    }

    /// <summary>The lock file of an output path: a hidden partial name, which an interrupted run's next start removes.</summary>
    public static string LockPathFor(string output)
    {
        string full = Path.GetFullPath(output);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".part.lock");
    }

    /// <summary>The claim, or null when another export holds the path (or this process is ending).</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static OutputClaim? TryTake(string output)
    {
        string path = LockPathFor(output);
        try
        {
            // FileShare.None takes an advisory lock that another process sees and that ends with this one.
            var stream = TemporaryFiles.CreateTracked(path,
                () => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose));
            return stream is null ? null : new OutputClaim(stream, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose()
    {
        _lock.Dispose();
        TemporaryFiles.Untrack(_path);
    }
}
