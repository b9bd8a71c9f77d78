using System.Runtime.InteropServices;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.FFmpeg.Processes;

namespace Versecraft.Desktop.Cli;

/// <summary>
/// Ctrl-C (SIGINT), SIGTERM and SIGHUP end the program at once: child processes (ffmpeg) are killed, this process's temporary
/// files are removed, and the exit code is 128 + the signal (130, 143, 129), as shells expect. Files at their final names
/// are never touched here.
/// </summary>
internal static partial class Interrupts
{
    public const int InterruptedExit = 130;
    public const int TerminatedExit = 143;
    public const int HangupExit = 129;

    private static readonly List<PosixSignalRegistration> Registrations = [];
    private static int _stopping;

    /// <summary>True once a signal has started the stop; work that would put a file in place must not begin then.</summary>
    public static bool Stopping => Volatile.Read(ref _stopping) == 1;

    public static void Install()
    {
        if (Registrations.Count > 0)
        {
            return;
        }
        Registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, InterruptedExit)));
        Registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, TerminatedExit)));
        // A closed terminal or a launcher that went away.
        Registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, HangupExit)));
    }

    private static readonly object PlacingGate = new();
    private static string? _placed;

    /// <summary>
    /// Puts a finished video at its final name unless a signal has started the stop; a signal that comes after
    /// ends the program as a success (exit 0), because the video it was asked for is complete.
    /// </summary>
    /// <returns>False when the stop had begun: nothing was moved.</returns>
    public static bool PutInPlace(string final, Action move)
    {
        lock (PlacingGate)
        {
            if (Stopping)
            {
                return false;
            }
            move();
            _placed = final;
            return true;
        }
    }

    /// <summary>A new export begins: a signal stops it again with 128 + the signal.</summary>
    public static void ExportStarted()
    {
        lock (PlacingGate)
        {
            _placed = null;
        }
    }

    private static void Stop(PosixSignalContext context, int exitCode)
    {
        context.Cancel = true;
        string? placed;
        lock (PlacingGate)
        {
            if (Interlocked.Exchange(ref _stopping, 1) == 1)
            {
                return;
            }
            placed = _placed;
        }
        if (placed is not null)
        {
            exitCode = 0;
        }
        // The children are gone before the temporary files go: one still starting could write its file after. Exports
        // run by this one are asked to stop first, so that they remove what they had half written themselves.
        Hosting.RenderJobRunner.StopAll(TimeSpan.FromSeconds(5));
        SystemProcessRunner.KillAll(TimeSpan.FromSeconds(2), close: true);
        TemporaryFiles.RemoveAllAndEnd();
        for (int i = 0; i < 10 && !TemporaryFiles.SweepClosed(); i++)
        {
            // A thread that was writing there when the folder went kept it: once more, shortly.
            Thread.Sleep(50);
        }
        RemoveRuntimeFiles();
        try
        {
            Console.Error.WriteLine(placed is not null ? $"Stopped after the video was saved: {placed}"
                : exitCode == InterruptedExit ? "Interrupted." : "Terminated.");
        }
        catch (IOException)
        {
            // A closed terminal: nothing to tell.
        }
        // Ends the process here and now: the main thread may be inside the graphics driver, whose exit handlers
        // must not run under it. Everything this program must undo is undone above.
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(exitCode);
        }
        ExitNow(exitCode);
    }

    /// <summary>
    /// The runtime's debugger pipes and diagnostics socket in the temporary folder, which it removes only when it
    /// shuts down normally (and <c>_exit</c> skips that): removed here for this process.
    /// </summary>
    internal static void RemoveRuntimeFiles() => RemoveRuntimeFiles(Path.GetTempPath(), Environment.ProcessId);

    internal static void RemoveRuntimeFiles(string folder, int processId)
    {
        string id = processId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string pattern in new[] { $"clr-debug-pipe-{id}-*", $"dotnet-diagnostic-{id}-*" })
        {
            try
            {
                foreach (string path in Directory.EnumerateFiles(folder, pattern))
                {
                    File.Delete(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another user's folder or a vanished file: nothing of ours to remove there.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);
}
