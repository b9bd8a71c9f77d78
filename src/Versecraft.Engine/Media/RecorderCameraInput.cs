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
/// With a renderer that reads back asynchronously (<see cref="IAsyncPixelReader"/>) the read is overlapped: frame N's
/// copy is queued at the end of frame N and committed at the end of frame N + 1, so the rasteriser finishes frame N
/// while frame N + 1 is made. Every frame is still committed once, in order, with its own time: the last one when the
/// input is disposed (a stop, a pause), which must happen before the recorder is finished.
/// </para>
/// </remarks>
public sealed class RecorderCameraInput : IFrameSystem, IDisposable
{
    private readonly IMediaRecorder _recorder;
    private readonly RecordingClock _clock;
    private readonly IRenderer _renderer;
    private readonly IAsyncPixelReader? _asyncReader;
    private readonly IReadOnlyList<Camera> _cameras;
    private readonly RecordingSettings _settings;
    private byte[]? _buffer;
    private PendingPixels? _pending;
    private long _pendingTimestampNs;
    private EngineHost? _host;
    private bool _warned;

    /// <summary>A camera input; <paramref name="overlapped"/> reads back one frame late when the renderer can (false: every read waits for its frame).</summary>
    public RecorderCameraInput(IMediaRecorder recorder, RecordingClock clock, IRenderer renderer, IReadOnlyList<Camera> cameras,
        bool overlapped = true)
    {
        if (cameras.Count == 0)
            throw new ArgumentException("a camera input needs at least one camera", nameof(cameras));
        _recorder = recorder;
        _clock = clock;
        _renderer = renderer;
        _asyncReader = overlapped ? renderer as IAsyncPixelReader : null;
        _cameras = cameras;
        _settings = recorder.Settings;
    }

    /// <summary>Reads are overlapped with the next frame.</summary>
    public bool Overlapped => _asyncReader is not null;

    public long FramesCommitted { get; private set; }

    /// <summary>Starts committing a picture at the end of every frame of <paramref name="host"/>.</summary>
    public void Attach(EngineHost host)
    {
        _host = host;
        host.AddSystem(this);
    }

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase != FramePhase.AfterRender || _clock.IsPaused)
            return;
        if (TopCamera() is not { } top)
            return;
        long timestamp = _clock.TimestampNs;
        if (_asyncReader is null)
        {
            _buffer ??= new byte[_settings.Width * _settings.Height * 4];
            _renderer.ReadPixels(top.TargetTexture, _buffer, bottomUp: true);
            _recorder.CommitFrame(_buffer, bottomUp: true, timestamp);
            FramesCommitted++;
            return;
        }
        var next = _asyncReader.StartRead(top.TargetTexture);
        try
        {
            CommitPending();
        }
        catch
        {
            next.Dispose();
            throw;
        }
        _pending = next;
        _pendingTimestampNs = timestamp;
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

    private void CommitPending()
    {
        if (_pending is not { } pending)
            return;
        _pending = null;
        long timestamp = _pendingTimestampNs;
        pending.Take(pixels => _recorder.CommitFrame(pixels, bottomUp: true, timestamp));
        FramesCommitted++;
    }

    /// <summary>Stops the feed; a frame still being read back is committed first.</summary>
    public void Dispose()
    {
        _host?.RemoveSystem(this);
        _host = null;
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
