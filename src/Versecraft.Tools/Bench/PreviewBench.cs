using System.Globalization;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench preview</c>: the demo lyrical video (<c>examples/lyrics.jsonl</c>) playing in the desktop window at a
/// 720 × 1280 device screen, frames uncapped. After <see cref="WarmFrames"/> frames (the project loads, the song
/// starts) it times <see cref="MeasuredFrames"/>: the mean and 95th-percentile frame time (a frame's work without the
/// wait for the display) and the part spent showing the window and swapping. At 60 fps a frame has 16.7 ms. The
/// processor time of the whole program per frame (all its threads, the rasteriser's included) is printed too: on a
/// loaded machine it moves much less than the wall times do.
/// </summary>
public static class PreviewBench
{
    public const int WarmFrames = 240;
    public const int MeasuredFrames = 600;

    public static int Run(TextWriter output)
    {
        string script = Path.GetFullPath(ExportBench.DemoScript);
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"bench preview: no demo script at '{script}'; run it from the repository.");
            return 1;
        }
        ModuleSetup.EnsureContent(AppFolders.ForUser());
        var frames = new List<double>();
        var presents = new List<double>();
        int seen = 0;
        TimeSpan cpuAtStart = default;
        TimeSpan cpu = default;
        var measure = new WindowMeasure(WarmFrames + MeasuredFrames, window =>
        {
            if (seen == WarmFrames)
            {
                cpuAtStart = ProcessorTime();
            }
            if (seen++ >= WarmFrames)
            {
                cpu = ProcessorTime() - cpuAtStart;
                frames.Add(window.LastFrameSeconds * 1000);
                presents.Add(window.LastPresentSeconds * 1000);
            }
        });
        int code = WindowRun.Run(new GlobalSettings(720, 1280, 33, Verbose: false), script, measure);
        if (code != 0 || frames.Count == 0)
        {
            Console.Error.WriteLine("bench preview: the window did not run its frames");
            return code == 0 ? 1 : code;
        }
        frames.Sort();
        output.WriteLine(Line("preview_frame_ms_720", frames.Average(), "ms"));
        output.WriteLine(Line("preview_frame_p95_ms_720", frames[(int)(frames.Count * 0.95)], "ms"));
        output.WriteLine(Line("preview_present_ms_720", presents.Average(), "ms"));
        output.WriteLine(Line("preview_cpu_ms_per_frame_720", cpu.TotalMilliseconds / Math.Max(1, frames.Count - 1), "ms"));
        return 0;
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static string Line(string name, double value, string unit) =>
        $"{name}: {value.ToString("0.00", CultureInfo.InvariantCulture)} {unit}";
}
