namespace Versecraft.Engine.Input;

/// <summary>
/// Finds the clicks a window's polled button state missed (pressed and released between two polls leave no trace in
/// it) by matching the poll against a second, complete source of presses, such as the display server's raw button
/// events. Both see each press; the raw source's copy of a press the poll saw can come one poll late (it arrived
/// while that poll ran), never later, so a poll's press without its raw copy waits one poll for it. Raw presses left
/// over are clicks the poll missed.
/// </summary>
public sealed class MissedClicks
{
    // The last poll saw a press whose raw copy had not come yet.
    private bool _waiting;

    /// <summary>The most missed clicks one poll makes up for.</summary>
    public const int MostAPoll = 8;

    /// <summary>
    /// One poll: <paramref name="rawPresses"/> raw presses that certainly came before the poll began, whether the poll
    /// saw the button go down (<paramref name="sawPress"/>), and whether the pointer is over the window (raw presses
    /// come wherever they happen; off the window none is a click of the window's). Returns how many whole clicks
    /// (a press and its release) the poll missed.
    /// </summary>
    public int Poll(int rawPresses, bool sawPress, bool pointerInside)
    {
        int left = Math.Max(0, rawPresses);
        if (_waiting && left > 0)
        {
            left--;
        }
        _waiting = false;
        if (sawPress)
        {
            if (left > 0)
            {
                left--;
            }
            else
            {
                _waiting = true;
            }
        }
        return pointerInside ? Math.Min(left, MostAPoll) : 0;
    }
}
