using System.Globalization;
using Versecraft.Desktop.Hosting;
using Versecraft.Tools.Fuzz;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench soak</c>: the lyrics example exported <see cref="Exports"/> times in a row in one process, with resident
/// memory after each export; what the module keeps from one export to the next shows as growth from the fifth on.
/// </summary>
public static class SoakBench
{
    public const int Exports = 30;

    /// <summary>From the fifth export to the last, resident memory may grow by less than this share.</summary>
    public const double GrowthBound = 0.10;

    public static int Run(TextWriter output, int exports = Exports)
    {
        string script = Path.GetFullPath("examples/lyrics.jsonl");
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"bench soak: no script at {script} (run it from the repository).");
            return 2;
        }
        string folder = Directory.CreateTempSubdirectory("versecraft-soak-").FullName;
        var rss = new List<double>();
        try
        {
            var outcomes = ExportRun.ExportRuns(new ExportRequest(script, Path.Combine(folder, "soak.mp4"))
            {
                Quality = 480,
                AfterEach = (n, outcome) =>
                {
                    double mb = ResidentMb();
                    rss.Add(mb);
                    // Where the memory is: the managed heap, the C heaps (in use, and free pages they keep), files mapped.
                    string native = NativeHeap.Usage() is { } heap ? $", C heap in use {Mb(heap.InUse)} MB, kept free {Mb(heap.Free)} MB" : "";
                    string mapped = ProcessMemory.StatusMegabytes("RssFile") is { } file ? $", files mapped {file.ToString("0.0", CultureInfo.InvariantCulture)} MB" : "";
                    output.WriteLine($"soak_export_{n}_rss: {mb.ToString("0.0", CultureInfo.InvariantCulture)} MB (managed heap {Mb(GC.GetGCMemoryInfo().HeapSizeBytes)} MB, committed {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes)} MB{native}{mapped}, textures collected undestroyed {Versecraft.Engine.Rendering.GraphicsResources.Collected}{(outcome.Succeeded ? "" : ", failed: " + outcome.Error)})");
                    if (outcome.OutputPath is { } made)
                    {
                        File.Delete(made);
                    }
                },
            }, exports, null);
            if (outcomes.Count < exports || !outcomes.All(o => o.Succeeded))
            {
                Console.Error.WriteLine($"bench soak: {outcomes.Count(o => o.Succeeded)} of {exports} exports succeeded");
                return 1;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        int from = Math.Min(4, rss.Count - 1);
        double growth = (rss[^1] - rss[from]) / rss[from];
        output.WriteLine($"soak_rss_growth_5th_to_last: {(growth * 100).ToString("0.0", CultureInfo.InvariantCulture)} % ({rss[from]:0} MB to {rss[^1]:0} MB, bound {GrowthBound * 100:0} %)");
        return growth < GrowthBound ? 0 : 1;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static double ResidentMb() => StdioFuzz.ResidentMb("self") is > 0 and var mb ? mb : Environment.WorkingSet / 1048576.0;
}
