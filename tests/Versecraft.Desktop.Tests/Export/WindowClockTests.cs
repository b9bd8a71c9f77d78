using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Xunit;
using Versecraft.Testing;

namespace Versecraft.Desktop.Tests.Export;

public sealed class WindowClockTests
{
    [Fact]
    public void FixedStep_AdvancesExactlyOneThirtiethPerFrame_AndWallTimeResumesWithoutAJump()
    {
        var time = new ManualTimeSource { Seconds = 100 };
        var clock = new WindowClock(time);
        clock.Advance();
        time.Seconds += 0.05;
        clock.Advance();
        Assert.Equal(0.05, clock.UnscaledTime, 6);

        double switched = clock.UnscaledTime;
        clock.IsFixedStep = true;
        for (int i = 0; i < 5400; i++)
        {
            // Frames take any wall time while exporting.
            time.Seconds += i % 2 == 0 ? 0.001 : 0.2;
            clock.Advance();
        }
        Assert.Equal(switched + 180.0, clock.UnscaledTime, 9);
        Assert.Equal(1 / 30f, clock.DeltaTime, 6);

        clock.IsFixedStep = false;
        time.Seconds += 30;
        clock.Advance();
        Assert.Equal(switched + 180.0, clock.UnscaledTime, 9);
        time.Seconds += 0.02;
        clock.Advance();
        Assert.Equal(switched + 180.02, clock.UnscaledTime, 6);
    }

    [Fact]
    public void FixedStep_TimeScaleZero_FreezesScaledTimeOnly()
    {
        var clock = new WindowClock(new ManualTimeSource()) { IsFixedStep = true };
        clock.Advance();
        clock.TimeScale = 0;
        clock.Advance();
        clock.Advance();
        Assert.Equal(1 / 30.0, clock.Time, 9);
        Assert.Equal(3 / 30.0, clock.UnscaledTime, 9);
        Assert.Equal(0, clock.DeltaTime);
    }
}
