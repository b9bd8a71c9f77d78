using System.Diagnostics;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>Runs the built executable with a verb, its user folders under a test folder.</summary>
internal static class VerbProcess
{
    public static (int Code, string Output) Run(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Versecraft.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), $"the {args[0]} verb did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
