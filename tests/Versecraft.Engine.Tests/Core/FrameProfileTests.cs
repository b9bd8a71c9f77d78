using Versecraft.Engine;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class FrameProfileTests
{
    /// <summary>A wall clock that only moves when a system says it worked.</summary>
    private sealed class FakeWall
    {
        public long Ticks;
    }

    /// <summary>Takes <paramref name="cost"/> ticks of the fake wall in its phase.</summary>
    private sealed class Busy(FakeWall wall, FramePhase phase, long cost) : IFrameSystem
    {
        public void OnFrame(EngineHost host, FramePhase at)
        {
            if (at == phase)
            {
                wall.Ticks += cost;
            }
        }
    }

    [Fact]
    public void EachSystem_AndPhaseIsTimedPerFrame_AndNothingIsTimedWithoutAProfile()
    {
        var wall = new FakeWall();
        using var host = new EngineHost(new FixedStepClock(30));
        host.AddSystem(new Busy(wall, FramePhase.Render, 3));
        host.AddSystem(new Busy(wall, FramePhase.AfterRender, 5));
        // Work before the frame's systems counts as the simulation.
        host.AddSystem(new Busy(wall, FramePhase.BeforeUpdate, 2));
        host.RunFrame();

        var profile = host.Profile = new FrameProfile(() => wall.Ticks, ticksPerSecond: 1000);
        for (int i = 0; i < 4; i++)
        {
            host.RunFrame();
        }
        host.Profile = null;
        host.RunFrame();

        Assert.Equal(4, profile.Frames);
        var perFrame = profile.PerFrame().ToDictionary(p => p.Section, p => p.MsPerFrame);
        Assert.Equal(2.0, perFrame["simulate"], 6);
        Assert.Equal(3.0, perFrame["Busy.Render"], 6);
        Assert.Equal(5.0, perFrame["Busy.AfterRender"], 6);
        Assert.Equal(0.0, perFrame["Busy.AfterLateUpdate"], 6);
        Assert.Contains("4 frames: simulate 2.00 ms", profile.ToString());
    }
}
