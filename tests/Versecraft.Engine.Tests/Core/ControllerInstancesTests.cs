using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class ControllerInstancesTests
{
    /// <summary>A controller that keeps its static when destroyed, as a forgetful one would.</summary>
    private sealed class Sticky : Component
    {
        public static Sticky? instance;

        static Sticky() => ControllerInstances.Track(() => instance, () => instance = null);

        protected internal override void Awake() => instance = this;
    }

    [Fact]
    public void DisposingAHostClearsStaticsOfItsDestroyedControllers_AndKeepsAnotherHostsLiveOne()
    {
        var other = new EngineHost(new FixedStepClock());
        try
        {
            var live = other.CreateObject("Other").AddComponent<Sticky>();
            using (var host = new EngineHost(new FixedStepClock()))
            {
                host.CreateObject("Gone").AddComponent<Sticky>();
                Assert.NotSame(live, Sticky.instance);
            }
            Assert.Null(Sticky.instance);

            Sticky.instance = live;
            new EngineHost(new FixedStepClock()).Dispose();
            Assert.Same(live, Sticky.instance);
        }
        finally
        {
            other.Dispose();
        }
        Assert.Null(Sticky.instance);
    }

    [Fact]
    public void ATestHostStartsWithNoControllerOfAnEarlierTest()
    {
        var earlier = new EngineHost(new FixedStepClock());
        earlier.CreateObject("Earlier").AddComponent<Sticky>();
        Assert.NotNull(Sticky.instance);

        using var host = new HeadlessHost();

        Assert.Null(Sticky.instance);
        earlier.Dispose();
    }
}
