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
    /// <summary>Blocks from this size up are mapped on their own and go back to the system as soon as they are freed.</summary>
    public const int MapThresholdBytes = 1 << 20;

    /// <summary>
    /// Gives every large C block its own mapping: a picture decoder's buffers (tens of megabytes each) otherwise, once
    /// the first was freed, came from the heap and stayed resident there until the next trim, which added some 30 MB to
    /// the peak of an export of phone photos. A fixed threshold also stops glibc raising it after each such free.
    /// </summary>
    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetOption(MmapThreshold, MapThresholdBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    private const int MmapThreshold = -3;

    /// <summary>Hands the free pages of every C heap back to the system (after a collection of the managed heap).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // Pictures and frame buffers are large arrays: compact their heap too, so that its freed regions can go back as well.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            _ = TrimHeaps(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    /// <summary>
    /// The C heap's blocks in use and its free memory kept, in bytes (glibc's mallinfo2), or null: what the program
    /// holds against what the heaps keep for later.
    /// </summary>
    public static (long InUse, long Free)? Usage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var info = MallocInfo();
            return ((long)(info.Uordblks + info.Hblkhd), (long)info.Fordblks);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallocInfo();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimHeaps(nuint pad);

}
