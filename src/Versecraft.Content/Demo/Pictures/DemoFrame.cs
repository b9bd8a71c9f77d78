using Versecraft.Engine.Rendering;

namespace Versecraft.Content.Demo.Pictures;

/// <summary>Demo pictures as engine textures, for sheets and tests that need a real-looking frame.</summary>
public static class DemoFrame
{
    /// <summary>The sunset landscape (hills, a sun, clear edges) at the given size.</summary>
    public static Texture2D SunsetHills(int width, int height)
    {
        var picture = DemoPictures.SunsetHills(width, height);
        var texture = new Texture2D(width, height, "demo-frame");
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = picture.Get(x, y);
                int i = (y * width + x) * 4;
                texture.Pixels[i] = (byte)Math.Clamp(c.R * 255, 0, 255);
                texture.Pixels[i + 1] = (byte)Math.Clamp(c.G * 255, 0, 255);
                texture.Pixels[i + 2] = (byte)Math.Clamp(c.B * 255, 0, 255);
                texture.Pixels[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
