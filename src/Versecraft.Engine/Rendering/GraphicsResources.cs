using System.Collections.Concurrent;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Hand-over of GPU objects that are no longer needed: textures may be destroyed from any code, the
/// renderer frees their GPU side on the render thread at the start of its next frame.
/// </summary>
public static class GraphicsResources
{
    private static readonly ConcurrentQueue<object> Pending = new();

    public static void Release(ITexture texture)
    {
        if (texture.Native is { } native)
        {
            texture.Native = null;
            Pending.Enqueue(native);
        }
    }

    private static long _collected;

    /// <summary>How many textures were collected with their GPU copy still held (no one destroyed them).</summary>
    public static long Collected => Interlocked.Read(ref _collected);

    /// <summary>
    /// From a texture's finalizer: its GPU copy goes as if it had been destroyed. Without this, a picture dropped
    /// without <c>Destroy</c> (a bundle's sprite, a text atlas of a scene gone) kept its GPU memory for good.
    /// </summary>
    internal static void ReleaseCollected(object? native)
    {
        if (native is not null)
        {
            Interlocked.Increment(ref _collected);
            Pending.Enqueue(native);
        }
    }

    /// <summary>Called by the renderer: takes the next GPU object to free.</summary>
    public static bool TryTakeReleased(out object native) => Pending.TryDequeue(out native!);
}
