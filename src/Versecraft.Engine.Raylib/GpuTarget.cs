using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Raylib;

/// <summary>A framebuffer with one colour texture.</summary>
internal sealed class GpuTarget
{
    public uint Fbo;
    public uint Texture;
    public int Width;
    public int Height;
    public RenderTextureFormat Format;

    /// <summary>A clear asked for with nothing drawn after it, made when the target is next used (see <see cref="RaylibRenderer.Draw"/>).</summary>
    public Color? PendingClear;

    /// <summary>The list last drawn here, while nothing else has written into the target since (see <see cref="DrawnList"/>).</summary>
    public DrawnList? Drawn;

    public Raylib_cs.RenderTexture2D ToRaylib() => new()
    {
        Id = Fbo,
        Texture = new Raylib_cs.Texture2D
        {
            Id = Texture,
            Width = Width,
            Height = Height,
            Mipmaps = 1,
            Format = RaylibRenderer.PixelFormatOf(Format),
        },
    };
}
