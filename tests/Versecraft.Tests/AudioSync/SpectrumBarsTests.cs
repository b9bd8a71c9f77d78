using AudioSynchronizer;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Tests.AudioSync;

public sealed class SpectrumBarsTests
{
    private static AudioClip Sine(double hz, double seconds) => SpectrolizerTests.Sine(hz, 0.5f, seconds);

    private static (HeadlessHost Host, SpectrumBars Bars, AudioSource Song) Playing(AudioClip clip)
    {
        var host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        var group = host.Create("Spectrum", ui: true);
        host.Scene.AddRoot(group);
        for (int i = 0; i < 8; i++)
        {
            host.Create("Bar " + i, group, ui: true).RectTransform!.SizeDelta = new System.Numerics.Vector2(10, 8);
        }
        var bars = group.AddComponent<SpectrumBars>();
        var song = host.Create("Song").AddComponent<AudioSource>();
        song.Clip = clip;
        song.Play();
        host.StepSeconds(0.5);
        return (host, bars, song);
    }

    private static float Height(SpectrumBars bars, int i) => bars.SceneObject.Children[i].RectTransform!.Size.Y;

    [Fact]
    public void ABassNote_RaisesTheLowBars_AndLeavesTheHighOnesAtRest()
    {
        var (host, bars, _) = Playing(Sine(60, 2));
        using var _host = host;
        Assert.True(Height(bars, 0) > 80, $"lowest bar {Height(bars, 0)}");
        Assert.Equal(bars.RestHeight, Height(bars, 7), 1);
        Assert.Equal(bars.RestHeight, Height(bars, 6), 1);
    }

    [Fact]
    public void AHighNote_RaisesTheHighBars_AndLeavesTheBassAtRest()
    {
        var (host, bars, _) = Playing(Sine(6000, 2));
        using var _host = host;
        Assert.Equal(bars.RestHeight, Height(bars, 0), 1);
        Assert.True(Height(bars, 6) > 80 || Height(bars, 7) > 80, $"high bars {Height(bars, 6)}, {Height(bars, 7)}");
    }

    [Fact]
    public void WhenTheMusicStops_TheBarsFallBackSmoothly_AndHoldWhilePaused()
    {
        var (host, bars, song) = Playing(Sine(60, 2));
        using var _host = host;
        float before = bars.Levels[0];
        song.Stop();
        host.Step(2);
        float after = bars.Levels[0];
        Assert.InRange(before - after, 0.01f, 2 * bars.FallPerSecond / 30 + 0.001f);

        host.Engine.TimeScale = 0;
        host.Step(10);
        Assert.Equal(after, bars.Levels[0]);

        host.Engine.TimeScale = 1;
        host.StepSeconds(1);
        Assert.Equal(bars.RestHeight, Height(bars, 0), 1);
    }
}
