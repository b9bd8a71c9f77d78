using System.Diagnostics;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>What a run of the program printed and how it ended.</summary>
public sealed record CliResult(int Code, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {Code}\n--- stdout:\n{Stdout}\n--- stderr:\n{Stderr}";
}

/// <summary>Runs the built program as a user would, in a folder of its own, with private XDG folders.</summary>
public sealed class CliProcess
{
    private readonly string _home;

    public CliProcess(string home) => _home = home;

    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    public ProcessStartInfo StartInfo(string workingDirectory, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Versecraft.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }
        return start;
    }

    public CliResult Run(string workingDirectory, params string[] args)
    {
        using var p = Process.Start(StartInfo(workingDirectory, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the program did not finish: " + string.Join(' ', args));
        return new CliResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}
