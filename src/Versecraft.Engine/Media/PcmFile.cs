using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Versecraft.Engine.Media;

/// <summary>
/// Interleaved 32-bit float samples (little-endian, as decoders write them) in a file, read at any place on demand:
/// a long song then costs the system's file cache, which it can drop, and not the process's own memory. The file is
/// taken over: it leaves its folder as soon as it is open (on Windows when the handle closes), so that no exit,
/// crash or interrupt leaves it behind, and it is gone for good once the handle is closed.
/// </summary>
public sealed class PcmFile : IDisposable
{
    private readonly SafeFileHandle _handle;
    private int _failed;

    private PcmFile(SafeFileHandle handle, long floats, string name)
    {
        _handle = handle;
        Floats = floats;
        Name = name;
    }

    /// <summary>Whole floats in the file (a trailing partial one is not counted).</summary>
    public long Floats { get; }

    /// <summary>The file's name when it was opened, for messages.</summary>
    public string Name { get; }

    /// <summary>Opens the file of samples and takes it over: its name is removed from the folder.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static PcmFile TakeOver(string path)
    {
        var options = OperatingSystem.IsWindows() ? FileOptions.DeleteOnClose | FileOptions.RandomAccess : FileOptions.RandomAccess;
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, options);
        try
        {
            long floats = RandomAccess.GetLength(handle) / sizeof(float);
            if (!OperatingSystem.IsWindows())
                File.Delete(path);
            return new PcmFile(handle, floats, Path.GetFileName(path));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads floats from <paramref name="startFloat"/> on into <paramref name="destination"/>; what lies past the end
    /// of the file is zero. False (with zeros, and one log line) when the file cannot be read any more.
    /// </summary>
    public bool Read(Span<float> destination, long startFloat)
    {
        destination.Clear();
        if (startFloat < 0 || startFloat >= Floats)
            return !_handle.IsClosed;
        var count = (int)Math.Min(destination.Length, Floats - startFloat);
        var bytes = MemoryMarshal.AsBytes(destination[..count]);
        long offset = startFloat * sizeof(float);
        try
        {
            while (!bytes.IsEmpty)
            {
                int read = RandomAccess.Read(_handle, bytes, offset);
                if (read <= 0)
                    break;
                bytes = bytes[read..];
                offset += read;
            }
            // A cut that left part of one float: that float reads as silence, not as a torn value.
            if (bytes.Length % sizeof(float) != 0)
                destination[count - 1 - bytes.Length / sizeof(float)] = 0f;
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            destination.Clear();
            if (Interlocked.Exchange(ref _failed, 1) == 0 && ex is not ObjectDisposedException)
                Log.Warn($"The decoded sound '{Name}' can no longer be read ({ex.Message}); it plays as silence");
            return false;
        }
    }

    public void Dispose() => _handle.Dispose();
}
