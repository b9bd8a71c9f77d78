namespace Versecraft.Engine.Rendering;

/// <summary>Receives the pixels of a finished read-back: RGBA8, bottom row first, width × height × 4 bytes.</summary>
public delegate void PixelsReady(ReadOnlySpan<byte> bottomUpRgba);

/// <summary>
/// A renderer that reads a target back without waiting for its drawing: <see cref="StartRead"/> queues the copy
/// behind the drawing already submitted, and the pixels are taken later (typically a frame later), when the GPU has
/// long finished, so the drawing of one frame overlaps the making of the next.
/// </summary>
public interface IAsyncPixelReader
{
    /// <summary>Queues a copy of the target (null: the device screen) as it stands after everything drawn so far.</summary>
    PendingPixels StartRead(RenderTexture? target);
}

/// <summary>A read-back on its way. Take it once, or dispose it to drop it; either frees what it holds.</summary>
public abstract class PendingPixels : IDisposable
{
    protected PendingPixels(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Waits for the copy if it is still running, hands the pixels to <paramref name="ready"/>, and frees the read.</summary>
    /// <exception cref="ObjectDisposedException">The read was taken or dropped already, or its renderer is gone.</exception>
    public abstract void Take(PixelsReady ready);

    public abstract void Dispose();
}
