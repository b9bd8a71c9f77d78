using System.ComponentModel;
using System.Diagnostics;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Processes;

/// <summary><see cref="IProcessRunner"/> on <see cref="Process"/>.</summary>
public sealed class SystemProcessRunner : IProcessRunner
{
    public const int StderrLinesKept = 50;

    private static readonly HashSet<RunningProcess> Live = new();

    /// <summary>How many started processes have not been disposed yet.</summary>
    public static int LiveCount
    {
        get
        {
            lock (Live)
                return Live.Count;
        }
    }

    /// <summary>Kills every process started here and not yet disposed (an interrupted program ends its children first).</summary>
    public static void KillAll()
    {
        RunningProcess[] all;
        lock (Live)
            all = [.. Live];
        foreach (var p in all)
            p.Kill();
    }

    public IRunningProcess Start(ProcessRequest request)
    {
        var info = new ProcessStartInfo(request.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = request.RedirectStandardInput,
            RedirectStandardOutput = request.RedirectStandardOutput,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in request.Arguments)
            info.ArgumentList.Add(argument);

        var process = new Process { StartInfo = info };
        var running = new RunningProcess(process);
        process.ErrorDataReceived += (_, e) => running.AddStderrLine(e.Data);
        try
        {
            process.Start();
        }
        catch (Win32Exception ex)
        {
            process.Dispose();
            throw new MediaToolMissingException(
                $"Cannot start {request.FileName}: {ex.Message}. {FFmpegTools.InstallHint}");
        }
        lock (Live)
            Live.Add(running);
        process.BeginErrorReadLine();
        return running;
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
