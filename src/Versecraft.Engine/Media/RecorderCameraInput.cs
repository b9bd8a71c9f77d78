using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Media;

/// <summary>
/// The camera input of a recording: after the frame is drawn it reads back the picture of the last camera of
/// the list (the highest depth, the one drawn on top: its render texture, or the device screen when it has
/// none) and commits it with the recording clock's time of that frame. The target must have the recording's size; a
/// frame whose target has another size is skipped with one warning.
/// </summary>
/// <remarks>
/// The cameras draw in the render phase as they always do; this input only reads their result, so a recording
/// costs one read-back per frame and no second drawing. Pictures go to the recorder bottom row first, as OpenGL reads
/// them, and the recorder turns them over while converting.
/// <para>
/// With a renderer that draws behind the calls (<see cref="IAsyncRenderer"/>) the read is overlapped: frame N is
/// flushed at the end of frame N and read back in frame N + 1 just before anything is drawn
/// (<see cref="FramePhase.AfterLateUpdate"/>), so it is drawn while frame N + 1 is simulated, and the target still
/// holds it. Every frame is still committed once, in order, with its own time: the last one when the input is
/// disposed (a stop, a pause), which must happen before the recorder is finished.
/// </para>
/// </remarks>
public sealed class RecorderCameraInput : IFrameSystem, IDisposable
{
    private readonly IMediaRecorder _recorder;
    private readonly RecordingClock _clock;
    private readonly IRenderer _renderer;
    private readonly IAsyncRenderer? _async;
    private readonly IReadOnlyList<Camera> _cameras;
    private readonly RecordingSettings _settings;
    private byte[]? _buffer;
    private Camera? _pending;
    private long _pendingTimestampNs;
    private EngineHost? _host;
    private bool _warned;
    private readonly RecordingRange? _range;
    private long? _firstTimestampNs;
    private long _rangeOriginNs;

    /// <summary>
    /// A camera input; <paramref name="overlapped"/> reads back one frame late when the renderer can (false: each frame
    /// is read at its end, waiting for its drawing). With a <paramref name="range"/>, only the frames of the range are
    /// drawn and committed, with times counted from its first frame; the others run without drawing.
    /// </summary>
    public RecorderCameraInput(IMediaRecorder recorder, RecordingClock clock, IRenderer renderer, IReadOnlyList<Camera> cameras,
        bool overlapped = true, RecordingRange? range = null)
    {
        _range = range;
        if (cameras.Count == 0)
            throw new ArgumentException("a camera input needs at least one camera", nameof(cameras));
        _recorder = recorder;
        _clock = clock;
        _renderer = renderer;
        _async = overlapped ? renderer as IAsyncRenderer : null;
        _cameras = cameras;
        _settings = recorder.Settings;
    }

    /// <summary>Reads are overlapped with the next frame.</summary>
    public bool Overlapped => _async is not null;

    public long FramesCommitted { get; private set; }

    /// <summary>Starts committing a picture at the end of every frame of <paramref name="host"/>.</summary>
    public void Attach(EngineHost host)
    {
        _host = host;
        host.AddSystem(this);
    }

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase == FramePhase.AfterLateUpdate)
        {
            // The previous frame, drawn meanwhile; its target is drawn over from the render phase on.
            CommitPending();
            if (_range is not null)
                _range.DrawsNow = _range.Draws(FrameOf(_clock.TimestampNs));
            return;
        }
        if (phase != FramePhase.AfterRender || _clock.IsPaused)
            return;
        long timestamp = _clock.TimestampNs;
        if (_range is not null)
        {
            long frame = FrameOf(timestamp);
            if (!_range.Records(frame))
            {
                if (_range.SoundOnly)
                    CommitBlank(timestamp);
                return;
            }
            if (_range.FramesRecorded == 0)
                _rangeOriginNs = timestamp;
            _range.FramesRecorded++;
            _range.Passed(frame);
            // The part's own times start at its first frame, as a whole recording's start at its first.
            timestamp -= _rangeOriginNs;
        }
        if (TopCamera() is not { } top)
            return;
        if (_async is null)
        {
            Commit(top, timestamp);
            return;
        }
        _pending = top;
        _pendingTimestampNs = timestamp;
        _async.Flush();
    }

    /// <summary>The camera drawn on top when its target has the recording's size, else null (warned once).</summary>
    private Camera? TopCamera()
    {
        Camera? top = null;
        foreach (var camera in _cameras)
        {
            if (camera is { IsDestroyed: false } && (top is null || camera.Depth >= top.Depth))
                top = camera;
        }
        if (top is null)
            return null;
        if (top.TargetWidth != _settings.Width || top.TargetHeight != _settings.Height)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warn($"Recording camera '{top.Name}' draws {top.TargetWidth} x {top.TargetHeight}, the recording is {_settings.Width} x {_settings.Height}: frames are skipped");
            }
            return null;
        }
        return top;
    }

    /// <summary>The frame of the recording a time falls on, counted from its first frame as the recorder counts.</summary>
    private long FrameOf(long timestampNs)
    {
        _firstTimestampNs ??= timestampNs;
        return (long)Math.Round(Math.Max(0, timestampNs - _firstTimestampNs.Value) * _settings.FrameRate / 1e9);
    }

    /// <summary>A blank picture for a frame that is not drawn (the sound's own recording: its pictures are dropped).</summary>
    private void CommitBlank(long timestampNs)
    {
        _buffer ??= new byte[_settings.Width * _settings.Height * 4];
        _recorder.CommitFrame(_buffer, bottomUp: true, timestampNs);
        FramesCommitted++;
    }

    private void Commit(Camera camera, long timestampNs)
    {
        var profile = _host?.Profile;
        long start = profile?.Now() ?? 0;
        // A recorder that lends its buffers takes the frame as it is read; the others get a copy of ours.
        var lease = _recorder as IRgbaFrameLease;
        var buffer = lease?.RentRgbaFrame() ?? (_buffer ??= new byte[_settings.Width * _settings.Height * 4]);
        _renderer.ReadPixels(camera.TargetTexture, buffer, bottomUp: true);
        profile?.Add("read back", start);
        start = profile?.Now() ?? 0;
        if (lease is not null)
        {
            lease.CommitRentedFrame(buffer, bottomUp: true, timestampNs);
        }
        else
        {
            _recorder.CommitFrame(buffer, bottomUp: true, timestampNs);
        }
        profile?.Add("commit", start);
        FramesCommitted++;
    }

    private void CommitPending()
    {
        if (_pending is not { } camera)
            return;
        _pending = null;
        if (camera.IsDestroyed || camera.TargetTexture is { IsDestroyed: true })
        {
            Log.Warn($"Recording camera '{camera.Name}' went away before its last frame was read back: that frame is not recorded");
            return;
        }
        Commit(camera, _pendingTimestampNs);
    }

    /// <summary>Stops the feed; the frame still waiting to be read back is committed first.</summary>
    public void Dispose()
    {
        _host?.RemoveSystem(this);
        _host = null;
        if (_range is not null)
            _range.DrawsNow = true;
        try
        {
            CommitPending();
        }
        catch (Exception ex) when (ex is MediaException or InvalidOperationException)
        {
            // The recorder failed or was finished first, or the window holding the pixels is gone: the recording
            // reports its own failure; this frame is lost with it.
            Log.Warn("The last frame of the recording could not be committed: " + ex.Message);
        }
    }
}
