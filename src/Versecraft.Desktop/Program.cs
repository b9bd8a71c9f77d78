using Versecraft.Desktop.Cli;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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
