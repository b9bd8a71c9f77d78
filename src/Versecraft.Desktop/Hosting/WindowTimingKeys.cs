using Versecraft.Desktop.Panel;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>The window's keyboard as the keys of the panel's "Time lyrics" mode.</summary>
internal sealed class WindowTimingKeys(RaylibWindow window) : ITimingKeySource
{
    public TimingKeys Poll()
    {
        var keys = TimingKeys.None;
        if (window.SpacePressed)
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
