using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// The frames of an export of the demo lyrical video drawn twice at the same moment: as given (nothing skipped)
/// and with what is hidden skipped, opaque layers unblended and soft sprites trimmed. They must match.
/// </summary>
public sealed class HiddenPixelsExportTests(DemoContentFolders folders, ITestOutputHelper output) : IClassFixture<DemoContentFolders>
{
    private sealed record Frame(long Index, double Psnr, double SamePixels, double FilledAsGiven, double FilledSkipping, int Hidden);

    [Theory]
    [InlineData("0", 480)]
    [InlineData("1", 480)]
    [InlineData("0", 720)]
    public void SkippingHiddenPixelsKeepsTheDemoExportsFrames(string aspect, int quality)
    {
        var frames = new List<Frame>();
        var outcome = ExportRun.Export(new ExportRequest(folders.Script, folders.Out($"hidden-{aspect}-{quality}.mp4"))
        {
            Quality = quality,
            Prepare = engine => engine.Messages.Send("VideoSizeSelector", "PreviewLoader", aspect),
            EveryFrame = engine =>
            {
                // Every 2.5 s: past the title, through lines, beats and glows.
                if (engine.Clock.FrameIndex % 75 == 40)
                {
                    frames.Add(DrawBothWays(engine));
                }
            },
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.True(frames.Count >= 10, $"{frames.Count} frames compared");
        foreach (var f in frames)
        {
            output.WriteLine($"frame {f.Index}: PSNR {f.Psnr:0.0} dB, {f.SamePixels:P3} of bytes the same, fill {f.FilledAsGiven:0.00} → {f.FilledSkipping:0.00} targets, {f.Hidden} vertices hidden");
        }
        Assert.All(frames, f => Assert.True(f.Psnr >= 50, $"frame {f.Index}: PSNR {f.Psnr:0.0} dB"));
        // The demo's backdrop is opaque and covers the frame: what lies under it is skipped, and fewer pixels are
        // filled (the first frame compared comes before the template shows).
        Assert.All(frames.Skip(1), f => Assert.True(f.Hidden > 0, $"frame {f.Index}: nothing was hidden"));
        Assert.True(frames.Average(f => f.FilledSkipping) < frames.Average(f => f.FilledAsGiven) * 0.8,
            $"fill {frames.Average(f => f.FilledAsGiven):0.00} → {frames.Average(f => f.FilledSkipping):0.00} target areas a frame");
    }

    /// <summary>Draws the frame as given and then skipping, reading the recorded camera's target after each.</summary>
    private static Frame DrawBothWays(EngineHost engine)
    {
        var system = engine.GetSystem<RenderSystem>()!;
        var renderer = system.Renderer;
        var top = RenderRegistry.Of(engine).Cameras.Where(c => c.IsActiveAndEnabled).MaxBy(c => c.Depth)!;
        int w = top.TargetWidth, h = top.TargetHeight;
        var asGiven = new byte[w * h * 4];
        var skipping = new byte[w * h * 4];
        double Draw(bool skip, byte[] into)
        {
            system.SkipHiddenPixels = skip;
            system.CountFilledPixels = true;
            system.ResetFillCount();
            system.Render(engine);
            renderer.ReadPixels(top.TargetTexture, into);
            system.CountFilledPixels = false;
            return system.FilledPixels / ((double)w * h);
        }
        double filledAsGiven = Draw(false, asGiven);
        double filledSkipping = Draw(true, skipping);
        int hidden = system.LastHiddenVertexCount;
        return new Frame(engine.Clock.FrameIndex, Psnr(asGiven, skipping), Same(asGiven, skipping), filledAsGiven, filledSkipping, hidden);
    }

    private static double Psnr(byte[] a, byte[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if ((i & 3) == 3)
            {
                continue;
            }
            double d = a[i] - b[i];
            sum += d * d;
        }
        double mse = sum / (a.Length / 4 * 3);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    private static double Same(byte[] a, byte[] b)
    {
        int same = 0;
        for (int i = 0; i < a.Length; i++)
        {
            same += a[i] == b[i] ? 1 : 0;
        }
        return same / (double)a.Length;
    }
}
