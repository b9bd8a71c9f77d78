using System.Diagnostics;
using Versecraft.Engine;
using Versecraft.Engine.Raylib;
using Versecraft.Engine.Rendering;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench render</c>: the cost of one frame of <see cref="BenchComposition"/> drawn into a render texture
/// and read back, at 720 × 1280 and 1080 × 1920, on a hidden window (median of the frames).
/// </summary>
public static class RenderBench
{
    public static int Run(TextWriter output, int frames = 120)
    {
        using var window = RaylibWindow.Open(new WindowOptions { Hidden = true, WindowWidth = 64, WindowHeight = 64 });
        output.WriteLine($"render_gl: {window.Renderer.GlVersion} ({window.Renderer.GlRenderer})");
        foreach (var (w, h, name) in new[] { (720, 1280, "720"), (1080, 1920, "1080") })
        {
            var (ms, bytes) = Measure(window.Renderer, w, h, frames);
            output.WriteLine($"render_frame_ms_{name}: {ms:0.00} ms");
            output.WriteLine($"render_alloc_bytes_per_frame_{name}: {bytes} bytes");
        }
        return 0;
    }

    public static (double Milliseconds, long AllocatedBytesPerFrame) Measure(RaylibRenderer renderer, int w, int h, int frames)
    {
        using var engine = new EngineHost(new FixedStepClock(30), new HostOptions { ScreenWidth = w, ScreenHeight = h });
        RenderSystem.Install(engine, renderer);
        var target = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32, "bench");
        var composition = new BenchComposition(engine, target);
        var pixels = new byte[w * h * 4];
        void Frame()
        {
            composition.Animate((float)engine.Clock.Time);
            engine.RunFrame();
            renderer.ReadPixels(target, pixels);
        }
        for (int i = 0; i < 15; i++)
        {
            Frame();
        }
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        target.Destroy();
        // The median: other work on the machine shows up as outliers, not as the cost of a frame.
        Array.Sort(times);
        return (times[frames / 2], allocated / frames);
    }
}
