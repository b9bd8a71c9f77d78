using Versecraft.Desktop.Cli;

namespace Versecraft.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Build().Parse(args).Invoke();
}
