using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class ThreadPlanTests
{
    [Theory]
    [InlineData(1, null, 1, 1)]
    [InlineData(2, null, 1, 1)]
    [InlineData(4, null, 2, 2)]
    [InlineData(8, null, 4, 4)]
    [InlineData(15, null, 8, 7)]
    [InlineData(16, null, 8, 8)]
    [InlineData(32, null, 8, 16)]
    [InlineData(128, null, 8, 16)]
    // A rasteriser share set by hand is kept; the encoder gets the rest, at least one.
    [InlineData(15, "4", 4, 11)]
    [InlineData(8, "12", 12, 1)]
    // What is not a positive number is not a setting.
    [InlineData(15, "0", 8, 7)]
    [InlineData(15, "eight", 8, 7)]
    [InlineData(15, "-3", 8, 7)]
    [InlineData(0, null, 1, 1)]
    public void The_rasteriser_and_the_encoder_share_the_cores(int cores, string? setting, int renderer, int encoder)
    {
        var plan = ThreadPlan.For(cores, setting);

        Assert.Equal((renderer, encoder), (plan.RendererThreads, plan.EncoderThreads));
    }
}
