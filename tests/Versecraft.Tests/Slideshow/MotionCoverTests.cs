/*
 * Checks that animated slideshow motion keeps the visible frame covered by pictures. The main test
 * samples the world corners of the moving content and of the fixed frame while the host steps, and
 * uses Inside to test one against the other. The other tests cover motion switched off and the
 * enlargement factor itself.
 */
using System.Numerics;
using Versecraft.Scenes;
using Xunit;

namespace Versecraft.Tests.Slideshow;

public sealed class MotionCoverTests
{
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    public void EveryMotion_MovesThePictures_AndLeavesNoCornerOfTheFrameUncovered(string motion)
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(3));
        f.Host.SendAndStep("SettingController", "MotionChange", motion);
        var content = LoadTemplate.instance!.SlideShowTemplate!.RectTransform!;
        var frame = SettingController.instance!.SlideShowContent!.Transform.ParentTransform as Engine.RectTransform;
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector3> frameCorners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // A value copy, so it keeps the starting corner when the span is overwritten in the loop.
        var start = corners[0];
        float moved = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step(5);
            content.GetWorldCorners(corners);
            frame!.GetWorldCorners(frameCorners);
            // Keeps the largest distance seen, since a motion that swings back could end near its
            // start.
            moved = Math.Max(moved, Vector3.Distance(start, corners[0]));
            // The content is convex, so if the frame's four corners lie inside it, the whole frame
            // does.
            foreach (var c in frameCorners)
            {
                Assert.True(Inside(corners, new Vector2(c.X, c.Y)), $"motion {motion}, frame {f.Host.FrameIndex}: the frame's corner {c} is uncovered by {corners[0]} {corners[1]} {corners[2]} {corners[3]}");
            }
        }
        // Without this, a motion that did nothing would pass the coverage check.
        Assert.True(moved > 5, $"motion {motion} moved the pictures only {moved} units");
    }

    [Fact]
    public void WithoutMotion_ThePicturesKeepTheirSize()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(2));
        f.Host.SendAndStep("SettingController", "MotionChange", "0");
        f.Host.Step(20);
        Assert.Equal(Vector3.One, LoadTemplate.instance!.SlideShowTemplate!.Transform.LocalScale);
    }

    /// <summary>
    /// For the shift, (720 + 2 × 24) / 720 = 1.0667. For the turn, cos 4° + 1280 / 720 × sin 4° =
    /// 0.9976 + 0.1240 = 1.1216.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(24, 0, 1.0667)] // 720 wide, moved 24 each way
    [InlineData(0, 4, 1.1216)] // a 9:16 frame turned 4 degrees: its height's sine widens it most
    public void Factor_IsTheLeastEnlargementThatCovers(float offset, float degrees, float expected) =>
        Assert.Equal(expected, MotionCover.Factor(new Vector2(720, 1280), new Vector2(offset, 0), degrees, 1), 3);

    /// <summary>Whether a point lies inside a convex quadrilateral given in order.</summary>
    private static bool Inside(ReadOnlySpan<Vector3> quad, Vector2 p)
    {
        // The cross product's sign tells on which side of an edge the point lies. Inside means the
        // same side of all four, so either winding order works.
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point practically on an edge's line counts as covered and must not set the sign,
            // which rounding could turn either way.
            if (Math.Abs(cross) < 1e-2f)
            {
                continue;
            }
            int s = Math.Sign(cross);
            if (sign != 0 && s != sign)
            {
                return false;
            }
            sign = s;
        }
        return true;
    }
}
