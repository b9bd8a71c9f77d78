using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>
/// The backdrop a slideshow plays over: a gradient from <see cref="Top"/> to <see cref="Bottom"/>. A picture with
/// transparent parts (a PNG cut-out) is laid over it when it is read, so its holes show the backdrop in every
/// transition and in the export alike, never black nor the slide before it.
/// </summary>
public static class ShowBackdrop
{
    public static readonly Color Top = Color.FromBytes(34, 20, 54);

    public static readonly Color Bottom = Color.FromBytes(10, 10, 18);

    /// <summary>Lays RGBA pixels with any transparency over the backdrop, in place; opaque pixels are left as they are.</summary>
    /// <returns>Whether any pixel was transparent.</returns>
    public static bool Flatten(byte[] rgba, int width, int height)
    {
        bool any = false;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return false;
        }
        for (int y = 0; y < height; y++)
        {
            float t = height > 1 ? y / (float)(height - 1) : 0;
            float br = (Top.R + (Bottom.R - Top.R) * t) * 255, bg = (Top.G + (Bottom.G - Top.G) * t) * 255, bb = (Top.B + (Bottom.B - Top.B) * t) * 255;
            for (int x = 0, i = y * width * 4; x < width; x++, i += 4)
            {
                int a = rgba[i + 3];
                if (a == 255)
                {
                    continue;
                }
                float k = a / 255f;
                rgba[i] = (byte)MathF.Round(rgba[i] * k + br * (1 - k));
                rgba[i + 1] = (byte)MathF.Round(rgba[i + 1] * k + bg * (1 - k));
                rgba[i + 2] = (byte)MathF.Round(rgba[i + 2] * k + bb * (1 - k));
                rgba[i + 3] = 255;
            }
        }
        return true;
    }
}
