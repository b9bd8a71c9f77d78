namespace Versecraft.Engine.Rendering;

/// <summary>
/// An off-screen target cameras draw into and raw images show. The GPU side is created by the
/// renderer on first use, in <see cref="Format"/> (or RGB565 when the caller asked for it as fallback).
/// </summary>
public sealed class RenderTexture : ITexture, IAsset
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Depth-buffer bits asked for; 2D drawing does not need one, so it is kept as data only.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public object? Native { get; set; }

    ~RenderTexture()
    {
        if (!IsDestroyed)
        {
            GraphicsResources.ReleaseCollected(Native);
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Known to hold alpha 1 in every pixel after the last draw into it: cleared to an opaque colour or covered by an
    /// opaque layer, then drawn over only with blending that keeps alpha 1 where it is 1 (all of
    /// <see cref="BlendMode"/> does). An image pass makes it unknown again. Set by <see cref="RenderSystem"/>; a
    /// draw list sampling it may then treat it as an opaque picture.
    /// </summary>
    public bool ContentOpaque { get; internal set; }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        GraphicsResources.Release(this);
    }

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height} {Format}";
}
