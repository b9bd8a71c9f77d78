using Versecraft.Desktop.Panel;
using Versecraft.Engine.Input;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>The window's keyboard as the keys of the panel's "Time lyrics" mode; taps come from its event queue, with their times.</summary>
internal sealed class WindowTimingKeys(RaylibWindow window) : ITimingKeySource
{
    private List<double> _tapAges = [];

    public IReadOnlyList<double> TapAges => _tapAges;

    public TimingKeys Poll()
    {
        var keys = TimingKeys.None;
        // Every press of Space, a short one released within the frame too, with how long ago it came.
        _tapAges = window.Events.KeyPressAges(Key.Space).ToList();
        if (_tapAges.Count > 0 || window.SpacePressed)
        {
            keys |= TimingKeys.Tap;
        }
        if (window.BackspacePressed)
        {
            keys |= TimingKeys.TakeBack;
        }
        if (window.LeftPressed)
        {
            keys |= TimingKeys.NudgeEarlier;
        }
        if (window.RightPressed)
        {
            keys |= TimingKeys.NudgeLater;
        }
        if (window.LetterPressed('R'))
        {
            keys |= TimingKeys.Replay;
        }
        if (window.LetterPressed('S'))
        {
            keys |= TimingKeys.Snap;
        }
        if (window.LetterPressed('U'))
        {
            keys |= TimingKeys.UndoSnap;
        }
        if (window.EnterPressed)
        {
            keys |= TimingKeys.Save;
        }
        return keys;
    }
}
