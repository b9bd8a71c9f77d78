using System.Runtime.InteropServices;

namespace Versecraft.Desktop.Hosting;

/// <summary>Keeps the C heap of a long run from growing with the number of threads that ever allocated.</summary>
/// <remarks>
/// glibc gives threads their own heaps (arenas), up to eight a core; the renderer's, the decoders' and the
/// recorder's threads allocate and free large blocks in turn, and memory freed in one arena is kept by it, so
/// resident memory crept up with every export (about 1.5 MB each). Few arenas, and the free pages of all of them
/// handed back at each scene change, keep it flat.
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

    /// <summary>Hands the free pages of every C heap back to the system (after a collection of the managed heap).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // Songs are large arrays: compact their heap too, so that its freed regions can go back as well.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            _ = TrimHeaps(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimHeaps(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
