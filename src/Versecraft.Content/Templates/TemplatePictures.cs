using StbImageWriteSharp;

namespace Versecraft.Content.Templates;

/// <summary>Small white pictures for designed templates, tinted by the images that show them.</summary>
internal static class TemplatePictures
{
    /// <summary>A soft round glow: white, alpha falling off like a gaussian.</summary>
    public static byte[] Glow(int size = 128) => Paint(size, size, (u, v) =>
    {
        float d2 = u * u + v * v;
        return MathF.Exp(-d2 * 4.5f) * Math.Clamp((1 - MathF.Sqrt(d2)) * 4, 0, 1);
    });

    /// <summary>A thin soft ring of the given thickness (share of the radius).</summary>
    public static byte[] Ring(int size = 256, float thickness = 0.05f) => Paint(size, size, (u, v) =>
    {
        float d = MathF.Abs(MathF.Sqrt(u * u + v * v) - (1 - thickness * 2));
        return Math.Clamp(1 - d / thickness, 0, 1);
    });

    /// <summary>A vertical pill for spectrum bars.</summary>
    public static byte[] Pill(int width = 24, int height = 96) => Paint(width, height, (u, v) =>
    {
        float rx = 1f, ry = (float)height / width;
        float x = u * rx, y = MathF.Max(0, MathF.Abs(v * ry) - (ry - 1));
        float d = MathF.Sqrt(x * x + y * y);
        return Math.Clamp((1 - d) * width / 2, 0, 1);
    });

    /// <summary>A horizontal streak that fades out towards both ends and edges.</summary>
    public static byte[] Streak(int width = 512, int height = 16) => Paint(width, height, (u, v) =>
        MathF.Pow(1 - MathF.Min(1, MathF.Abs(u)), 1.6f) * MathF.Exp(-v * v * 6));

    /// <summary>A rounded rectangle with soft edges.</summary>
    public static byte[] RoundedPanel(int width, int height, int radius) => Paint(width, height, (u, v) =>
    {
        float x = MathF.Abs(u) * width / 2 - (width / 2f - radius), y = MathF.Abs(v) * height / 2 - (height / 2f - radius);
        float d = MathF.Sqrt(MathF.Max(x, 0) * MathF.Max(x, 0) + MathF.Max(y, 0) * MathF.Max(y, 0)) + MathF.Min(MathF.Max(x, y), 0) - radius;
        return Math.Clamp(0.5f - d, 0, 1);
    });

    /// <summary>A white heart (tinted by the particle colour).</summary>
    public static byte[] Heart(int size = 64) => Paint(size, size, (u, v) =>
    {
        float x = u * 1.25f, y = -v * 1.25f + 0.25f;
        float f = MathF.Pow(x * x + y * y - 1, 3) - x * x * y * y * y;
        return Math.Clamp(-f * 40f, 0f, 1f);
    });

    /// <summary>A white paper strip for confetti.</summary>
    public static byte[] Confetti(int width = 24, int height = 12) => Paint(width, height, (u, v) =>
        Math.Clamp((1 - MathF.Abs(u)) * width * 0.5f, 0f, 1f) * Math.Clamp((1 - MathF.Abs(v)) * height * 0.5f, 0f, 1f));

    /// <summary>Alpha from <paramref name="alpha"/> over u, v in -1..1 (pixel centres), white colour.</summary>
    private static byte[] Paint(int width, int height, Func<float, float, float> alpha)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2 - 1, v = (y + 0.5f) / height * 2 - 1;
                int i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Clamp(MathF.Round(alpha(u, v) * 255), 0, 255);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
