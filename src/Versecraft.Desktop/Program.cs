using Versecraft.Desktop.Cli;

namespace Versecraft.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Hosting.NativeHeap.LimitArenas();
        return CommandLine.Build().Parse(args).Invoke();
    }
}
