namespace Versecraft.Engine;

/// <summary>A clock that follows wall time, for the live preview.</summary>
public sealed class RealtimeClock : IFrameClock
{
    private readonly ITimeSource _source;
    private double _last = double.NaN;

    public RealtimeClock(ITimeSource source, float maxDeltaTime = 0.1f, double frameRate = 30)
    {
        _source = source;
        MaxDeltaTime = maxDeltaTime;
        FrameRate = frameRate;
    }

    public bool IsFixedStep => false;

    public double FrameRate { get; }

    /// <summary>The longest frame step; a window drag or a stall does not teleport animations.</summary>
    public float MaxDeltaTime { get; set; }

    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameIndex { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public void Advance()
    {
        double now = _source.Seconds;
        float delta = double.IsNaN(_last) ? 0f : (float)Math.Min(now - _last, MaxDeltaTime);
        _last = now;
        FrameIndex++;
        UnscaledDeltaTime = Math.Max(0f, delta);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }
}
