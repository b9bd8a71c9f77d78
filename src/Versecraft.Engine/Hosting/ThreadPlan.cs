using System.Globalization;

namespace Versecraft.Engine;

/// <summary>
/// How an export shares the processors between the software rasteriser's threads (llvmpipe, when the machine has
/// no GPU) and the H.264 encoder's, so that the two together fit the cores instead of each taking all of them.
/// </summary>
/// <remarks>
/// Measured on a 15-core machine: the rasteriser gains nothing past about 8 threads and then takes cores from the
/// encoder; the encoder runs best with what is left (7 there). Half the cores, at most 8, go to the rasteriser, the
/// rest (at most 16, where an encoder of 720p frames stops gaining) to the encoder. A rasteriser share set by hand
/// (LP_NUM_THREADS) is kept, and the encoder gets the rest.
/// </remarks>
public sealed record ThreadPlan(int RendererThreads, int EncoderThreads)
{
    public const int MaxRendererThreads = 8;
    public const int MaxEncoderThreads = 16;

    /// <summary>The variable the rasteriser reads its thread count from, when its library starts.</summary>
    public const string RendererThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The plan of this process: its processors, and LP_NUM_THREADS when it is set to a number.</summary>
    public static ThreadPlan Current { get; } = For(Environment.ProcessorCount,
        Environment.GetEnvironmentVariable(RendererThreadsVariable));

    /// <summary>The plan for <paramref name="cores"/> processors; <paramref name="rendererSetting"/> is LP_NUM_THREADS as set (or null).</summary>
    public static ThreadPlan For(int cores, string? rendererSetting = null)
    {
        cores = Math.Max(1, cores);
        int renderer = int.TryParse(rendererSetting, NumberStyles.None, CultureInfo.InvariantCulture, out int set) && set > 0
            ? set
            : Math.Clamp((cores + 1) / 2, 1, MaxRendererThreads);
        int encoder = Math.Clamp(cores - renderer, 1, MaxEncoderThreads);
        return new ThreadPlan(renderer, encoder);
    }
}
