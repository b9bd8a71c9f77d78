using System.Globalization;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>The preview at a moment of module time, saved as a picture: a script runs on the fixed-step clock in a hidden window.</summary>
internal static class ScreenshotRun
{
    public static int Run(GlobalSettings settings, string scriptPath, double atSeconds, string outPath)
    {
        if (!File.Exists(scriptPath))
        {
            Console.Error.WriteLine($"Script '{scriptPath}' does not exist.");
            return 2;
        }
        if (atSeconds < 0 || double.IsNaN(atSeconds))
        {
            Console.Error.WriteLine("--at takes zero or more seconds of module time.");
            return 2;
        }
        var desktop = new DesktopHostApp();
        var clock = new FixedStepClock(30);
        using var session = new AppSession(settings, clock, desktop);
        var engine = session.Engine;
        engine.Services.Add<IToastPresenter>(desktop);
        RaylibWindow window;
        try
        {
            window = DesktopRunner.Open(engine, new WindowOptions { ScreenWidth = settings.ScreenWidth, ScreenHeight = settings.ScreenHeight, Hidden = true });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"No window for drawing: {ex.Message}");
            return 1;
        }
        using (window)
        {
            FFmpegMediaServices.TryAddTo(engine);
            ModuleSetup.EnsureContentForScript(session, scriptPath);
            var script = ScriptHost.Load(scriptPath, Placeholders.Standard(session.Folders));
            script.Observe(session.Tap);
            engine.AddSystem(script);
            ModuleSetup.Install(session);
            ModuleSetup.Start(session);
            engine.Messages.Send("SettingController", "checkAndroidVersion", settings.ApiLevel.ToString(CultureInfo.InvariantCulture));
            // The last frame run is the one drawn: its clock time is the asked moment (at least one frame).
            long frames = Math.Max(1, (long)Math.Round(atSeconds * clock.FrameRate));
            while (clock.FrameIndex < frames && !script.Failed)
            {
                if (clock.FrameIndex == frames - 1)
                {
                    // The picture shows the video, not the first-use hint over it.
                    SettingController.instance?.PinchInfoHide();
                }
                engine.RunFrame();
            }
            foreach (var p in script.Problems)
            {
                Console.Error.WriteLine("script: " + p);
            }
            if (script.Failed)
            {
                return 1;
            }
            int w = engine.Screen.Width, h = engine.Screen.Height;
            var pixels = new byte[w * h * 4];
            window.Renderer.ReadPixels(null, pixels);
            if (!ImageFile.Write(outPath, w, h, pixels))
            {
                Console.Error.WriteLine($"Could not write '{outPath}'.");
                return 1;
            }
            Console.Error.WriteLine($"Saved the preview at {clock.UnscaledTime:0.###} s of module time ({w}x{h}):");
            Console.WriteLine(Path.GetFullPath(outPath));
            return 0;
        }
    }
}
