using Versecraft.Desktop.Effects;
using Versecraft.Engine;
using Versecraft.Engine.Raylib;
using Xunit;

namespace Versecraft.Desktop.Tests.Effects;

/// <summary>Every stock effect drawn on the demo frame with real shaders (software OpenGL in a hidden window).</summary>
public sealed class EffectSheetTests
{
    private sealed class Sheet(byte[] pixels, int width)
    {
        private const int Columns = 4, Gap = 8, Label = 30;

        /// <summary>Pixel (x, y) of cell i (0 is the original, then the effects in library order).</summary>
        public (int R, int G, int B) At(int cell, int x, int y)
        {
            int left = Gap + cell % Columns * (EffectSheet.CellWidth + Gap);
            int top = Gap + cell / Columns * (EffectSheet.CellHeight + Label + Gap);
            int i = ((top + y) * width + left + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        public double MeanDifference(int a, int b)
        {
            double sum = 0;
            int n = 0;
            for (int y = 0; y < EffectSheet.CellHeight; y += 4)
            {
                for (int x = 0; x < EffectSheet.CellWidth; x += 4)
                {
                    var p = At(a, x, y);
                    var q = At(b, x, y);
                    sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                    n++;
                }
            }
            return sum / n / 3;
        }
    }

    private static int CellOf(string key) => 1 + VideoEffectLibrary.Entries.Select(e => e.Key).ToList().IndexOf(key);

    [Fact]
    public void EveryEffect_CompilesAndChangesTheFrame_AsItsNameSays()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        byte[] pixels;
        int width;
        try
        {
            using var window = RaylibWindow.Open(new WindowOptions { Hidden = true, WindowWidth = 64, WindowHeight = 64 });
            pixels = EffectSheet.Draw(window.Renderer, out width, out _);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        var sheet = new Sheet(pixels, width);

        Assert.False(log.Contains("did not compile"), string.Join("\n", log.Entries.Select(e => e.Message)));
        foreach (var entry in VideoEffectLibrary.Entries)
        {
            // Sizes are units of a 720-unit short side, so on a 240-pixel-high cell a 12-unit channel split moves 4
            // pixels (a mean difference of 1.6 on this frame); a pass that changes nothing gives 0.
            double difference = sheet.MeanDifference(0, CellOf(entry.Key));
            Assert.True(difference > 1, $"{entry.Key} changes the frame ({difference:0.00})");
        }
        // Grey: every pixel's channels are equal.
        for (int x = 10; x < EffectSheet.CellWidth; x += 37)
        {
            var p = sheet.At(CellOf("BlackWhite"), x, 120);
            Assert.True(Math.Abs(p.R - p.G) <= 2 && Math.Abs(p.G - p.B) <= 2, $"grey at {x}: {p}");
        }
        // Mirror: the right half is the left half turned over.
        for (int x = 0; x < EffectSheet.CellWidth / 2; x += 23)
        {
            var left = sheet.At(CellOf("Mirror"), x, 150);
            var right = sheet.At(CellOf("Mirror"), EffectSheet.CellWidth - 1 - x, 150);
            Assert.True(Math.Abs(left.R - right.R) + Math.Abs(left.G - right.G) + Math.Abs(left.B - right.B) <= 12, $"mirrored at {x}: {left} {right}");
        }
        // Pixelate: one colour inside a 16-unit block (5⅓ pixels of this 240-pixel-high cell: pixels 32 to 37).
        Assert.Equal(sheet.At(CellOf("Pixelate"), 33, 33), sheet.At(CellOf("Pixelate"), 36, 36));
        // Vignette: the corners darker than in the original, the centre as it was.
        Assert.True(Sum(sheet.At(CellOf("Vignette"), 2, 2)) < Sum(sheet.At(0, 2, 2)) * 0.5);
        Assert.InRange(Sum(sheet.At(CellOf("Vignette"), 160, 120)) - Sum(sheet.At(0, 160, 120)), -12, 12);
    }

    private static int Sum((int R, int G, int B) p) => p.R + p.G + p.B;
}
