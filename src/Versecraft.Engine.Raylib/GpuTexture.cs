namespace Versecraft.Engine.Raylib;

/// <summary>The GPU copy of a decoded texture.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version = -1;
    public int Width;
    public int Height;
}
