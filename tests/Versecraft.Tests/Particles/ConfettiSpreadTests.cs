/*
 * Runs the confetti effect at 30 frames a second and counts fallen pieces in twelve columns, to
 * show that they spread evenly over portrait and landscape frames.
 */
using System.Numerics;
using Versecraft.Content.Templates;
using Versecraft.Engine.Particles;
using Xunit;

namespace Versecraft.Tests.Particles;

public sealed class ConfettiSpreadTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void BirthdayConfetti_FallsAcrossTheWholeWidth_NotInAFewStreams(float width, float height)
    {
        var confetti = new ParticleSimulation(ParticleTemplates.Confetti(width, height));
        confetti.Play();
        var bins = new int[12];
        for (int frame = 0; frame < 30 * 14; frame++)
        {
            confetti.Step(1 / 30f, Matrix4x4.Identity);
            // The first 6 seconds let pieces fall. After that every 15th frame counts, which makes
            // 16 samples, and a piece may be counted in several.
            if (frame < 30 * 6 || frame % 15 != 0)
            {
                continue;
            }
            foreach (var p in confetti.Particles)
            {
                // Pieces that have fallen a third of the frame or more, inside it.
                if (Math.Abs(p.Position.Y) > height / 3 && Math.Abs(p.Position.X) < width / 2)
                {
                    // Positions are centred on zero: at width 720, x = 0 gives 360 / 720 * 12,
                    // column 6.
                    bins[Math.Clamp((int)((p.Position.X + width / 2) / width * bins.Length), 0, bins.Length - 1)]++;
                }
            }
        }
        double mean = bins.Average();
        Assert.True(mean > 20, $"too few pieces fell: {string.Join(" ", bins)}");
        Assert.True(bins.Max() < 2 * mean && bins.Min() > mean / 3, $"pieces across the width, in twelfths: {string.Join(" ", bins)}");
    }
}
