/*
 * Runs the built program as a child process and gathers what it prints, so that tests act on it
 * from outside. Start builds the command and environment, and the constructor hooks both streams,
 * whose lines reach one locked buffer through Append on other threads. Run wraps Start for verbs
 * that end by themselves; a caller that leaves a process running ends it with KillWorker or
 * Dispose.
 */
using System.Diagnostics;
using System.Text;

namespace Versecraft.Service.Tests;

/// <summary>The built program run with a verb of the service (serve, submit, jobs), with private user folders.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly StringBuilder _output = new();

    private ServiceProcess(Process process)
    {
        Process = process;
        // The handlers are attached before reading begins, so no early line is lost.
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>Both streams so far, as one text.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    private void Append(string? line)
    {
        // Null data marks the end of a stream and is no line.
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    public static ServiceProcess Start(string folder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Versecraft.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        // Applied last, so a caller's value replaces a folder set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return new ServiceProcess(Process.Start(start)!);
    }

    /// <summary>Kills outright (SIGKILL) the worker among <paramref name="workers"/> whose consumer name is <paramref name="consumer"/> (HOST-PID).</summary>
    public static void KillWorker(IEnumerable<ServiceProcess> workers, string consumer)
    {
        // HOST-412 matches process 412 but not 12, because the hyphen is part of the suffix;
        // Single throws unless exactly one worker fits.
        var worker = workers.Single(w => consumer.EndsWith("-" + w.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        worker.Process.Kill();
        worker.Process.WaitForExit();
    }

    /// <summary>Runs a verb to its end: its exit code and both streams.</summary>
    public static (int Code, string Output) Run(string folder, params string[] args)
    {
        using var p = Start(folder, null, args);
        if (!p.Process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            throw new TimeoutException("the program did not finish: " + string.Join(' ', args));
        }
        // The timed wait can return before the last output lines have arrived; this one also waits
        // for both streams to end, so Output is complete.
        p.Process.WaitForExit();
        return (p.Process.ExitCode, p.Output);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        Process.Dispose();
    }
}
