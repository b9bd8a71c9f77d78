using Versecraft.Engine;

namespace Versecraft.Testing;

/// <summary>A time source that stands still until the test moves it.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Seconds { get; set; }
}
