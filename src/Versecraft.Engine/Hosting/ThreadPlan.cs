using System.Globalization;

namespace Versecraft.Engine;

/// <summary>
/// How an export shares the processors between the software rasteriser's threads (llvmpipe, when the machine has
/// no GPU) and the H.264 encoder's, so that the two together fit the cores instead of each taking all of them.
/// </summary>
/// <remarks>
/// Measured on a 15-core machine (the demo lyrics export at 720, three runs each): the rasteriser works in bursts,
/// while the drawing thread waits for its frame, and the encoder works all along, so the two overlap in time and
/// each does best with more than a split of the cores. With 8 rasteriser threads and 7 encoder threads the frames
/// took 12.6–12.8 s; with 11 and 7, 10.3–11.3 s; with 12 and 7, 10.2–11.1 s; with 15 and 7, 9.8–11.4 s; the
/// encoder with 4 threads instead of 7 gained nothing. Three quarters of the cores (at most 16) go to the rasteriser,
/// half (at most 16, where an encoder of 720p frames stops gaining) to the encoder. A rasteriser share set by hand
/// (LP_NUM_THREADS) is kept; the encoder's share does not depend on it.
/// </remarks>
public sealed record ThreadPlan(int RendererThreads, int EncoderThreads)
{
    public const int MaxRendererThreads = 16;
    public const int MaxEncoderThreads = 16;

    /// <summary>The variable the rasteriser reads its thread count from, when its library starts.</summary>
    public const string RendererThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The processors a process may plan for, when fewer than the machine's: set by a parent that runs several
    /// exports at once (the segments of one export), so that together they fit the cores.
    /// </summary>
    public const string CoresVariable = "VERSECRAFT_CORES";

    /// <summary>
    /// The plan of this process: its processors (or VERSECRAFT_CORES, when it is set to fewer), and LP_NUM_THREADS
    /// when it is set to a number.
    /// </summary>
    public static ThreadPlan Current { get; } = For(CoresOf(Environment.ProcessorCount,
        Environment.GetEnvironmentVariable(CoresVariable)), Environment.GetEnvironmentVariable(RendererThreadsVariable));

    /// <summary>The processors to plan for: <paramref name="machine"/>'s, or fewer when <paramref name="setting"/> says so.</summary>
    public static int CoresOf(int machine, string? setting) =>
        int.TryParse(setting, NumberStyles.None, CultureInfo.InvariantCulture, out int set) && set > 0
            ? Math.Min(set, machine)
            : machine;

    /// <summary>The plan for <paramref name="cores"/> processors; <paramref name="rendererSetting"/> is LP_NUM_THREADS as set (or null).</summary>
    public static ThreadPlan For(int cores, string? rendererSetting = null)
    {
        cores = Math.Max(1, cores);
        int renderer = int.TryParse(rendererSetting, NumberStyles.None, CultureInfo.InvariantCulture, out int set) && set > 0
            ? set
            : Math.Clamp((cores * 3 + 2) / 4, 1, MaxRendererThreads);
        int encoder = Math.Clamp(cores / 2, 1, MaxEncoderThreads);
        return new ThreadPlan(renderer, encoder);
    }
}
