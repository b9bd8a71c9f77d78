using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop.Hosting;

/// <summary>Runs the module without a window: a fixed-step clock, frames as fast as they go.</summary>
internal static class HeadlessRun
{
    /// <summary>Runs a few frames of the module (no script) or a script to its end, and says what happened.</summary>
    public static int Run(GlobalSettings settings, string? scriptPath, int frames, TextWriter output)
    {
        var printer = new PrintingHostApp(output);
        using var session = new AppSession(settings, new FixedStepClock(30), printer);
        // Songs and videos decode through ffmpeg; without it the module runs and says why files do not open.
        FFmpegMediaServices.TryAddTo(session.Engine);
        ScriptHost? script = null;
        if (scriptPath is not null)
        {
            if (!File.Exists(scriptPath))
            {
                Console.Error.WriteLine($"Script '{scriptPath}' does not exist.");
                return 2;
            }
            script = ScriptHost.Load(scriptPath, Placeholders.Standard(session.Folders));
            script.Observe(session.Tap);
            session.Engine.AddSystem(script);
        }
        ModuleSetup.Install(session);
        ModuleSetup.Start(session);
        int ran = 0;
        int limit = script is null ? frames : 30 * 60 * 10;
        while (ran < limit && !(script?.IsFinished ?? false))
        {
            session.Engine.RunFrame();
            ran++;
        }
        output.WriteLine($"Ran {ran} frames ({ran / 30.0:0.##} s of module time) headless at {settings.ScreenWidth}x{settings.ScreenHeight}; " +
                         $"scene '{session.Engine.Scenes.Active.Name}', {CountObjects(session.Engine)} objects, {printer.CallCount} host calls.");
        if (script is not null)
        {
            foreach (var p in script.Problems)
            {
                Console.Error.WriteLine("script: " + p);
            }
            return script.Failed ? 1 : 0;
        }
        return 0;
    }

    private static int CountObjects(EngineHost engine)
    {
        int n = 0;
        void Count(SceneObject o)
        {
            n++;
            foreach (var c in o.Children)
            {
                Count(c);
            }
        }
        foreach (var r in engine.Scenes.Active.Roots.Concat(engine.Scenes.Persistent.Roots))
        {
            Count(r);
        }
        return n;
    }
}
