using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// A fixed output path held by this process while it exports to it: a hidden <c>.NAME.lock</c> beside it, locked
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

    /// <summary>The lock file of an output path.</summary>
    public static string LockPathFor(string output)
    {
        string full = Path.GetFullPath(output);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".lock");
    }

    /// <summary>The claim, or null when another export holds the path.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static OutputClaim? TryTake(string output)
    {
        string path = LockPathFor(output);
        TemporaryFiles.Track(path);
        try
        {
            // FileShare.None takes an advisory lock that another process sees and that ends with this one.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return new OutputClaim(stream, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            TemporaryFiles.Untrack(path);
            return null;
        }
    }

    public void Dispose()
    {
        _lock.Dispose();
        TemporaryFiles.Untrack(_path);
    }
}
