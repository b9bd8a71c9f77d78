using System.Runtime.InteropServices;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.FFmpeg.Processes;

namespace Versecraft.Desktop.Cli;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM end the program at once: child processes (ffmpeg) are killed, this process's temporary
/// files are removed, and the exit code is 128 + the signal (130, 143), as shells expect. Files at their final names
/// are never touched here.
/// </summary>
internal static partial class Interrupts
{
    public const int InterruptedExit = 130;
    public const int TerminatedExit = 143;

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
    }

    private static void Stop(PosixSignalContext context, int exitCode)
    {
        context.Cancel = true;
        if (Interlocked.Exchange(ref _stopping, 1) == 1)
        {
            return;
        }
        SystemProcessRunner.KillAll();
        TemporaryFiles.RemoveAllAndEnd();
        RemoveRuntimeFiles();
        try
        {
            Console.Error.WriteLine(exitCode == InterruptedExit ? "Interrupted." : "Terminated.");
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
