namespace Versecraft.Engine.Media;

/// <summary>Events of a <see cref="MediaPlayer"/>, raised on the main thread.</summary>
public enum MediaPlayerEvent
{
    MetadataReady,
    ReadyToPlay,
    Started,
    FirstFrameReady,
    FinishedPlaying,
    FinishedBuffering,
    Error,

    /// <summary>
    /// The pictures ended well before the length the file declares (a file cut short in its data): the last one read
    /// stays. Raised once per open, with an exception that says how much could be read; playback goes on.
    /// </summary>
    CutShort,
}

/// <summary>
/// Plays a video file: pictures into <see cref="CurrentFrame"/> (RGBA, for a texture) and its sound into the mixer.
/// Times are in milliseconds. Decoding runs on a reader thread; on a real-time clock the latest frame that is due
/// is shown (the previous one stays while decoding lags), on a fixed-step clock the exact frame for the clock is
/// waited for, up to <see cref="FrameTimeout"/>, after which the error event is raised.
/// </summary>
/// <remarks>Needs an <see cref="IVideoBackend"/> in the engine's services.</remarks>
public sealed class MediaPlayer : Component
{
    private IVideoFrameReader? _reader;
    private IVideoFrameReader? _standby;
    private int _keepReadyFrame = -1;
    private bool _standbyOpening;
    private VideoFrame? _pending;
    private VideoFrame? _current;
    private MediaInfo? _info;
    private readonly AudioPlayback _sound = new();
    private AudioMixer? _mixer;
    private int _generation;
    private double _time;
    private bool _ready;
    private bool _playing;
    private bool _playWhenReady;
    private bool _firstFrameShown;
    private bool _finishedRaised;
    private float _rate = 1f;
    private long _playFrame;
    private int _lastTaken = -1;
    private bool _cutShortRaised;

    /// <summary>Every event, on the main thread; the exception is set for <see cref="MediaPlayerEvent.Error"/>.</summary>
    public event Action<MediaPlayer, MediaPlayerEvent, MediaException?>? Events;

    public string? Path { get; private set; }
    public MediaInfo? Info => _info;
    public bool IsOpen => Path is not null;

    /// <summary>True once the file can play (after <see cref="MediaPlayerEvent.ReadyToPlay"/>).</summary>
    public bool IsReady => _ready;

    public bool IsPlaying => _playing;

    /// <summary>True after the last frame was reached (until the next seek or play).</summary>
    public bool IsFinished { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Forces exact frames (true) or latest-due frames (false); null follows the clock (exact when fixed-step).</summary>
    public bool? ExactFrames { get; set; }

    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public double TimeMs => _time * 1000;

    public double DurationMs => (_info?.DurationSeconds ?? 0) * 1000;

    /// <summary>Playback rate, kept between 0.25 and 4.</summary>
    public float PlaybackRate
    {
        get => _rate;
        set
        {
            _rate = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 4f);
            _sound.Pitch = _rate;
        }
    }

    public bool Mute
    {
        get => _sound.Mute;
        set => _sound.Mute = value;
    }

    public float Volume
    {
        get => _sound.Volume;
        set => _sound.Volume = value;
    }

    /// <summary>The picture shown now, RGBA top-down; valid until the next frame. Null before the first frame.</summary>
    public VideoFrame? CurrentFrame => _current;

    /// <summary>
    /// How much of the video's pictures could be read, in seconds, once they ended before the declared length (see
    /// <see cref="MediaPlayerEvent.CutShort"/>); 0 while nothing is known to be missing.
    /// </summary>
    public double CutShortAtSeconds { get; private set; }

    /// <summary>Changes whenever <see cref="CurrentFrame"/> does, so a texture is uploaded only when needed.</summary>
    public int FrameVersion { get; private set; }

    private const string NoBackend = "no video decoder is installed (is ffmpeg missing? sudo apt-get install ffmpeg)";

    private IVideoBackend Backend => Engine.Services.GetOrNull<IVideoBackend>()
        ?? throw new InvalidOperationException(NoBackend);

    private bool Exact => ExactFrames ?? Engine.Clock.IsFixedStep;

    /// <summary>Opens a file; events follow on later frames. Any file already open is closed first.</summary>
    public void Open(string path, bool autoPlay = true)
    {
        Close();
        Path = path;
        _playWhenReady = autoPlay;
        var generation = _generation;
        var scheduler = Engine.Scheduler;
        if (Engine.Services.GetOrNull<IVideoBackend>() is not { } backend)
        {
            scheduler.Schedule(() => Fail(generation, new MediaException(NoBackend)));
            return;
        }
        Engine.Work.Run("open of video " + path, () =>
        {
            MediaInfo info;
            try
            {
                info = backend.Probe(path);
                if (!info.HasVideo || info.FrameRate <= 0)
                    throw new MediaFileException(path, "holds no video");
            }
            catch (Exception ex)
            {
                return () => Fail(generation, ex);
            }
            IVideoFrameReader? reader = null;
            Exception? readerError = null;
            try
            {
                reader = backend.OpenReader(info, 0);
            }
            catch (Exception ex)
            {
                readerError = ex;
            }
            AudioClip? sound = null;
            if (reader is not null && info.HasAudio)
            {
                try
                {
                    sound = backend.DecodeAudio(path);
                }
                catch (Exception ex)
                {
                    Log.Warn($"Video {TextClip.Quote(path)}: its sound cannot be decoded, playing without it ({ex.Message})");
                }
            }
            return () =>
            {
                // The metadata is known even when the pictures cannot be read.
                if (generation == _generation)
                {
                    _info = info;
                    Raise(MediaPlayerEvent.MetadataReady);
                }
                if (reader is null)
                    Fail(generation, readerError!);
                else
                    BecomeReady(generation, reader, sound);
            };
        });
    }

    /// <summary>Closes the file and drops every frame.</summary>
    public void Close()
    {
        _generation++;
        _reader?.Dispose();
        _reader = null;
        _standby?.Dispose();
        _standby = null;
        _standbyOpening = false;
        _keepReadyFrame = -1;
        _pending = null;
        _current = null;
        _info = null;
        Path = null;
        _ready = false;
        _playing = false;
        _playWhenReady = false;
        _firstFrameShown = false;
        _finishedRaised = false;
        _cutShortRaised = false;
        CutShortAtSeconds = 0;
        IsFinished = false;
        _time = 0;
        _sound.Clip = null;
        FrameVersion++;
    }

    public void Play()
    {
        if (!_ready)
        {
            _playWhenReady = IsOpen;
            return;
        }
        if (IsFinished || _time >= _info!.DurationSeconds)
            SeekSeconds(0);
        _playing = true;
        _playFrame = Engine.Clock.FrameIndex;
        IsFinished = false;
        _finishedRaised = false;
        _sound.Time = _time;
        _sound.Play();
        Raise(MediaPlayerEvent.Started);
    }

    public void Pause()
    {
        _playWhenReady = false;
        _playing = false;
        _sound.Pause();
    }

    /// <summary>Back to the start; paused when <paramref name="pause"/> is set.</summary>
    public void Rewind(bool pause = false)
    {
        if (pause)
            Pause();
        Seek(0);
    }

    /// <summary>Jumps to a time in milliseconds (clamped to the video); the frame there shows from the next frame on.</summary>
    public void Seek(double timeMs) => SeekSeconds((double.IsFinite(timeMs) ? timeMs : 0) / 1000);

    private void SeekSeconds(double seconds)
    {
        var duration = _info?.DurationSeconds ?? 0;
        _time = Math.Clamp(seconds, 0, Math.Max(0, duration));
        IsFinished = false;
        _finishedRaised = false;
        _sound.Time = _time;
    }

    /// <summary>The frame at a time in milliseconds, decoded now on this thread.</summary>
    /// <exception cref="MediaException">No file is ready, or the frame cannot be decoded.</exception>
    public VideoFrame ExtractFrame(double timeMs)
    {
        var info = _info ?? throw new MediaException("no video is open");
        return Backend.ExtractFrame(info, FrameIndexAt(info, timeMs / 1000));
    }

    /// <summary>Decodes the frame at a time in the background; <paramref name="done"/> runs on the main thread.</summary>
    public void ExtractFrameAsync(double timeMs, Action<VideoFrame?, MediaException?> done)
    {
        var info = _info;
        var scheduler = Engine.Scheduler;
        if (info is null)
        {
            scheduler.Schedule(() => done(null, new MediaException("no video is open")));
            return;
        }
        var backend = Backend;
        var index = FrameIndexAt(info, timeMs / 1000);
        Engine.Work.Run("frame of video " + info.Path, () =>
        {
            try
            {
                var frame = backend.ExtractFrame(info, index);
                return () => done(frame, null);
            }
            catch (Exception ex)
            {
                var error = ex as MediaException ?? new MediaException(ex.Message, ex);
                return () => done(null, error);
            }
        });
    }

    /// <summary>
    /// Decodes the frames at several times in the background, together where the backend can (one run of its tool);
    /// <paramref name="done"/> runs on the main thread with each frame or the error that kept it, in the order asked.
    /// </summary>
    public void ExtractFramesAsync(IReadOnlyList<double> timesMs, Action<IReadOnlyList<(VideoFrame? Frame, MediaException? Error)>> done)
    {
        var info = _info;
        var scheduler = Engine.Scheduler;
        if (info is null)
        {
            var none = timesMs.Select(_ => ((VideoFrame?)null, (MediaException?)new MediaException("no video is open"))).ToList();
            scheduler.Schedule(() => done(none));
            return;
        }
        var backend = Backend;
        var indices = timesMs.Select(t => FrameIndexAt(info, t / 1000)).ToList();
        Engine.Work.Run("frames of video " + info.Path, () =>
        {
            var frames = backend.ExtractFrames(info, indices);
            return () => done(frames);
        });
    }

    /// <summary>Decodes, in the background, the frame one step after the current one.</summary>
    public void ExtractNextFrameAsync(Action<VideoFrame?, MediaException?> done)
    {
        var fps = _info?.FrameRate ?? 30;
        ExtractFrameAsync(((FrameIndexAt(_info, _time) + 1) / fps + 1e-4) * 1000, done);
    }

    private static int FrameIndexAt(MediaInfo? info, double seconds)
    {
        if (info is null || info.FrameRate <= 0)
            return 0;
        var last = Math.Max(0, info.FrameCount - 1);
        return Math.Clamp((int)Math.Floor(Math.Max(0, seconds) * info.FrameRate + 1e-6), 0, last);
    }

    protected internal override void OnEnable()
    {
        _mixer = AudioMixerSystem.Of(Engine).Mixer;
        _mixer.Add(_sound);
    }

    protected internal override void OnDisable()
    {
        _mixer?.Remove(_sound);
        _mixer = null;
    }

    protected internal override void OnDestroy() => Close();

    protected internal override void Update()
    {
        if (!_ready || _info is null)
            return;
        var duration = _info.DurationSeconds;
        var reachedEnd = false;
        // Time runs from the frame after the one that started playing, which shows the starting frame itself.
        if (_playing && Engine.Clock.FrameIndex > _playFrame)
        {
            var delta = Engine.Clock.IsFixedStep ? 1.0 / Engine.Clock.FrameRate : Engine.Clock.UnscaledDeltaTime;
            _time += delta * _rate;
            if (_time >= duration - 1e-9)
            {
                if (Loop)
                {
                    _time = duration > 0 ? _time % duration : 0;
                    _sound.Time = _time;
                }
                else
                {
                    _time = duration;
                    _playing = false;
                    _sound.Pause();
                    reachedEnd = true;
                }
            }
            else if (_sound.Clip is not null && Math.Abs(_sound.Time - _time) > 0.1)
            {
                _sound.Time = _time; // keep the sound with the pictures
            }
        }
        ShowFrameAt(_time);
        if (reachedEnd && !_finishedRaised)
        {
            _finishedRaised = true;
            IsFinished = true;
            Raise(MediaPlayerEvent.FinishedPlaying);
        }
    }

    private void BecomeReady(int generation, IVideoFrameReader reader, AudioClip? sound)
    {
        if (generation != _generation)
        {
            reader.Dispose();
            return;
        }
        _reader = reader;
        _sound.Clip = sound;
        _sound.Pitch = _rate;
        _sound.Time = _time;
        _ready = true;
        Raise(MediaPlayerEvent.ReadyToPlay);
        if (_playWhenReady && _generation == generation)
            Play();
    }

    private void Fail(int generation, Exception ex)
    {
        if (generation != _generation)
            return;
        var error = ex as MediaException ?? new MediaException(ex.Message, ex);
        Log.Warn($"Media player '{Name}': {error.Message}");
        Close();
        Raise(MediaPlayerEvent.Error, error);
    }

    private void ShowFrameAt(double seconds)
    {
        var info = _info!;
        var target = FrameIndexAt(info, seconds);
        if (_current?.Index == target)
            return;
        var exact = Exact;
        var next = _pending?.Index ?? NextReaderIndex();
        // Behind the reader, or far ahead of it: start reading again at the frame wanted.
        if ((_reader is null || target < next || target > next + Math.Max(8, (int)info.FrameRate)) && !Reopen(target))
            return;

        var wait = exact ? FrameTimeout : TimeSpan.Zero;
        while (true)
        {
            var candidate = _pending;
            _pending = null;
            if (candidate is null)
            {
                if (!_reader!.TryTake(out candidate, wait) || candidate is null)
                {
                    if (_reader.Error is { } readError)
                        Fail(_generation, readError);
                    else if (exact && !_reader.IsCompleted)
                        Fail(_generation, new MediaTimeoutException($"frame {target} of {Path}", FrameTimeout));
                    else if (_reader.IsCompleted)
                        CheckCutShort(info);
                    return;
                }
                _lastTaken = candidate.Index;
            }
            if (candidate.Index < target)
            {
                _reader!.Return(candidate);
                continue;
            }
            if (candidate.Index > target && _current is not null)
            {
                _pending = candidate;
                return;
            }
            Show(candidate);
            return;
        }
    }

    /// <summary>Frames a video may lack at its end before it counts as cut short (container and stream lengths differ a little).</summary>
    private const double CutShortToleranceSeconds = 0.5;

    /// <summary>The reader ended: when that is well before the video's declared end, the file is cut short.</summary>
    private void CheckCutShort(MediaInfo info)
    {
        double declared = info.VideoDurationSeconds > 0 ? info.VideoDurationSeconds : info.DurationSeconds;
        double read = (_lastTaken + 1) / info.FrameRate;
        if (_cutShortRaised || _lastTaken < 0 || read >= declared - CutShortToleranceSeconds)
            return;
        _cutShortRaised = true;
        CutShortAtSeconds = read;
        var error = new MediaFileException(Path ?? "", FormattableString.Invariant(
            $"is cut short: only {read:0.0} s of its {declared:0.0} s of pictures could be read"));
        Log.Warn($"Media player '{Name}': {error.Message}");
        Raise(MediaPlayerEvent.CutShort, error);
    }

    private int NextReaderIndex() => _reader is null ? 0 : Math.Max(_reader.FirstFrame, _lastTaken + 1);

    /// <summary>
    /// Keeps a second reader decoding ahead from the frame at <paramref name="timeMs"/>, so that a jump back there (a loop
    /// to a trim start) shows that frame at once instead of waiting for a new reader to start. Renewed after each use.
    /// </summary>
    public void KeepReadyAt(double timeMs)
    {
        if (_info is null)
            return;
        int frame = FrameIndexAt(_info, timeMs / 1000);
        if (frame == _keepReadyFrame && (_standby is not null || _standbyOpening))
            return;
        _keepReadyFrame = frame;
        OpenStandby();
    }

    private void OpenStandby()
    {
        if (_info is not { } info || _keepReadyFrame < 0 || _standbyOpening || _standby?.FirstFrame == _keepReadyFrame
            || Engine.Services.GetOrNull<IVideoBackend>() is not { } backend)
            return;
        _standby?.Dispose();
        _standby = null;
        _standbyOpening = true;
        int generation = _generation, frame = _keepReadyFrame;
        Engine.Work.Run("reader kept ready for video " + Path, () =>
        {
            IVideoFrameReader? reader = null;
            try
            {
                reader = backend.OpenReader(info, frame);
            }
            catch (Exception ex)
            {
                Log.Warn($"Media player '{Name}': no reader kept ready ({ex.Message})");
            }
            return () =>
            {
                if (generation != _generation)
                {
                    reader?.Dispose();
                    return;
                }
                _standbyOpening = false;
                if (frame != _keepReadyFrame)
                {
                    reader?.Dispose();
                    OpenStandby();
                    return;
                }
                _standby = reader;
            };
        });
    }

    private bool Reopen(int firstFrame)
    {
        _reader?.Dispose();
        _pending = null;
        _lastTaken = firstFrame - 1;
        // A reader kept ready a few frames before the one wanted serves: the frames before it are skipped.
        if (_standby is { } ready && ready.FirstFrame <= firstFrame && firstFrame - ready.FirstFrame <= 8)
        {
            _reader = ready;
            _standby = null;
            _lastTaken = ready.FirstFrame - 1;
            OpenStandby();
            return true;
        }
        try
        {
            _reader = Backend.OpenReader(_info!, firstFrame);
            return true;
        }
        catch (Exception ex)
        {
            _reader = null;
            Fail(_generation, ex);
            return false;
        }
    }

    private void Show(VideoFrame frame)
    {
        if (_current is not null && !ReferenceEquals(_current, frame))
            _reader?.Return(_current);
        _current = frame;
        FrameVersion++;
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            Raise(MediaPlayerEvent.FirstFrameReady);
            Raise(MediaPlayerEvent.FinishedBuffering);
        }
    }

    private void Raise(MediaPlayerEvent kind, MediaException? error = null)
    {
        try
        {
            Events?.Invoke(this, kind, error);
        }
        catch (Exception ex)
        {
            Engine.ReportException($"{kind} handler of media player '{Name}'", ex);
        }
    }
}
