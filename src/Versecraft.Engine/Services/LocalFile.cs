using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Versecraft.Engine;

/// <summary>
/// Opens files named from outside (songs, lyrics, pictures, bundles, scripts) so that a bad name fails at once
/// with a sentence instead of blocking or filling the memory.
/// </summary>
/// <remarks>
/// Only regular files are read: a folder, a named pipe, a device or a socket is refused before a byte is read.
/// On Linux the file is opened without waiting (a pipe with no writer cannot hold the open) and its kind and
/// size are taken from the open file itself, so a name swapped between the check and the read changes nothing.
/// The size limit is checked before reading; a regular file is read to its end, so every read is bounded in
/// size and, the file being local, in time.
/// </remarks>
public static partial class LocalFile
{
    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> bytes for reading.</summary>
    /// <exception cref="FileNotFoundException">Nothing has that name.</exception>
    /// <exception cref="IOException">It is not a regular file, is too large or cannot be opened; the message says which.</exception>
    /// <exception cref="UnauthorizedAccessException">The user may not read it.</exception>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new FileNotFoundException("no file was given");
        }
        if (path.Contains('\0'))
        {
            // The system would read the name only up to it, and open another file.
            throw new IOException("its name holds a NUL character");
        }
        if (OperatingSystem.IsLinux())
        {
            return OpenLinux(path, maxBytes);
        }
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder, not a file");
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the file does not exist", path);
        }
        var stream = File.OpenRead(path);
        try
        {
            CheckSize(stream.Length, maxBytes);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var bytes = new byte[stream.Length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // A file that changed while read keeps the length it had when opened, or what was left of it.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// Checks that the path names a regular file of at most <paramref name="maxBytes"/> bytes, for files that another
    /// program reads (a song or a video given to the decoder); throws like <see cref="OpenRead"/>.
    /// </summary>
    public static void CheckReadable(string path, long maxBytes)
    {
        using var _ = OpenRead(path, maxBytes);
    }

    /// <summary>A size in words: "12.5 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => $"{bytes / (double)(1L << 30):0.#} GB",
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.#} MB",
        >= 1L << 10 => $"{bytes / (double)(1L << 10):0.#} kB",
        _ => $"{bytes} bytes",
    };

    private static void CheckSize(long length, long maxBytes)
    {
        if (length > maxBytes)
        {
            throw new IOException($"it is too large ({Size(length)}; at most {Size(maxBytes)} is read)");
        }
    }

    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    private static FileStream OpenLinux(string path, long maxBytes)
    {
        int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var named = new byte[256];
            // A socket cannot be opened at all: say what it is rather than how the open failed.
            if (errno == NoSuchDeviceOrAddress && Statx(AtCurrentFolder, path, 0, StatxType, named) == 0 && KindProblem(named) is { } what)
            {
                throw new IOException(what);
            }
            throw OpenError(path, errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var info = new byte[256];
            if (Statx(fd, string.Empty, AtEmptyPath, StatxType | StatxSize, info) != 0)
            {
                throw new IOException($"it cannot be examined (error {Marshal.GetLastPInvokeError()})");
            }
            if (KindProblem(info) is { } kind)
            {
                throw new IOException(kind);
            }
            CheckSize((long)BitConverter.ToUInt64(info, SizeOffset), maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize: 1 << 16);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string? KindProblem(byte[] statx) => (BitConverter.ToUInt16(statx, ModeOffset) & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "it is a folder, not a file",
        0x1000 => "it is a named pipe, not a file",
        0x2000 or 0x6000 => "it is a device, not a file",
        0xC000 => "it is a socket, not a file",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// Appends the bytes to the file (made when missing) in one write on a file opened for appending, so that
    /// writers in other processes appending at the same time never cut into them.
    /// </summary>
    public static long Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(bytes);
            return stream.Length;
        }
        int fd = OpenMode(path, OpenWriteOnly | OpenCreate | OpenAppend | OpenCloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1 ? new UnauthorizedAccessException($"{path}: permission denied") : new IOException($"{path} cannot be opened for writing (error {errno})");
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        unsafe
        {
            fixed (byte* start = bytes)
            {
                long done = 0;
                while (done < bytes.Length)
                {
                    long n = WriteBytes(fd, start + done, (nint)(bytes.Length - done));
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == Interrupted)
                        {
                            continue;
                        }
                        throw new IOException($"{path} could not be written (error {errno})");
                    }
                    done += n;
                }
            }
        }
        return RandomAccess.GetLength(handle);
    }

    private const int OpenWriteOnly = 1;
    private const int OpenCreate = 0x40;
    private const int OpenAppend = 0x400;
    private const int Interrupted = 4;
    private const int NoSuchDeviceOrAddress = 6;
    private const int AtCurrentFolder = -100;

    private static Exception OpenError(string path, int errno) => errno switch
    {
        2 or 20 => new FileNotFoundException("the file does not exist", path),
        13 or 1 => new UnauthorizedAccessException("it may not be read (permission denied)"),
        40 => new IOException("its name is a loop of symbolic links"),
        36 => new IOException("its name is too long"),
        _ => new IOException($"it cannot be opened (error {errno})"),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenMode(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteBytes(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}
