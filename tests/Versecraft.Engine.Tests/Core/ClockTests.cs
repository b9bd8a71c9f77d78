using Versecraft.Engine;
using Xunit;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Core;

public sealed class ClockTests
{
    [Fact]
    public void FixedStep_TimeIsComputedFromTheFrameIndex()
    {
        var clock = new FixedStepClock(30);
        for (int i = 0; i < 5400; i++)
        {
            clock.Advance();
        }
        Assert.Equal(5400, clock.FrameIndex);
        Assert.Equal(180.0, clock.UnscaledTime);
        Assert.Equal(180.0, clock.Time);
    }

    [Fact]
    public void FixedStep_ScaledTimeStopsAtScaleZero()
    {
        var clock = new FixedStepClock(30);
        clock.Advance();
        clock.TimeScale = 0;
        clock.Advance();
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(1 / 30.0, clock.Time, 12);
        Assert.Equal(2 / 30.0, clock.UnscaledTime, 12);
    }

    [Fact]
    public void Realtime_ClampsLongFrames()
    {
        var t = new ManualTimeSource();
        var clock = new RealtimeClock(t, maxDeltaTime: 0.1f);
        clock.Advance();
        t.Seconds = 0.016;
        clock.Advance();
        Assert.Equal(0.016f, clock.UnscaledDeltaTime, 5);
        t.Seconds = 5;
        clock.Advance();
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
    }
}
