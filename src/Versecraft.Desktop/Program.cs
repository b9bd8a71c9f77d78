using Versecraft.Desktop.Cli;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Before any other thread runs and before OpenGL loads: the rasteriser's share of the cores.
        Versecraft.Engine.Raylib.RendererThreads.Apply();
        Interrupts.Install();
        // Temporary files of earlier runs that were killed before they could clean up.
        TemporaryFiles.RemoveStale();
        try
        {
            return CommandLine.Run(args);
        }
        finally
        {
            TemporaryFiles.RemoveAll();
        }
    }
}
