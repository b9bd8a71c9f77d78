using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>The module driven by an external host process over standard input and output.</summary>
internal static class StdioRun
{
    public static int Run(GlobalSettings settings)
    {
        // Read straight from the pipe: a line is taken as soon as it has arrived (see PipeTextReader).
        var stdio = new StdioHost(new PipeTextReader(Console.OpenStandardInput()), Console.Out);
        var time = new StopwatchTimeSource();
        using var session = new AppSession(settings, new RealtimeClock(time), stdio);
        // Songs and videos decode through ffmpeg; without it the module runs and says why files do not open.
        FFmpegMediaServices.TryAddTo(session.Engine);
        // A toast is the user's only word of a failed load: over stdio it goes to the host as a call of its own.
        session.Engine.Services.Add<IToastPresenter>(new HostCallToasts());
        ModuleSetup.Install(session);
        ModuleSetup.Start(session);
        stdio.Start(session.Engine.Messages);
        const double frame = 1.0 / 30;
        double next = time.Seconds;
        double memoryNoted = time.Seconds;
        while (!stdio.InputClosed || session.Engine.Messages.QueuedCount > 0)
        {
            session.Engine.RunFrame();
            if (time.Seconds - memoryNoted >= MemoryNoteSeconds)
            {
                memoryNoted = time.Seconds;
                NoteMemory();
            }
            next += frame;
            double wait = next - time.Seconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return 0;
    }

    /// <summary>How often a long stdio run writes where its memory is to the log.</summary>
    private const double MemoryNoteSeconds = 60;

    private static void NoteMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        string native = NativeHeap.Usage() is { } heap ? $", C heap in use {heap.InUse >> 20} MB (kept free {heap.Free >> 20} MB)" : "";
        Log.Info($"Memory: resident {Environment.WorkingSet >> 20} MB, managed heap {gc.HeapSizeBytes >> 20} MB{native}, " +
            $"textures collected undestroyed {Versecraft.Engine.Rendering.GraphicsResources.Collected}");
    }
}

/// <summary>Toasts handed to an external host as the host call <c>Toast</c> with the text.</summary>
internal sealed class HostCallToasts : IToastPresenter
{
    public const string CallName = "Toast";

    public void ShowShortToast(string text) => HostCalls.App.Call(CallName, text);
}
