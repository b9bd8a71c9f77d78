using System.Diagnostics;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>Starts the built executable with its own data and config folders under a test's folder.</summary>
internal static class Verb
{
    public static Process Start(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Versecraft.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return Process.Start(start)!;
    }
}
