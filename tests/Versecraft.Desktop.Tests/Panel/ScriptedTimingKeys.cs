using Versecraft.Desktop.Panel;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>Timing keys a test presses; each press is seen by the next frame.</summary>
public sealed class ScriptedTimingKeys : ITimingKeySource
{
    private TimingKeys _pending;

    public void Press(TimingKeys keys) => _pending |= keys;

    public TimingKeys Poll()
    {
        var keys = _pending;
        _pending = TimingKeys.None;
        return keys;
    }
}
