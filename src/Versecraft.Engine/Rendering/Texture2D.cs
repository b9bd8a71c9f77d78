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
            // Measured while the pixels are still here: a picture first drawn where it is not trimmed (small in the
            // preview) must be trimmed and occlude the same way wherever it is drawn later (the export).
            _ = Coverage;
            Pixels = [];
            PixelsReleased = true;
        }
    }

    /// <summary>
    /// Lets both copies of an unkept picture go: the CPU pixels now, a renderer's copy at its next frame. The size
    /// stays, so sprites made of it keep their shape; <see cref="Restore"/> brings the pixels back.
    /// </summary>
    /// <exception cref="InvalidOperationException">The texture keeps its pixels (<see cref="KeepPixels"/>).</exception>
    public void Evict()
    {
        if (KeepPixels)
        {
            throw new InvalidOperationException($"{this} keeps its pixels: it cannot be evicted");
        }
        if (!PixelsReleased)
        {
            _ = Coverage;
        }
        Pixels = [];
        PixelsReleased = true;
        GraphicsResources.Release(this);
    }

    /// <summary>True while neither the CPU pixels nor a renderer's copy are held (after <see cref="Evict"/>).</summary>
    public bool IsEvicted => PixelsReleased && Native is null;

    /// <summary>Gives an evicted texture its pixels back (the same size); the renderer uploads them at the next draw.</summary>
    public void Restore(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }
        Pixels = rgba;
        PixelsReleased = false;
        Version++;
    }

    private TextureCoverage? _coverage;
    private int _coverageVersion = -1;

    /// <summary>
    /// Where the picture is opaque and where it is blank, worked out from the pixels once per
    /// <see cref="Version"/>; measured just before the pixels are let go after an upload and kept from then on, so
    /// it does not depend on where the picture was drawn first.
    /// </summary>
    public TextureCoverage Coverage
    {
        get
        {
            if (_coverage is null || _coverageVersion != Version)
            {
                if (PixelsReleased)
                {
                    // Nothing to look at: keep what was known of these pixels, or assume nothing.
                    return _coverage ??= TextureCoverage.Unknown(Width, Height);
                }
                _coverage = TextureCoverage.Of(Pixels, Width, Height);
                _coverageVersion = Version;
            }
            return _coverage;
        }
    }

    /// <summary>Bilinear sampling when true (the default), nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    public object? Native { get; set; }

    ~Texture2D()
    {
        if (!IsDestroyed)
        {
            GraphicsResources.ReleaseCollected(Native);
        }
    }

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
