namespace Versecraft.Engine.Media;

/// <summary>
/// Plays a clip into the engine's mixer. It is heard only while it is active and enabled with its object; while
/// inactive it holds its place and does not move on. Time is in seconds and can be set.
/// </summary>
public sealed class AudioSource : Component
{
    [Designer] private AudioClip? _clip;
    [Designer] private float _volume = 1f;
    [Designer] private bool _mute;
    [Designer] private bool _loop;
    [Designer] private bool _playOnAwake;
    private readonly AudioPlayback _playback = new();
    private AudioMixer? _mixer;
    private bool _applied;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _playback.Clip = value;
        }
    }

    public float Volume
    {
        get => _playback.Volume;
        set
        {
            _playback.Volume = value;
            _volume = _playback.Volume;
        }
    }

    public bool Mute
    {
        get => _mute;
        set => _mute = _playback.Mute = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = _playback.Loop = value;
    }

    /// <summary>Plays as soon as the source first becomes active.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Speed of playback (1 normal).</summary>
    public float Pitch
    {
        get => _playback.Pitch;
        set => _playback.Pitch = value;
    }

    /// <summary>A stretched copy of the clip that plays, pitch kept, while <see cref="Pitch"/> is the tempo (see <see cref="AudioPlayback.SetTempoClip"/>).</summary>
    public void SetTempoClip(float tempo, AudioClip stretched) => _playback.SetTempoClip(tempo, stretched);

    public bool HasTempoClip(float tempo) => _playback.HasTempoClip(tempo);

    /// <summary>True while the clip plays and the source is active.</summary>
    public bool IsPlaying => _playback.IsPlaying && IsActiveAndEnabled;

    public double Time
    {
        get => _playback.Time;
        set => _playback.Time = value;
    }

    public int TimeSamples
    {
        get => _playback.TimeSamples;
        set => _playback.TimeSamples = value;
    }

    /// <summary>The play state in the mixer, for taps (the recorder's audio input).</summary>
    public AudioPlayback Playback
    {
        get
        {
            Apply();
            return _playback;
        }
    }

    /// <summary>Plays from the current time: the start after a stop or the end, the paused place after a pause.</summary>
    public void Play()
    {
        Apply();
        _playback.Play();
    }

    public void Pause() => _playback.Pause();

    public void UnPause() => _playback.UnPause();

    public void Stop() => _playback.Stop();

    protected internal override void Awake()
    {
        Apply();
        if (_playOnAwake)
            _playback.Play();
    }

    protected internal override void OnEnable()
    {
        Apply();
        _mixer = AudioMixerSystem.Of(Engine).Mixer;
        _mixer.Add(_playback);
    }

    protected internal override void OnDisable()
    {
        _mixer?.Remove(_playback);
        _mixer = null;
    }

    /// <summary>Copies the designer fields into the play state once (after instantiate or bundle load).</summary>
    private void Apply()
    {
        if (_applied)
            return;
        _applied = true;
        _playback.Clip = _clip;
        _playback.Volume = _volume;
        _playback.Mute = _mute;
        _playback.Loop = _loop;
    }
}
