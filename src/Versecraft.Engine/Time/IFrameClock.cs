namespace Versecraft.Engine;

/// <summary>The clock that drives frames: scaled and unscaled time, their deltas and the frame count.</summary>
public interface IFrameClock
{
    /// <summary>Scaled time in seconds since the clock started (stops while the time scale is 0).</summary>
    double Time { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    float DeltaTime { get; }

    double UnscaledTime { get; }

    float UnscaledDeltaTime { get; }

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    long FrameIndex { get; }

    /// <summary>Multiplier of scaled time; 0 freezes every scaled clock.</summary>
    float TimeScale { get; set; }

    /// <summary>
    /// True while every frame lasts exactly 1/<see cref="FrameRate"/> s, however long it takes to make (export,
    /// screenshots, tests). Work that must land on a known frame (file loads, decodes, sound) asks this, never the
    /// clock's type.
    /// </summary>
    bool IsFixedStep { get; }

    /// <summary>Frames per second of the fixed step; on wall time, the rate the clock steps at when it is fixed.</summary>
    double FrameRate { get; }

    /// <summary>Moves the clock to the next frame.</summary>
    void Advance();
}
