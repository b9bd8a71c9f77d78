using Versecraft.Desktop.Hosting;
using Versecraft.Engine.Raylib;
using Versecraft.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

public sealed class WindowAndCliFramesTests(ITestOutputHelper output)
{
    [Fact]
    public void TheSameLyricsProjectExportedFromTheWindow_AndFromTheCommandLineGivesTheSameFrames_AndSound()
    {
        using var project = new HandMadeProject(2.0);
        ExportOutcome Export(string name, bool inWindow) => ExportRun.Export(new ExportRequest(null, project.Out(name))
        {
            Quality = 480,
            Prepare = engine => project.Prepare(engine, Aspects.Portrait),
            // The window's preview runs on wall time until the export scene switches it to the fixed step.
            WindowTime = inWindow ? new StopwatchTimeSource() : null,
        }, new StringWriter());

        var cli = Export("cli.mp4", inWindow: false);
        var window = Export("window.mp4", inWindow: true);

        Assert.True(cli.Succeeded, cli.Error);
        Assert.True(window.Succeeded, window.Error);
        var cliFrames = Media.FrameHashes(cli.OutputPath!, "v:0");
        var windowFrames = Media.FrameHashes(window.OutputPath!, "v:0");
        output.WriteLine($"{cliFrames.Length} frames from the command line, {windowFrames.Length} from the window");
        Assert.InRange(cliFrames.Length, 59, 61);
        // Not a still picture: the lyric line changes at one second.
        Assert.True(cliFrames.Select(f => f.Split(',')[^1]).Distinct().Count() > 1);
        Assert.Equal(cliFrames, windowFrames);
        Assert.Equal(Media.FrameHashes(cli.OutputPath!, "a:0"), Media.FrameHashes(window.OutputPath!, "a:0"));
    }
}
