using Versecraft.Desktop.Hosting;
using Versecraft.Engine.Media;
using Versecraft.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>The export reads each frame back one frame late (pixel buffers); the file must be the one a waiting read makes.</summary>
public sealed class OverlappedReadbackTests(ITestOutputHelper output)
{
    [Fact]
    public void AnExportReadBackOneFrameLateHasTheFrames_AndSoundOfOneReadBackAtOnce()
    {
        using var project = new HandMadeProject(2.0);
        ExportOutcome Export(string name, bool overlapped) => ExportRun.Export(new ExportRequest(null, project.Out(name))
        {
            Quality = 480,
            Prepare = engine =>
            {
                engine.Services.Add(new RecordingReadback(overlapped));
                project.Prepare(engine, Aspects.Portrait);
            },
        }, new StringWriter());

        var waiting = Export("waiting.mp4", overlapped: false);
        var overlapped = Export("overlapped.mp4", overlapped: true);

        Assert.True(waiting.Succeeded, waiting.Error);
        Assert.True(overlapped.Succeeded, overlapped.Error);
        var expected = Media.FrameHashes(waiting.OutputPath!, "v:0");
        var frames = Media.FrameHashes(overlapped.OutputPath!, "v:0");
        output.WriteLine($"{expected.Length} frames read at once, {frames.Length} read a frame late");
        // Two seconds at 30 fps: no frame lost or doubled at either end.
        Assert.InRange(expected.Length, 59, 61);
        string Picture(string line) => line.Split(',')[^1];
        // The first line shows at the start, the second at the end: the first and last frames are real pictures.
        Assert.NotEqual(Picture(expected[0]), Picture(expected[^1]));
        Assert.Equal(expected, frames);
        Assert.Equal(Media.FrameHashes(waiting.OutputPath!, "a:0"), Media.FrameHashes(overlapped.OutputPath!, "a:0"));
    }
}
