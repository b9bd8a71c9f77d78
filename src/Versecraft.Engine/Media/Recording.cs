namespace Versecraft.Engine.Media;

/// <summary>
/// What a recording is made of. <see cref="AudioSampleRate"/> and <see cref="AudioChannels"/> both 0 mean a file
/// without sound. <see cref="Bitrate"/> is in bits per second; <see cref="KeyFrameIntervalSeconds"/> is the longest
/// span between two key frames.
/// </summary>
public sealed record RecordingSettings(
    int Width,
    int Height,
    double FrameRate,
    int AudioSampleRate,
    int AudioChannels,
    int Bitrate,
    double KeyFrameIntervalSeconds,
    string OutputPath)
{
    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;

    /// <summary>
    /// The caller has claimed <see cref="OutputPath"/> with an empty file of its own: the finished recording replaces
    /// it. Otherwise an existing file there is never replaced and the recording fails instead.
    /// </summary>
    public bool OutputReserved { get; init; }

    /// <exception cref="ArgumentException">A size, rate or path that no encoder can take.</exception>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width % 2 != 0 || Height % 2 != 0)
            throw new ArgumentException($"recording size {Width} x {Height} must be positive and even");
        if (FrameRate <= 0 || FrameRate > 240)
            throw new ArgumentException($"frame rate {FrameRate} is out of range");
        if ((AudioSampleRate == 0) != (AudioChannels == 0) || AudioSampleRate < 0 || AudioChannels is < 0 or > 8)
            throw new ArgumentException($"audio format {AudioSampleRate} Hz x {AudioChannels} channels is invalid (0 and 0 for none)");
        if (Bitrate <= 0)
            throw new ArgumentException($"bitrate {Bitrate} must be positive");
        if (KeyFrameIntervalSeconds <= 0)
            throw new ArgumentException($"key-frame interval {KeyFrameIntervalSeconds} must be positive");
        if (string.IsNullOrWhiteSpace(OutputPath))
            throw new ArgumentException("no output path");
    }
}

/// <summary>
/// An MP4 being written. Frames and samples are committed in order from one thread; <see cref="Finish"/> closes the
/// file. Until the file is complete it carries a temporary name in the output folder, so an interrupted recording
/// never leaves a file with the final name. The completion callback runs on the recorder's own thread.
/// </summary>
public interface IMediaRecorder : IDisposable
{
    RecordingSettings Settings { get; }

    /// <summary>Where the file is written until it is complete.</summary>
    string TemporaryPath { get; }

    /// <summary>
    /// Commits a picture of the recording's size: RGBA, rows top to bottom unless <paramref name="bottomUp"/>.
    /// <paramref name="timestampNs"/> (from the recording clock) places it, counted from the first picture; a gap repeats the previous picture and a
    /// second picture for the same frame is dropped.
    /// </summary>
    void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs);

    /// <summary>Commits interleaved samples in the recording's audio format; they follow the previous ones without a gap.</summary>
    void CommitSamples(ReadOnlySpan<float> interleaved);

    /// <summary>Closes the file. The task ends with the final path once it is renamed, or with the failure.</summary>
    Task<string> Finish();
}

/// <summary>Commits pictures that are already yuv420p (full-size Y plane, then quarter-size U and V planes).</summary>
public interface IYuvFrameInput
{
    void CommitYuvFrame(ReadOnlySpan<byte> yuv420p, long timestampNs);
}

/// <summary>
/// Lends the buffers that RGBA pictures are read into, so that a picture reaches the recorder without a copy: a
/// picture of the recording's size is 3.7 MB at 720 × 1280, and copying it on the drawing thread costs about as much
/// as reading it back.
/// </summary>
public interface IRgbaFrameLease
{
    /// <summary>A buffer of at least one picture (width × height × 4 bytes), the caller's until it commits it.</summary>
    byte[] RentRgbaFrame();

    /// <summary>
    /// Commits a picture read into a buffer from <see cref="RentRgbaFrame"/>, as <see cref="IMediaRecorder.CommitFrame"/>
    /// would; the buffer is the recorder's again and must not be touched.
    /// </summary>
    void CommitRentedFrame(byte[] rgba, bool bottomUp, long timestampNs);
}

/// <summary>Creates recorders.</summary>
public interface IMediaRecorderFactory
{
    /// <summary>Starts a recording. <paramref name="onComplete"/> receives the finished path on the recorder's thread.</summary>
    IMediaRecorder Create(RecordingSettings settings, Action<string>? onComplete = null, Action<MediaException>? onFailed = null);
}

/// <summary>
/// A pausable clock in nanoseconds over a monotonic time source. Time does not advance while paused, so a paused
/// span leaves no gap in a recording that is stamped with this clock.
/// </summary>
public sealed class RecordingClock
{
    private readonly Func<long> _sourceNs;
    private readonly object _gate = new();
    private long _origin;
    private long _pausedAt;
    private long _pausedTotal;
    private bool _paused;

    /// <param name="sourceNs">Monotonic time in nanoseconds: wall time for live recording, the frame clock for export.</param>
    public RecordingClock(Func<long> sourceNs)
    {
        _sourceNs = sourceNs;
        _origin = sourceNs();
    }

    /// <summary>A clock over a frame clock's unscaled time: frame time in export, wall time in the preview.</summary>
    public static RecordingClock ForFrameClock(IFrameClock clock) =>
        new(() => (long)Math.Round(clock.UnscaledTime * 1e9));

    /// <summary>Nanoseconds of unpaused time since the clock was made or last reset.</summary>
    public long TimestampNs
    {
        get
        {
            lock (_gate)
                return (_paused ? _pausedAt : _sourceNs()) - _origin - _pausedTotal;
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (_gate)
                return _paused;
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_paused)
                return;
            _pausedAt = _sourceNs();
            _paused = true;
        }
    }

    public void Resume()
    {
        lock (_gate)
        {
            if (!_paused)
                return;
            _pausedTotal += _sourceNs() - _pausedAt;
            _paused = false;
        }
    }

    /// <summary>Starts again from zero, unpaused.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _origin = _sourceNs();
            _pausedTotal = 0;
            _paused = false;
        }
    }
}
