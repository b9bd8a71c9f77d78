using System.Runtime.InteropServices;

namespace Versecraft.Desktop.Hosting;

/// <summary>Keeps the C heap of a long run from growing with the number of threads that ever allocated.</summary>
/// <remarks>
/// glibc gives threads their own heaps (arenas); the renderer's, the decoders' and the recorder's threads allocate
/// and free large blocks in turn, and an arena keeps what was freed in it, so resident memory crept up with every
/// export (about 1.5 MB each). Handing the free pages of all of them back at each scene change keeps it flat.
/// (Two arenas were tried as well: the exports grew no less, and the stdio host held three times the memory.)
/// </remarks>
internal static partial class NativeHeap
{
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

}
