using Versecraft.Engine;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// The window's clock: wall time (delta clamped) in the preview, and a fixed step of 1/<see cref="FrameRate"/> s
/// while <see cref="IsFixedStep"/> is set, so that the export scene makes every frame and every sample whatever the
/// machine's speed and as fast as it allows.
/// </summary>
/// <remarks>Fixed-step time is counted from the switch, never summed, so a long export does not drift.</remarks>
public sealed class WindowClock(ITimeSource source, double frameRate = 30, float maxDeltaTime = 0.1f) : IFrameClock
{
    private double _last = double.NaN;
    private bool _fixedStep;
    private double _fixedBase;
    private double _fixedBaseScaled;
    private long _fixedFrames;
    private double _fixedScaledFrames;

    public double FrameRate { get; } = frameRate;

    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameIndex { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames step by exactly 1/<see cref="FrameRate"/> s, however long they take.</summary>
    public bool IsFixedStep
    {
        get => _fixedStep;
        set
        {
            if (value == _fixedStep)
            {
                return;
            }
            _fixedStep = value;
            _fixedBase = UnscaledTime;
            _fixedBaseScaled = Time;
            _fixedFrames = 0;
            _fixedScaledFrames = 0;
            // Back on wall time: the next frame starts from now, not from before the export.
            _last = double.NaN;
        }
    }

    public void Advance()
    {
        FrameIndex++;
        if (_fixedStep)
        {
            _fixedFrames++;
            _fixedScaledFrames += TimeScale;
            double unscaled = _fixedBase + _fixedFrames / FrameRate;
            UnscaledDeltaTime = (float)(unscaled - UnscaledTime);
            UnscaledTime = unscaled;
            double scaled = _fixedBaseScaled + _fixedScaledFrames / FrameRate;
            DeltaTime = (float)(TimeScale / FrameRate);
            Time = scaled;
            return;
        }
        double now = source.Seconds;
        float delta = double.IsNaN(_last) ? 0f : (float)Math.Min(now - _last, maxDeltaTime);
        _last = now;
        UnscaledDeltaTime = Math.Max(0f, delta);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }
}
