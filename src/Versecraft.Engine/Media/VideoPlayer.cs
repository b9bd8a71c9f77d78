namespace Versecraft.Engine.Media;

/// <summary>
/// The engine's own video player, used for a video file's sound: it decodes the sound of <see cref="Url"/> and plays
/// it through an audio source (<see cref="TargetAudioSource"/>, or one on its own object). A video without sound
/// plays silence of its length, so time still runs. Needs an <see cref="IVideoBackend"/> in the engine's services.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The largest video file opened.</summary>
    public const long VideoMaxBytes = 16L * 1024 * 1024 * 1024;

    [Designer] private string _url = "";
    [Designer] private bool _playOnAwake;
    [Designer] private AudioSource? _targetAudioSource;
    private int _generation;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _hasSound;
    // The tempos whose stretched sound was asked for, since the sound was prepared.
    private readonly HashSet<float> _tempos = new();

    /// <summary>Raised on the main thread once prepared.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised on the main thread when the file cannot be read.</summary>
    public event Action<VideoPlayer, MediaException>? ErrorReceived;

    /// <summary>Path of the video ("file://" URLs are accepted). Changing it drops what was prepared.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (_url == value)
                return;
            _url = value ?? "";
            Unprepare();
        }
    }

    /// <summary>Prepares and plays as soon as the player first becomes active. Off unless set.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public AudioSource? TargetAudioSource
    {
        get => _targetAudioSource;
        set => _targetAudioSource = value;
    }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying => IsPrepared && Source.IsPlaying;

    /// <summary>Position in seconds.</summary>
    public double Time
    {
        get => IsPrepared ? Source.Time : _pendingTime;
        set
        {
            _pendingTime = Math.Max(0, value);
            if (IsPrepared)
                Source.Time = value;
        }
    }

    private double _pendingTime;

    /// <summary>Length in seconds, once prepared.</summary>
    public double Length => IsPrepared ? Source.Clip?.LengthSeconds ?? 0 : 0;

    private AudioSource Source => _targetAudioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    /// <summary>Decodes the sound in the background; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (IsPrepared || _preparing)
            return;
        if (string.IsNullOrWhiteSpace(_url))
        {
            ReportError(new MediaException($"video player '{Name}' has no file"));
            return;
        }
        _preparing = true;
        var generation = _generation;
        var url = _url;
        var backend = Engine.Services.GetOrNull<IVideoBackend>();
        Engine.Work.Run("sound of video " + url, () =>
        {
            AudioClip? clip = null;
            MediaException? error = null;
            bool hasSound = false;
            try
            {
                if (backend is null)
                    throw new MediaException("no video backend is installed");
                var path = FileRequests.LocalPath(url);
                LocalFile.CheckReadable(path, VideoMaxBytes);
                var info = backend.Probe(path);
                hasSound = info.HasAudio;
                clip = info.HasAudio
                    ? backend.DecodeAudio(path)
                    : AudioClip.CreateSilent(System.IO.Path.GetFileNameWithoutExtension(path),
                        (int)Math.Round(info.DurationSeconds * AudioMixer.DefaultRate), AudioMixer.DefaultChannels, AudioMixer.DefaultRate);
            }
            catch (Exception ex)
            {
                error = ex as MediaException ?? new MediaException(ex.Message, ex);
            }
            return () =>
            {
                if (generation != _generation)
                    return;
                _preparing = false;
                if (error is not null)
                {
                    ReportError(error);
                    return;
                }
                Source.Clip = clip;
                Source.Time = _pendingTime;
                _hasSound = hasSound;
                _tempos.Clear();
                IsPrepared = true;
                Prepared?.Invoke(this);
                if (_playWhenPrepared)
                    Source.Play();
            };
        });
    }

    /// <summary>
    /// Makes, in the background, the sound at <paramref name="tempo"/> times its speed with its pitch kept, so that
    /// when the target source plays at that pitch it sounds as an editor's slow or fast part does. Until it is there
    /// (and where the backend cannot stretch sound) the speed changes by resampling. Once per tempo and sound.
    /// </summary>
    public void PrepareTempo(float tempo)
    {
        if (!IsPrepared || !_hasSound || !float.IsFinite(tempo) || tempo <= 0 || Math.Abs(tempo - 1) < 1e-3
            || Source.HasTempoClip(tempo) || !_tempos.Add(tempo))
            return;
        var backend = Engine.Services.GetOrNull<IVideoBackend>();
        if (backend is null)
            return;
        var generation = _generation;
        var clip = Source.Clip;
        var path = FileRequests.LocalPath(_url);
        Engine.Work.Run($"sound of video {_url} at x{tempo}", () =>
        {
            AudioClip? stretched = null;
            try
            {
                stretched = backend.DecodeAudioAtTempo(path, tempo);
            }
            catch (Exception ex)
            {
                Log.Warn($"Video player '{Name}': its sound cannot be kept at pitch at x{tempo} ({ex.Message}); it is resampled");
            }
            return () =>
            {
                if (generation == _generation && stretched is not null && ReferenceEquals(Source.Clip, clip))
                    Source.SetTempoClip(tempo, stretched);
            };
        });
    }

    /// <summary>Plays; prepares first when needed.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        Source.Play();
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        if (IsPrepared)
            Source.Pause();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        _pendingTime = 0;
        if (IsPrepared)
            Source.Stop();
    }

    protected internal override void Awake()
    {
        if (_playOnAwake)
            Play();
    }

    private void Unprepare()
    {
        _generation++;
        _preparing = false;
        _playWhenPrepared = false;
        if (IsPrepared && _targetAudioSource is not null)
        {
            _targetAudioSource.Stop();
            _targetAudioSource.Clip = null;
        }
        IsPrepared = false;
    }

    private void ReportError(MediaException error)
    {
        Log.Warn($"Video player '{Name}': {error.Message}");
        ErrorReceived?.Invoke(this, error);
    }
}
