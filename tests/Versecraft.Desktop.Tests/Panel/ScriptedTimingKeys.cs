using Versecraft.Desktop.Panel;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>Timing keys a test presses; each press is seen by the next frame.</summary>
public sealed class ScriptedTimingKeys : ITimingKeySource
{
    private TimingKeys _pending;
    private List<double> _pendingAges = [];

    public IReadOnlyList<double> TapAges { get; private set; } = [];

    public void Press(TimingKeys keys) => _pending |= keys;

    /// <summary>Taps that came the given seconds before the next frame reads them, oldest first.</summary>
    public void TapsAgo(params double[] ages)
    {
        _pending |= TimingKeys.Tap;
        _pendingAges.AddRange(ages);
    }

    public TimingKeys Poll()
    {
        var keys = _pending;
        _pending = TimingKeys.None;
        TapAges = _pendingAges;
        _pendingAges = [];
        return keys;
    }
}
