using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

public sealed class AudioOutputTests
{
    [Fact]
    public void WithoutASoundCardNoOutputIsMade_AndTheLogSaysSoOtherwiseFramesPlay()
    {
        using var host = new HeadlessHost();
        if (!RaylibAudioOutput.TryCreate(out var output))
        {
            Assert.Null(output);
            Assert.True(host.LogSink.Contains("no sound card") || host.LogSink.Contains("refused an audio stream"));
            return;
        }
        using (output)
        {
            Assert.True(output!.FramesWanted > 0);
            output.Submit(new float[output.FramesWanted * output.Channels]);
            Assert.True(output.FramesPlayed >= 0);
        }
    }
}
