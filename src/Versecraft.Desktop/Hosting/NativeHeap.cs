using System.Runtime.InteropServices;

namespace Versecraft.Desktop.Hosting;

/// <summary>Keeps the C heap of a long run from growing with the number of threads that ever allocated.</summary>
/// <remarks>
/// glibc gives threads their own heaps (arenas), up to eight a core; the renderer's, the decoders' and the
/// recorder's threads allocate and free large blocks in turn, and memory freed in one arena is never reused by
/// another, so resident memory crept up with every export (about 1.5 MB each). Two arenas keep it flat.
/// </remarks>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetOption(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to limit).
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
