/*
 * Maps developer verbs to the bench and fuzz runners, each writing to the given output and
 * returning the runner's result as the exit value; the core bench yields no result, so 0 is
 * returned for it.
 */
using Versecraft.Desktop.Cli;
using Versecraft.Tools.Bench;
using Versecraft.Tools.Fuzz;

namespace Versecraft.Tools;

/// <summary>The entry the desktop program's <c>bench</c> and <c>fuzz</c> verbs load (by its name).</summary>
internal sealed class ToolVerbs : IDeveloperTools
{
    public int Bench(string what, TextWriter output)
    {
        switch (what)
        {
            case "core":
                CoreBench.Run(output);
                return 0;
            case "render":
                return RenderBench.Run(output);
            case "soak":
                return SoakBench.Run(output);
            case "preview":
                return PreviewBench.Run(output);
            case "segments":
                return ExportBench.Segments(output);
            default:
                // Any name not listed above, a mistyped one included, lands here and runs two
                // benches in turn; the returned value comes from the second.
                BenchExport.Run(output);
                return ExportBench.Run(output);
        }
    }

    public int FuzzStdio(int messages, int seed, TextWriter output) => FuzzRun.Run(messages, seed, output);

    public int FuzzKills(int count, int seed, TextWriter output) => KillFuzz.Run(count, seed, output);

    public int FuzzSequences(int count, int seed, string outDir, int jobs, TextWriter output) =>
        SequenceFuzz.Run(count, seed, outDir, jobs, output);
}
