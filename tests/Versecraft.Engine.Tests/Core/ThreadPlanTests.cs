using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class ThreadPlanTests
{
    [Theory]
    [InlineData(1, null, 1, 1)]
    [InlineData(2, null, 2, 1)]
    [InlineData(4, null, 3, 2)]
    [InlineData(8, null, 6, 4)]
    [InlineData(15, null, 11, 7)]
    [InlineData(16, null, 12, 8)]
    [InlineData(32, null, 16, 16)]
    [InlineData(128, null, 16, 16)]
    // A rasteriser share set by hand is kept; the encoder keeps its own share.
    [InlineData(15, "4", 4, 7)]
    [InlineData(8, "12", 12, 4)]
    // What is not a positive number is not a setting.
    [InlineData(15, "0", 11, 7)]
    [InlineData(15, "eight", 11, 7)]
    [InlineData(15, "-3", 11, 7)]
    [InlineData(0, null, 1, 1)]
    public void TheRasteriser_AndTheEncoderGetTheirSharesOfTheCores(int cores, string? setting, int renderer, int encoder)
    {
        var plan = ThreadPlan.For(cores, setting);

        Assert.Equal((renderer, encoder), (plan.RendererThreads, plan.EncoderThreads));
    }

    [Theory]
    [InlineData(15, null, 15)]
    // Three segments side by side: each plans for its share.
    [InlineData(15, "5", 5)]
    // A share is never more than the machine has; what is not a positive number is not a share.
    [InlineData(4, "16", 4)]
    [InlineData(15, "0", 15)]
    [InlineData(15, "-2", 15)]
    [InlineData(15, "five", 15)]
    public void Cores_Of_A_Process_Follow_The_Share_Its_Parent_Gave(int machine, string? setting, int cores)
    {
        Assert.Equal(cores, ThreadPlan.CoresOf(machine, setting));
    }
}
