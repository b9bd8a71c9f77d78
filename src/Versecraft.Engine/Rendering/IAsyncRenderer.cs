namespace Versecraft.Engine.Rendering;

/// <summary>
/// A renderer whose drawing runs behind the calls (a GPU, or a software rasteriser's threads): <see cref="Flush"/>
/// starts what was submitted without waiting for it. A recording then reads each frame back one frame late, just
/// before the next frame draws, so the drawing of one frame overlaps the simulation of the next.
/// </summary>
public interface IAsyncRenderer
{
    /// <summary>Starts drawing everything submitted so far and returns at once.</summary>
    void Flush();
}
