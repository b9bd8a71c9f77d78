namespace Versecraft.Engine.Raylib;

/// <summary>The GPU copy of a decoded texture.</summary>
internal sealed class GpuTexture
{
    /// <summary>The renderer whose GL context holds the copy; a texture kept across windows is uploaded again.</summary>
    public object? Owner;
    public uint Id;
    public int Version = -1;
    public int Width;
    public int Height;
}
