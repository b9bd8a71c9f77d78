namespace Versecraft.Engine;

/// <summary>A clock that advances exactly 1/<see cref="FrameRate"/> seconds per frame, as fast as frames are run.</summary>
/// <remarks>
/// Unscaled time is computed from the frame index, never summed, so a 3-minute export at 30 fps ends at
/// exactly frame 5400. Scaled time counts scaled frames the same way.
/// </remarks>
public sealed class FixedStepClock : IFrameClock
{
    private double _scaledFrames;

    public FixedStepClock(double frameRate = 30)
    {
        if (frameRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Frame rate must be positive");
        }
        FrameRate = frameRate;
    }

    public double FrameRate { get; }

    public bool IsFixedStep => true;

    public double Step => 1.0 / FrameRate;

    public long FrameIndex { get; private set; }

    public double UnscaledTime => FrameIndex / FrameRate;

    public float UnscaledDeltaTime => FrameIndex == 0 ? 0f : (float)Step;

    public double Time => _scaledFrames / FrameRate;

    public float DeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public void Advance()
    {
        FrameIndex++;
        _scaledFrames += TimeScale;
        DeltaTime = (float)(TimeScale / FrameRate);
    }

    /// <summary>Jumps to a frame (for seeking in tests); scaled time follows as if the scale had been 1.</summary>
    public void SetFrame(long frameIndex)
    {
        FrameIndex = frameIndex;
        _scaledFrames = frameIndex;
    }
}
