using System.ComponentModel;
using System.Diagnostics;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Processes;

/// <summary><see cref="IProcessRunner"/> on <see cref="Process"/>.</summary>
/// <remarks>
/// A child never reads this program's standard input (the host's message stream over stdio): when the request does not
/// write to it, its standard input is a pipe closed at once, so it reads an empty stream. Children end with this
/// program on every way out: disposed, killed by <see cref="KillAll()"/> at a normal exit or an unhandled exception, and
/// on Linux by the kernel when the program itself is killed (a parent-death signal set through setpriv). That signal
/// follows the thread that started the child, so every child is started from one thread that lives as long as the
/// program.
/// </remarks>
public sealed class SystemProcessRunner : IProcessRunner
{
    public const int StderrLinesKept = 50;

    private static readonly HashSet<RunningProcess> Live = new();
    private static readonly Lazy<string?> Setpriv = new(FindSetpriv);
    private static readonly Lazy<StartThread> Starter = new(() => new StartThread());

    static SystemProcessRunner()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => KillAll();
    }

    /// <summary>How many started processes have not been disposed yet.</summary>
    public static int LiveCount
    {
        get
        {
            lock (Live)
                return Live.Count;
        }
    }

    private static volatile bool _closed;

    /// <summary>Kills every process started here and not yet disposed (an interrupted program ends its children first).</summary>
    public static void KillAll() => KillAll(TimeSpan.Zero, close: false);

    /// <summary>
    /// Kills every process started here, refuses any start after it when <paramref name="close"/> is set (the program is
    /// ending), and waits up to <paramref name="wait"/> for them to be gone, so that no child writes a file after its
    /// temporary files were removed.
    /// </summary>
    public static void KillAll(TimeSpan wait, bool close)
    {
        RunningProcess[] all;
        lock (Live)
        {
            _closed |= close;
            all = [.. Live];
        }
        foreach (var p in all)
            p.Kill();
        var until = DateTime.UtcNow + wait;
        foreach (var p in all)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                break;
            p.WaitForKilled(left);
        }
    }

    /// <summary>Whether children started here (by a full path) are ended by the kernel when this program is killed.</summary>
    public static bool EndsWithParent => Setpriv.Value is not null;

    public IRunningProcess Start(ProcessRequest request)
    {
        // setpriv would start and then fail on a missing program: the program is looked for first.
        var wrap = Setpriv.Value is not null && Path.IsPathRooted(request.FileName);
        if (wrap && !File.Exists(request.FileName))
            throw new MediaToolMissingException($"Cannot start {request.FileName}: no such file. {FFmpegTools.InstallHint}");
        var info = new ProcessStartInfo(wrap ? Setpriv.Value! : request.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = request.RedirectStandardOutput,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        if (wrap)
        {
            // setpriv sets the signal and runs the program in its place (same process, same id).
            foreach (var argument in (string[])["--pdeathsig", "KILL", "--", request.FileName])
                info.ArgumentList.Add(argument);
        }
        foreach (var argument in request.Arguments)
            info.ArgumentList.Add(argument);

        var process = new Process { StartInfo = info };
        var running = new RunningProcess(process);
        process.ErrorDataReceived += (_, e) => running.AddStderrLine(e.Data);
        try
        {
            Starter.Value.Run(() =>
            {
                // Checked and started under the lock that KillAll takes: no child slips in after the last kill.
                lock (Live)
                {
                    if (_closed)
                        throw new Win32Exception("the program is ending");
                    process.Start();
                    Live.Add(running);
                }
            });
        }
        catch (Win32Exception ex)
        {
            process.Dispose();
            throw new MediaToolMissingException(
                $"Cannot start {request.FileName}: {ex.Message}. {FFmpegTools.InstallHint}");
        }
        if (!request.RedirectStandardInput)
            process.StandardInput.Close();
        process.BeginErrorReadLine();
        return running;
    }

    private static string? FindSetpriv()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        foreach (var candidate in (string[])["/usr/bin/setpriv", "/bin/setpriv"])
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The one thread that starts children, alive until the program ends.</summary>
    private sealed class StartThread
    {
        private readonly System.Collections.Concurrent.BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = new();

        public StartThread()
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = "child processes" };
            thread.Start();
        }

        public void Run(Action work)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add((work, done));
            done.Task.GetAwaiter().GetResult();
        }

        private void Loop()
        {
            foreach (var (work, done) in _queue.GetConsumingEnumerable())
            {
                try
                {
                    work();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
        }
    }

    private sealed class RunningProcess(Process process) : IRunningProcess
    {
        private readonly Queue<string> _tail = new();
        private int _disposed;

        public Stream StandardInput => process.StandardInput.BaseStream;
        public Stream StandardOutput => process.StandardOutput.BaseStream;
        public int ExitCode => process.ExitCode;

        public string StderrTail
        {
            get
            {
                lock (_tail)
                    return string.Join('\n', _tail);
            }
        }

        internal void AddStderrLine(string? line)
        {
            if (line is null)
                return;
            lock (_tail)
            {
                _tail.Enqueue(line);
                while (_tail.Count > StderrLinesKept)
                    _tail.Dequeue();
            }
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
                return false;
            // The parameterless wait also waits for the asynchronous stderr reader to reach the end.
            process.WaitForExit();
            return true;
        }

        internal void WaitForKilled(TimeSpan timeout)
        {
            try
            {
                process.WaitForExit(timeout);
            }
            catch (InvalidOperationException)
            {
                // Never started or already disposed.
            }
        }

        public void Kill()
        {
            try
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Exited between the check and the kill.
            }
            catch (Win32Exception)
            {
                // Already gone.
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 1)
                return;
            lock (Live)
                Live.Remove(this);
            Kill();
            process.Dispose();
        }
    }
}
