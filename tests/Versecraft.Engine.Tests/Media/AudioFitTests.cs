using Versecraft.Engine.Media;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

/// <summary>A song fitted to a show: fading out at its end, and looping without a jump.</summary>
public sealed class AudioFitTests
{
    private const int Rate = 1000;

    /// <summary>A mono clip whose every sample is <paramref name="value"/>, or a ramp from 0 to 1 when null.</summary>
    private static AudioClip Clip(int frames, float? value = null) =>
        AudioClip.FromSamples("clip", Enumerable.Range(0, frames).Select(i => value ?? i / (float)frames).ToArray(), 1, Rate);

    private static float[] Play(AudioPlayback playback, int frames)
    {
        var block = new float[frames];
        playback.Play();
        playback.Render(block, frames, Rate, 1);
        return block;
    }

    [Theory]
    [InlineData(0.5, 1.0)] // before the fade
    [InlineData(3.0, 1.0)]
    [InlineData(3.5, 0.75)] // half a second into a two-second fade ending at 5 s
    [InlineData(4.5, 0.25)]
    [InlineData(5.2, 0.0)] // past the show's end: silent, though the song goes on
    public void AFittedSong_FadesOutOverTheLastSeconds(double at, double gain)
    {
        var playback = new AudioPlayback { Clip = Clip(10 * Rate, 0.8f), FadeOutEnd = 5, FadeOutSeconds = 2 };
        var block = Play(playback, 6 * Rate);
        Assert.Equal(0.8 * gain, block[(int)(at * Rate)], 2);
    }

    [Fact]
    public void AJumpInTime_StartsTheFadeCountAgain()
    {
        var playback = new AudioPlayback { Clip = Clip(10 * Rate, 0.5f), FadeOutEnd = 1, FadeOutSeconds = 0.5 };
        Play(playback, 2 * Rate);
        playback.Time = 0;
        var block = Play(playback, Rate / 4);
        Assert.Equal(0.5f, block[^1], 3);
    }

    [Fact]
    public void ALoop_CrossFadesItsEndIntoItsStart_WithoutAJump()
    {
        // A ramp 0..1 looping hard jumps from 1 to 0; cross-faded, no step between two samples is larger than a few ramp steps.
        var clip = Clip(4 * Rate);
        var hard = Play(new AudioPlayback { Clip = clip, Loop = true }, 10 * Rate);
        var soft = Play(new AudioPlayback { Clip = clip, Loop = true, LoopCrossfadeSeconds = 1 }, 10 * Rate);

        static float Largest(float[] s) => Enumerable.Range(1, s.Length - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Largest(hard) > 0.9f, $"hard loop step {Largest(hard)}");
        Assert.True(Largest(soft) < 0.01f, $"cross-faded loop step {Largest(soft)}");
        // The loop comes round every clip length less the overlap: the start's ramp is heard again at 3 s.
        Assert.Equal(soft[Rate + 200], soft[4 * Rate + 200], 3);
    }

    [Fact]
    public void ANewClip_PlaysWithoutTheLastFit()
    {
        var playback = new AudioPlayback { Clip = Clip(Rate, 0.5f), FadeOutEnd = 0.1, LoopCrossfadeSeconds = 0.2 };
        playback.Clip = Clip(Rate, 0.5f);
        Assert.Equal((0.0, 0.0), (playback.FadeOutEnd, playback.LoopCrossfadeSeconds));
    }
}
