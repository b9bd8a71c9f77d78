using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Desktop.Checks;

/// <summary>RGBA pixels, rows top-down.</summary>
internal sealed record Picture(int Width, int Height, byte[] Pixels)
{
    public static Picture Black(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
        return new Picture(width, height, pixels);
    }

    /// <summary>This picture resampled to <paramref name="width"/> × <paramref name="height"/> (bilinear, pixel centres).</summary>
    public Picture Scaled(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return this;
        }
        var into = new byte[width * height * 4];
        float sx = (float)Width / width, sy = (float)Height / height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, Height - 1);
            float wy = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, Width - 1);
                float wx = fx - x0;
                int a = (y0 * Width + x0) * 4, b = (y0 * Width + x1) * 4, c = (y1 * Width + x0) * 4, d = (y1 * Width + x1) * 4;
                int o = (y * width + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = Pixels[a + ch] + (Pixels[b + ch] - Pixels[a + ch]) * wx;
                    float bottom = Pixels[c + ch] + (Pixels[d + ch] - Pixels[c + ch]) * wx;
                    into[o + ch] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * wy), 0, 255);
                }
            }
        }
        return new Picture(width, height, into);
    }

    /// <summary>
    /// This picture with its colour stored as an MP4 stores it: brightness per pixel, colour (BT.601 Cb and Cr) one
    /// value per 2 × 2 pixels, spread back over them bilinearly as a decoder does. An exported frame has lost that
    /// much colour detail; the preview is compared after the same loss, so that sharp colour edges count only where
    /// the content differs.
    /// </summary>
    public Picture WithChromaOf420()
    {
        int cw = (Width + 1) / 2, ch = (Height + 1) / 2;
        var cb = new float[cw * ch];
        var cr = new float[cw * ch];
        for (int cy = 0; cy < ch; cy++)
        {
            for (int cx = 0; cx < cw; cx++)
            {
                float b = 0, r = 0;
                int n = 0;
                for (int y = 2 * cy; y < Math.Min(2 * cy + 2, Height); y++)
                {
                    for (int x = 2 * cx; x < Math.Min(2 * cx + 2, Width); x++)
                    {
                        int i = (y * Width + x) * 4;
                        b += -0.168736f * Pixels[i] - 0.331264f * Pixels[i + 1] + 0.5f * Pixels[i + 2];
                        r += 0.5f * Pixels[i] - 0.418688f * Pixels[i + 1] - 0.081312f * Pixels[i + 2];
                        n++;
                    }
                }
                cb[cy * cw + cx] = b / n;
                cr[cy * cw + cx] = r / n;
            }
        }
        var into = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) / 2 - 0.5f, 0, ch - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, ch - 1);
            float wy = fy - y0;
            for (int x = 0; x < Width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) / 2 - 0.5f, 0, cw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, cw - 1);
                float wx = fx - x0;
                float b = Lerp(cb, cw, x0, x1, y0, y1, wx, wy), r = Lerp(cr, cw, x0, x1, y0, y1, wx, wy);
                int i = (y * Width + x) * 4;
                float luma = 0.299f * Pixels[i] + 0.587f * Pixels[i + 1] + 0.114f * Pixels[i + 2];
                into[i] = ToByte(luma + 1.402f * r);
                into[i + 1] = ToByte(luma - 0.344136f * b - 0.714136f * r);
                into[i + 2] = ToByte(luma + 1.772f * b);
                into[i + 3] = Pixels[i + 3];
            }
        }
        return new Picture(Width, Height, into);

        static float Lerp(float[] plane, int w, int x0, int x1, int y0, int y1, float wx, float wy)
        {
            float top = plane[y0 * w + x0] + (plane[y0 * w + x1] - plane[y0 * w + x0]) * wx;
            float bottom = plane[y1 * w + x0] + (plane[y1 * w + x1] - plane[y1 * w + x0]) * wx;
            return top + (bottom - top) * wy;
        }

        static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
    }

    /// <summary>Peak signal-to-noise ratio of the colour channels against <paramref name="other"/> of the same size, in dB (∞ when equal).</summary>
    public double Psnr(Picture other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException($"pictures of {Width}x{Height} and {other.Width}x{other.Height}", nameof(other));
        }
        double sum = 0;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            for (int ch = 0; ch < 3; ch++)
            {
                double d = Pixels[i + ch] - other.Pixels[i + ch];
                sum += d * d;
            }
        }
        double mse = sum / (Width * (double)Height * 3);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>This picture on the left and <paramref name="right"/> on the right, on black, with a gap between.</summary>
    public Picture Beside(Picture right, int gap = 8)
    {
        int w = Width + gap + right.Width, h = Math.Max(Height, right.Height);
        var into = Black(w, h).Pixels;
        Blit(this, into, w, 0);
        Blit(right, into, w, Width + gap);
        return new Picture(w, h, into);

        static void Blit(Picture p, byte[] into, int intoWidth, int left)
        {
            for (int y = 0; y < p.Height; y++)
            {
                Array.Copy(p.Pixels, y * p.Width * 4, into, (y * intoWidth + left) * 4, p.Width * 4);
            }
        }
    }
}

/// <summary>
/// The preview's video area as the window shows it: the device frame of the current aspect, read from the screen.
/// What the preview draws over the frame (the play button, hints, the overlay handles, strips and spinners) is its
/// own and never in an export, so it is left out of the frame that is read.
/// </summary>
internal static class VideoArea
{
    /// <summary>Runs one frame with the graphics over the video area hidden and reads the area; null when no frame shows.</summary>
    public static Picture? CaptureNextFrame(EngineHost engine)
    {
        var hidden = new List<Graphic>();
        if (ActiveFrame() is { } frame)
        {
            foreach (var g in DrawnOver(engine, frame))
            {
                g.Enabled = false;
                hidden.Add(g);
            }
        }
        try
        {
            engine.RunFrame();
            if (ActiveFrame() is not { } shown || ScreenRect(shown) is not var (x, y, w, h) || w <= 0 || h <= 0)
            {
                return null;
            }
            int sw = engine.Screen.Width, sh = engine.Screen.Height;
            var screen = new byte[sw * sh * 4];
            engine.GetSystem<RenderSystem>()!.Renderer.ReadPixels(null, screen);
            var pixels = new byte[w * h * 4];
            for (int row = 0; row < h; row++)
            {
                Array.Copy(screen, ((y + row) * sw + x) * 4, pixels, row * w * 4, w * 4);
            }
            return new Picture(w, h, pixels);
        }
        finally
        {
            foreach (var g in hidden)
            {
                g.Enabled = true;
            }
        }
    }

    /// <summary>The projection of the aspect frame that shows, or null.</summary>
    private static RawImage? ActiveFrame()
    {
        if (Projector.instance is not { } projector)
        {
            return null;
        }
        foreach (var raw in new[] { projector.PreviewProjector_0, projector.PreviewProjector_1, projector.PreviewProjector_2 })
        {
            if (raw is { IsActiveAndEnabled: true, SceneObject.ActiveInHierarchy: true })
            {
                return raw;
            }
        }
        return null;
    }

    /// <summary>The graphic's rectangle in screen pixels (origin top-left), cut to the screen.</summary>
    private static (int X, int Y, int W, int H)? ScreenRect(Graphic g)
    {
        if (WorldBounds(g) is not { } b)
        {
            return null;
        }
        var screen = g.Engine.Screen;
        int left = Math.Clamp((int)MathF.Round(b.Min.X), 0, screen.Width);
        int right = Math.Clamp((int)MathF.Round(b.Max.X), 0, screen.Width);
        int top = Math.Clamp(screen.Height - (int)MathF.Round(b.Max.Y), 0, screen.Height);
        int bottom = Math.Clamp(screen.Height - (int)MathF.Round(b.Min.Y), 0, screen.Height);
        return (left, top, right - left, bottom - top);
    }

    private static (Vector2 Min, Vector2 Max)? WorldBounds(Graphic g)
    {
        if (g.RectTransform is not { } rt)
        {
            return null;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min, max);
    }

    /// <summary>The enabled graphics drawn on the screen after <paramref name="frame"/> whose rectangles cross it.</summary>
    private static List<Graphic> DrawnOver(EngineHost engine, RawImage frame)
    {
        var canvases = RenderRegistry.Of(engine).Canvases
            .Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace
                && (c.RenderMode == RenderMode.ScreenSpaceOverlay || c.WorldCamera is null || c.WorldCamera.TargetTexture is null))
            .OrderBy(c => c.RenderMode == RenderMode.ScreenSpaceOverlay || c.WorldCamera is null)
            .ThenBy(c => c.SortingOrder)
            .ToList();
        var inOrder = new List<Graphic>();
        foreach (var canvas in canvases)
        {
            canvas.LayOut();
            Walk(canvas.SceneObject, inOrder);
        }
        int at = inOrder.IndexOf(frame);
        var over = new List<Graphic>();
        if (at < 0 || WorldBounds(frame) is not { } area)
        {
            return over;
        }
        for (int i = at + 1; i < inOrder.Count; i++)
        {
            if (WorldBounds(inOrder[i]) is { } b && b.Min.X < area.Max.X && b.Max.X > area.Min.X && b.Min.Y < area.Max.Y && b.Max.Y > area.Min.Y)
            {
                over.Add(inOrder[i]);
            }
        }
        return over;
    }

    private static void Walk(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in obj.Components)
        {
            if (component is Graphic { Enabled: true } g)
            {
                into.Add(g);
            }
        }
        foreach (var child in obj.Children)
        {
            Walk(child, into);
        }
    }
}
