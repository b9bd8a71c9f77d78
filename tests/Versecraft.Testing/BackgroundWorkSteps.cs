namespace Versecraft.Testing;

/// <summary>Stepping a host until work started through the engine's background work is done.</summary>
public static class BackgroundWorkSteps
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; fails after that many frames. On the fixed step that work
    /// finishes on the main thread in the frame after it starts, so no waiting in wall time is needed.
    /// </summary>
    public static void StepUntilDone(this HeadlessHost host, Func<bool> done, int maxFrames = 600) =>
        host.StepUntil(done, maxFrames, "background work");
}
