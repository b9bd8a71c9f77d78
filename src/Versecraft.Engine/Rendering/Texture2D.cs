namespace Versecraft.Engine.Rendering;

/// <summary>
/// A picture in CPU memory (RGBA8, rows top-down) that the renderer uploads on first use and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : ITexture, IAsset
{
    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = rgba;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by every change of the pixels; the renderer re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// False for a picture that is only ever drawn (a user's photo): once a renderer has its copy, the CPU pixels are
    /// let go, so a slideshow does not hold every photo twice. Such a texture cannot be uploaded again nor read.
    /// </summary>
    public bool KeepPixels { get; set; } = true;

    /// <summary>True once the CPU pixels were let go after an upload (see <see cref="KeepPixels"/>).</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>Lets the CPU pixels go when <see cref="KeepPixels"/> is false (renderers call it after an upload).</summary>
    public void ReleasePixelsIfUnkept()
    {
        if (!KeepPixels && !PixelsReleased)
        {
            Pixels = [];
            PixelsReleased = true;
        }
    }

    /// <summary>Bilinear sampling when true (the default), nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    public object? Native { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Tells the renderer that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces size and pixels (the atlas of a font grows this way).</summary>
    public void Reset(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (PixelsReleased)
        {
            throw new InvalidOperationException($"{this}: its pixels were let go after the upload");
        }
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color color)
    {
        uint c = color.ToRgba32();
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        span.Fill(c);
        Version++;
    }

    /// <summary>Releases the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        GraphicsResources.Release(this);
    }

    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
