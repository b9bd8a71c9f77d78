namespace Versecraft.Engine;

/// <summary>
/// The static <c>instance</c> fields through which controllers are reached, each tracked when its type is first used, so
/// that none outlives its host: the host clears those pointing at destroyed components when it is disposed, and a test
/// fixture clears them all before it makes its host.
/// </summary>
/// <remarks>A controller type tracks its field from its static constructor:
/// <c>static MyController() => ControllerInstances.Track(() => instance, () => instance = null);</c>.</remarks>
public static class ControllerInstances
{
    private static readonly Lock Gate = new();
    private static readonly List<(Func<Component?> Get, Action Clear)> Fields = [];

    /// <summary>Tracks one static instance field: how to read it and how to clear it.</summary>
    public static void Track(Func<Component?> get, Action clear)
    {
        lock (Gate)
        {
            Fields.Add((get, clear));
        }
    }

    /// <summary>Clears every field whose component is destroyed (those of a disposed host); live ones stay.</summary>
    public static void ClearDestroyed()
    {
        foreach (var (get, clear) in Snapshot())
        {
            if (get() is { IsDestroyed: true })
            {
                clear();
            }
        }
    }

    /// <summary>Clears every field (a fresh start: only where no other host is running).</summary>
    public static void ClearAll()
    {
        foreach (var (_, clear) in Snapshot())
        {
            clear();
        }
    }

    private static (Func<Component?> Get, Action Clear)[] Snapshot()
    {
        lock (Gate)
        {
            return [.. Fields];
        }
    }
}
