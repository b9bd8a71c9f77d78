using System.Diagnostics;
using Versecraft.Tools.Bench;
using Xunit;

namespace Versecraft.Desktop.Tests.Bench;

public sealed class ChildMemorySamplerTests
{
    [Theory]
    [InlineData("ffmpeg", true)]
    [InlineData("ffprobe", false)]
    public void SeesThePeakOfChildrenOfThatNameOnly(string name, bool seen)
    {
        using var sampler = new ChildMemorySampler(name);
        // A child that holds a few megabytes for a second: a second of 720p frames through a null muxer.
        using var child = Process.Start(new ProcessStartInfo("ffmpeg",
            ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-t", "1", "-f", "null", "-"]))!;
        child.WaitForExit();
        var peak = sampler.Stop();

        if (seen)
            Assert.InRange(peak!.Value, 1, 4096);
        else
            Assert.Null(peak);
    }
}
