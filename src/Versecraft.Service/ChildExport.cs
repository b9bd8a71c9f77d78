using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Versecraft.Service;

/// <summary>
/// One export run as a child process of the worker: the command line program with the <c>export</c> verb. Its progress
/// is read from what it prints (the JSON lines of <c>--progress json</c> on standard output, or the progress bar's lines
/// on standard error); its "failed" line, or else the last line of its standard error, says why it failed. The child gets a parent-death
/// signal, so that a worker killed outright takes its export with it instead of leaving it writing.
/// </summary>
internal sealed partial class ChildExport : IDisposable
{
    private const int TailLines = 20;
    private readonly Process _process;
    private readonly Queue<string> _tail = new();
    private readonly Action<int> _progress;
    private int _percent = -1;
    private volatile string? _error;

    private ChildExport(Process process, Action<int> progress)
    {
        _process = process;
        _progress = progress;
    }

    /// <summary>The process id of the child (what a test or an operator kills).</summary>
    public int Id => _process.Id;

    /// <summary>
    /// Starts <paramref name="runner"/> (the program and the arguments before the verb) with <paramref name="args"/>;
    /// <paramref name="progress"/> gets each new whole percent, on a reader thread.
    /// </summary>
    public static ChildExport Start(IReadOnlyList<string> runner, IEnumerable<string> args, Action<int> progress)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // setpriv (util-linux) sets the parent-death signal in the child before it becomes the export.
        var command = File.Exists("/usr/bin/setpriv") ? ["/usr/bin/setpriv", "--pdeathsig", "TERM", "--", .. runner] : runner.ToList();
        start.FileName = command[0];
        foreach (var a in command.Skip(1).Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        var child = new ChildExport(new Process { StartInfo = start }, progress);
        child._process.OutputDataReceived += (_, e) => child.OnOutput(e.Data);
        child._process.ErrorDataReceived += (_, e) => child.OnError(e.Data);
        child._process.Start();
        child._process.StandardInput.Close();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the child to end; its exit code, or null while it runs.</summary>
    public int? WaitFor(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }
        // The readers have seen every line once the process is waited for without a timeout.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Why the child failed: the error of its "failed" progress line, else the last line of its standard error.</summary>
    public string FailureReason()
    {
        if (_error is { Length: > 0 } error)
        {
            return error;
        }
        lock (_tail)
        {
            return _tail.LastOrDefault(l => !string.IsNullOrWhiteSpace(l)) ?? "no message";
        }
    }

    /// <summary>Stops the child as Ctrl-C would (it removes its temporary files), then outright when it does not end.</summary>
    public void Stop()
    {
        if (_process.HasExited)
        {
            return;
        }
        try
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    private void OnOutput(string? line)
    {
        if (line is null || !line.StartsWith('{'))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                {
                    _error = e.GetString();
                }
                if (root.TryGetProperty("percent", out var p) && p.TryGetDouble(out double percent))
                {
                    Report(percent);
                }
                else if (root.TryGetProperty("progress", out var f) && f.TryGetDouble(out double fraction))
                {
                    Report(fraction * 100);
                }
            }
        }
        catch (JsonException)
        {
            // A line of other output.
        }
    }

    private void OnError(string? line)
    {
        if (line is null)
        {
            return;
        }
        if (BarLine().Match(line) is { Success: true } bar)
        {
            Report(double.Parse(bar.Groups[1].Value, CultureInfo.InvariantCulture));
            return;
        }
        lock (_tail)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLines)
            {
                _tail.Dequeue();
            }
        }
    }

    private void Report(double percent)
    {
        int whole = (int)Math.Clamp(Math.Floor(percent), 0, 100);
        if (Interlocked.Exchange(ref _percent, whole) != whole)
        {
            _progress(whole);
        }
    }

    // The export's progress bar: "[#####---]  40 %  0:04 / 0:10".
    [GeneratedRegex(@"^\[[#-]*\]\s+(\d{1,3}) %")]
    private static partial Regex BarLine();

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}
