using Xunit;

namespace Versecraft.Testing;

/// <summary>Stepping a host while work on other threads (decoding, loading) finishes in wall time.</summary>
public static class WallTimeSteps
{
    /// <summary>Steps frames until <paramref name="done"/> holds; fails after that many wall seconds.</summary>
    /// <remarks>Frames alone run far faster than a decode or a load, so each frame also yields the thread a moment.</remarks>
    public static void StepUntilDone(this HeadlessHost host, Func<bool> done, double wallSeconds = 30)
    {
        var deadline = Environment.TickCount64 + (long)(wallSeconds * 1000);
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "background work did not finish in time");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
