using Versecraft.Engine;

namespace Versecraft.Testing;

/// <summary>A wall clock that says what the test wants.</summary>
public sealed class FixedWallClock(DateTime now) : IWallClock
{
    public DateTime LocalNow { get; set; } = now;
}
