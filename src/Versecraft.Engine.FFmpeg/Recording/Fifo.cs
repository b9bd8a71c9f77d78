using System.Runtime.InteropServices;

namespace Versecraft.Engine.FFmpeg.Recording;

/// <summary>A named pipe in a private temporary folder: the second input (audio) of the encoder.</summary>
internal sealed partial class Fifo : IDisposable
{
    private readonly string _folder;

    public Fifo()
    {
        _folder = TemporaryFiles.NewPath("rec");
        TemporaryFiles.CreatePrivateFolder(_folder);
        Path = System.IO.Path.Combine(_folder, "audio.f32");
        if (MakeFifo(Path, 0x180) != 0) // 0600
            throw new IOException($"cannot create the audio pipe {Path} (errno {Marshal.GetLastPInvokeError()})");
    }

    public string Path { get; }

    /// <summary>
    /// Opens and closes the reading end without waiting, which releases a writer stuck opening the pipe after the
    /// reader (ffmpeg) died; the writer's next write then fails instead of blocking.
    /// </summary>
    public void ReleaseWriter()
    {
        var fd = Open(Path, 0x800); // O_RDONLY | O_NONBLOCK
        if (fd >= 0)
            Close(fd);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
