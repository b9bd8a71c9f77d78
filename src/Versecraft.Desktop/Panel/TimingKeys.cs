namespace Versecraft.Desktop.Panel;

/// <summary>What the keys of the lyrics timing mode ask for in one frame.</summary>
[Flags]
public enum TimingKeys
{
    None = 0,

    /// <summary>Space: stamp the next line.</summary>
    Tap = 1,

    /// <summary>Backspace: take the last stamp back.</summary>
    TakeBack = 2,

    /// <summary>Left arrow: the last stamp a tenth of a second earlier.</summary>
    NudgeEarlier = 4,

    /// <summary>Right arrow: the last stamp a tenth of a second later.</summary>
    NudgeLater = 8,

    /// <summary>R: replay from a few seconds before the last stamped line.</summary>
    Replay = 16,

    /// <summary>S: snap the stamps to the song's onsets.</summary>
    Snap = 32,

    /// <summary>U: undo the snap.</summary>
    UndoSnap = 64,

    /// <summary>Enter: save.</summary>
    Save = 128,
}

/// <summary>Where the timing mode's keys come from: the window, or a test.</summary>
public interface ITimingKeySource
{
    /// <summary>The keys pressed since the last call (called once a frame while the mode is open).</summary>
    TimingKeys Poll();

    /// <summary>
    /// How long ago, in seconds, each tap the last <see cref="Poll"/> found came, oldest first: every tap of a frame
    /// is a stamp of its own, at its own time. Empty when the source has no times: a <see cref="TimingKeys.Tap"/> is
    /// then one tap as the frame runs.
    /// </summary>
    IReadOnlyList<double> TapAges => [];
}
