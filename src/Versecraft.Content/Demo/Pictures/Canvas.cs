using System.Numerics;
using StbImageWriteSharp;

namespace Versecraft.Content.Demo.Pictures;

/// <summary>A float RGBA picture (premultiplied alpha) with anti-aliased shape drawing, written as PNG or JPEG.</summary>
/// <remarks>Pixel centres are at (x + 0.5, y + 0.5). Rows are drawn in parallel; paint functions must be pure.</remarks>
internal sealed class Canvas
{
    private readonly float[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Replaces every pixel with the paint.</summary>
    public void PaintAll(Func<float, float, Rgba> paint)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba c = paint(x + 0.5f, y + 0.5f);
                int i = (y * Width + x) * 4;
                _pixels[i] = c.R * c.A;
                _pixels[i + 1] = c.G * c.A;
                _pixels[i + 2] = c.B * c.A;
                _pixels[i + 3] = c.A;
            }
        });
    }

    /// <summary>Draws a shape given by its signed distance inside the bounds, with edges <paramref name="feather"/> pixels soft.</summary>
    public void Draw(Vector4 bounds, Func<float, float, float> signedDistance, Func<float, float, Rgba> paint, float feather = 1f, BlendMode mode = BlendMode.Normal)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X - feather)), y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - feather));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Z + feather)), y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.W + feather));
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        Parallel.For(y0, y1, y =>
        {
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float coverage = Math.Clamp(0.5f - signedDistance(px, py) / feather, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, paint(px, py), coverage * coverage * (3f - 2f * coverage), mode);
                }
            }
        });
    }

    public void Draw(Vector4 bounds, Func<float, float, float> signedDistance, Rgba color, float feather = 1f, BlendMode mode = BlendMode.Normal)
        => Draw(bounds, signedDistance, (_, _) => color, feather, mode);

    public void Circle(float cx, float cy, float radius, Rgba color, float feather = 1f, BlendMode mode = BlendMode.Normal)
        => Draw(new Vector4(cx - radius, cy - radius, cx + radius, cy + radius), (x, y) => Sdf.Circle(x, y, cx, cy, radius), color, feather, mode);

    public void Polygon(Vector2[] points, Func<float, float, Rgba> paint, float grow = 0f, float feather = 1f, BlendMode mode = BlendMode.Normal)
    {
        Vector4 b = Bounds(points, grow);
        Draw(b, (x, y) => Sdf.Polygon(x, y, points) - grow, paint, feather, mode);
    }

    /// <summary>Adds a soft round light that fades out as a Gaussian of the given radius.</summary>
    public void Glow(float cx, float cy, float radius, Rgba color, float strength)
    {
        float reach = radius * 3f;
        Draw(new Vector4(cx - reach, cy - reach, cx + reach, cy + reach),
            (x, y) => Sdf.Circle(x, y, cx, cy, reach),
            (x, y) =>
            {
                float d2 = ((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (radius * radius);
                return color.WithAlpha(strength * MathF.Exp(-d2));
            },
            1f, BlendMode.Add);
    }

    /// <summary>Darkens the corners.</summary>
    public void Vignette(float strength)
    {
        float cx = Width / 2f, cy = Height / 2f, r = MathF.Sqrt(cx * cx + cy * cy);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                float k = 1f - strength * d * d;
                int i = (y * Width + x) * 4;
                _pixels[i] *= k;
                _pixels[i + 1] *= k;
                _pixels[i + 2] *= k;
            }
        });
    }

    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _pixels[i + 3];
        return a <= 0f ? new Rgba(0, 0, 0, 0) : new Rgba(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a);
    }

    public void SavePng(string path) => Save(path, jpegQuality: null);

    public void SaveJpeg(string path, int quality = 92) => Save(path, quality);

    private void Save(string path, int? jpegQuality)
    {
        bool jpeg = jpegQuality is not null;
        int channels = jpeg ? 3 : 4;
        byte[] bytes = new byte[Width * Height * channels];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                int o = (y * Width + x) * channels;
                float a = Math.Clamp(_pixels[i + 3], 0f, 1f);
                // Colour is stored unpremultiplied; JPEG has no alpha, so it shows the colour over black.
                float unpremultiply = jpeg ? 1f : (a > 0f ? 1f / a : 0f);
                // A tiny ordered dither keeps the long gradients free of bands.
                float dither = (Bayer(x, y) - 0.5f) / 255f;
                for (int c = 0; c < 3; c++)
                {
                    bytes[o + c] = ToByte(_pixels[i + c] * unpremultiply + dither);
                }

                if (!jpeg)
                {
                    bytes[o + 3] = ToByte(a);
                }
            }
        }

        string temporary = path + ".tmp";
        using (var stream = File.Create(temporary))
        {
            Encode(bytes, stream, jpegQuality);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] ToPng()
    {
        string path = Path.Combine(Path.GetTempPath(), $"canvas-{Guid.NewGuid():N}.png");
        try
        {
            SavePng(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private void Encode(byte[] bytes, Stream stream, int? jpegQuality)
    {
        bool jpeg = jpegQuality is not null;
        {
            var writer = new ImageWriter();
            if (jpeg)
            {
                writer.WriteJpg(bytes, Width, Height, ColorComponents.RedGreenBlue, stream, jpegQuality!.Value);
            }
            else
            {
                writer.WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
            }
        }
    }

    private void Blend(int x, int y, Rgba color, float coverage, BlendMode mode)
    {
        int i = (y * Width + x) * 4;
        float a = color.A * coverage;
        if (mode == BlendMode.Add)
        {
            _pixels[i] = MathF.Min(_pixels[i] + color.R * a, 1f);
            _pixels[i + 1] = MathF.Min(_pixels[i + 1] + color.G * a, 1f);
            _pixels[i + 2] = MathF.Min(_pixels[i + 2] + color.B * a, 1f);
            return;
        }

        float keep = 1f - a;
        _pixels[i] = color.R * a + _pixels[i] * keep;
        _pixels[i + 1] = color.G * a + _pixels[i + 1] * keep;
        _pixels[i + 2] = color.B * a + _pixels[i + 2] * keep;
        _pixels[i + 3] = a + _pixels[i + 3] * keep;
    }

    private static Vector4 Bounds(Vector2[] points, float grow)
        => new(points.Min(p => p.X) - grow, points.Min(p => p.Y) - grow, points.Max(p => p.X) + grow, points.Max(p => p.Y) + grow);

    private static float Bayer(int x, int y)
    {
        ReadOnlySpan<byte> matrix = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return (matrix[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
