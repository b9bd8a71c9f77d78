using AudioSynchronizer;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;
using Xunit;

namespace Versecraft.Tests.AudioSync;

public sealed class BeatDetectionTests
{
    [Theory]
    [InlineData(new[] { 5f, 12f, 12f, 8f }, new[] { 2, 4 })]
    [InlineData(new[] { 10f, 10.5f }, new[] { 2 })]
    [InlineData(new[] { 0f, 10.5f, 10f }, new[] { 2, 3 })]
    [InlineData(new[] { 30f, 0f }, new[] { 2 })]
    [InlineData(new[] { 10f, 10f }, new int[0])]
    [InlineData(new[] { 0f, 30f, 0f, 30f, 0f }, new[] { 2, 3, 4, 5 })]
    public void Crossings_FireBeats_OnTheFramesThatCrossTheThreshold(float[] values, int[] beatFrames)
    {
        using var kit = new SyncTestKit();
        var syncer = kit.Create().AddComponent<CountingSyncer>();
        foreach (var value in values)
        {
            kit.Step(value);
        }

        Assert.Equal(beatFrames.Select(f => (long)f), syncer.BeatFrames);
    }

    [Theory]
    [InlineData(199, 2)]
    [InlineData(60, 2)]
    [InlineData(250, 1)]
    public void CrossingsOnConsecutiveFrames_BothFire_BelowTwoHundredFramesPerSecond(double frameRate, int beats)
    {
        using var kit = new SyncTestKit(frameRate);
        var syncer = kit.Create().AddComponent<CountingSyncer>();
        kit.Step(0);
        kit.Step(0);
        kit.Step(20);
        kit.Step(0);

        Assert.Equal(beats, syncer.BeatFrames.Count);
    }

    [Fact]
    public void Timer_IsOneFrameAfterABeat_AndHoldsWhileTimeIsPaused()
    {
        using var kit = new SyncTestKit();
        var syncer = kit.Create().AddComponent<CountingSyncer>();
        kit.StartThenBeat();
        Assert.Equal(kit.FrameTime, syncer.m_timer, 6);
        Assert.True(syncer.m_isBeat);

        kit.Host.Engine.TimeScale = 0;
        kit.Step(20);
        kit.Step(20);
        Assert.Equal(kit.FrameTime, syncer.m_timer, 6);

        kit.Host.Engine.TimeScale = 1;
        kit.Step(20);
        Assert.Equal(2 * kit.FrameTime, syncer.m_timer, 6);
    }

    [Fact]
    public void PausedDuringABeat_BlocksEveryCrossingUntilTimeRuns()
    {
        using var kit = new SyncTestKit();
        var syncer = kit.Create().AddComponent<CountingSyncer>();
        kit.Step(0);
        kit.Host.Engine.TimeScale = 0;
        kit.Step(20);
        Assert.Single(syncer.BeatFrames);
        kit.Step(0);
        kit.Step(20);
        Assert.Single(syncer.BeatFrames);
    }

    [Theory]
    [InlineData(4, 0.6f, new[] { true, true, false, false })]
    [InlineData(4, 1.0f, new[] { true, true, true, false })]
    [InlineData(4, 0.25f, new[] { false, false, false, false })]
    [InlineData(3, 0.34f, new[] { true, false, false })]
    [InlineData(1, 1.0f, new[] { false })]
    public void ImageFill_ActivatesTheObjectsBelowTheFill(int count, float fill, bool[] active)
    {
        using var kit = new SyncTestKit();
        var meter = kit.Create("meter", ui: true);
        meter.AddComponent<Image>().FillAmount = fill;
        var bars = Enumerable.Range(0, count).Select(i => kit.Create($"bar{i}")).ToArray();
        var fillComponent = meter.AddComponent<ImageFill>();
        fillComponent._Object = bars;
        kit.Step(0);

        Assert.Equal(active, bars.Select(b => b.ActiveSelf));
        Assert.Equal(Enumerable.Range(1, count).Select(i => 1f / count * i), fillComponent._value);
    }

    [Fact]
    public void ImageFill_FollowsTheFillAsItChanges()
    {
        using var kit = new SyncTestKit();
        var meter = kit.Create("meter", ui: true);
        var image = meter.AddComponent<Image>();
        var bars = Enumerable.Range(0, 4).Select(i => kit.Create($"bar{i}")).ToArray();
        meter.AddComponent<ImageFill>()._Object = bars;
        image.FillAmount = 0.9f;
        kit.Step(0);
        image.FillAmount = 0.3f;
        kit.Step(0);

        Assert.Equal(new[] { true, false, false, false }, bars.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void LineRendererPositionUpdater_PutsThePointsOnTheObjects()
    {
        using var kit = new SyncTestKit();
        var line = kit.Create("line");
        var renderer = line.AddComponent<Versecraft.Engine.Rendering.LineRenderer>();
        var a = kit.Create("a");
        var b = kit.Create("b");
        a.Transform.LocalPosition = new(1, 2, 3);
        b.Transform.LocalPosition = new(-4, 5, 0);
        line.AddComponent<LineRendererPositionUpdater>().Position = [a, b];
        kit.Step(0);
        b.Transform.LocalPosition = new(7, 7, 7);
        kit.Step(0);

        Assert.Equal(new System.Numerics.Vector3[] { new(1, 2, 3), new(7, 7, 7) }, renderer.Positions);
    }
}

/// <summary>The spectrum source, fed by the engine's mixer.</summary>
public sealed class SpectrolizerTests
{
    private const int Rate = AudioMixer.DefaultRate;

    internal static AudioClip Sine(double hz, float amplitude, double seconds = 1)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            data[2 * i] = data[2 * i + 1] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        }

        return AudioClip.FromSamples($"sine {hz}", data, 2, Rate);
    }

    private static float ValueAfter(AudioClip? clip, float speed, int frames = 10)
    {
        using var kit = new SyncTestKit();
        var obj = kit.Create("spectrum");
        if (clip is not null)
        {
            var source = obj.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
        }

        obj.AddComponent<Spectrolizer>().speed = speed;
        kit.Host.Step(frames);
        return Spectrolizer.spectrumValue;
    }

    [Theory]
    [InlineData(93.75, 1f, 1.0f)]
    [InlineData(93.75, 0.5f, 0.5f)]
    [InlineData(60, 1f, 1.0f)]
    [InlineData(1000, 1f, 0f)]
    public void LowestBand_ReadsTheAmplitudeBelow187Hz(double hz, float amplitude, float expected)
    {
        Assert.InRange(ValueAfter(Sine(hz, amplitude), speed: 1), expected - 0.05f * amplitude, expected + 0.05f * amplitude);
    }

    [Fact]
    public void Speed_ScalesTheValue_AndZeroPublishesZero()
    {
        Assert.InRange(ValueAfter(Sine(60, 0.5f), speed: 40), 19.4f, 20.6f);
        Assert.Equal(0f, ValueAfter(Sine(60, 0.5f), speed: 0));
    }

    [Fact]
    public void WithoutASpectrumSource_TheLastValueStays()
    {
        using var kit = new SyncTestKit();
        Spectrolizer.spectrumValue = 7;
        kit.Host.Step(3);
        Assert.Equal(7f, Spectrolizer.spectrumValue);
    }
}
