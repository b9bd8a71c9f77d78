namespace Versecraft.Engine.Media;

/// <summary>
/// The play state of one clip in the mixer: position, volume, mute, loop. Audio sources wrap one of these. Time is
/// kept in clip samples and moves only when the mixer renders, so it follows the clock that drives the output.
/// </summary>
public sealed class AudioPlayback
{
    /// <summary>Frames of the clip read at a time: a few blocks of the mixer, whether the clip is in memory or in a file.</summary>
    internal const int WindowFrames = 4096;

    private AudioClip? _clip;
    // The part of the clip being played, read ahead; only Render (the mixer's thread) touches it.
    private float[] _window = [];
    private AudioClip? _windowClip;
    private int _windowStart;
    private bool _windowHasData;
    private float[] _firstFrame = [];
    // The start of the clip, read for the voice that comes in while a loop cross-fades.
    private float[] _head = [];
    private AudioClip? _headClip;
    private double _position;
    private double _playedSeconds;
    private float _volume = 1f;
    // The volume the last block ended at while playing (NaN: none since the last start), so a change of volume is a
    // ramp across the next block instead of a step that clicks.
    private float _renderedVolume = float.NaN;
    private float _pitch = 1f;
    // Replaced whole (never changed in place), so the mixer's thread always reads a complete set.
    private volatile IReadOnlyDictionary<int, AudioClip>? _tempoClips;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            _clip = value;
            _tempoClips = null;
            _position = 0;
            _playedSeconds = 0;
            // A new clip plays as it is until it is fitted again.
            FadeOutEnd = 0;
            LoopCrossfadeSeconds = 0;
            IsPlaying = false;
            IsPaused = false;
        }
    }

    /// <summary>Tempos are told apart to a thousandth.</summary>
    private static int TempoKey(float tempo) => (int)MathF.Round(tempo * 1000);

    /// <summary>
    /// A stretched copy of the clip, played in place of resampling while <see cref="Pitch"/> is
    /// <paramref name="tempo"/>, so the sound keeps its pitch: sample n of it is what plays at n × tempo of the clip (of
    /// the clip's rate and channels; another is refused). The set goes when the clip changes.
    /// </summary>
    public void SetTempoClip(float tempo, AudioClip stretched)
    {
        if (_clip is not { } clip || stretched.Frequency != clip.Frequency || stretched.Channels != clip.Channels || !float.IsFinite(tempo) || tempo <= 0)
            return;
        var set = _tempoClips is { } old ? new Dictionary<int, AudioClip>(old) : new Dictionary<int, AudioClip>();
        set[TempoKey(tempo)] = stretched;
        _tempoClips = set;
    }

    /// <summary>Whether a stretched copy plays at <paramref name="tempo"/>.</summary>
    public bool HasTempoClip(float tempo) => _tempoClips?.ContainsKey(TempoKey(tempo)) == true;

    private AudioClip? TempoClipFor(float pitch) =>
        pitch != 1f && _tempoClips is { } set && set.TryGetValue(TempoKey(pitch), out var stretched) ? stretched : null;

    /// <summary>0 to 1. A change while playing ramps linearly across the next rendered block.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>A muted playback moves on in time but adds nothing to the mix.</summary>
    public bool Mute { get; set; }

    public bool Loop { get; set; }

    /// <summary>
    /// Seconds over which a looping clip's end fades into its start again (0: it starts again at once). Kept below
    /// half the clip.
    /// </summary>
    public double LoopCrossfadeSeconds { get; set; }

    /// <summary>
    /// Seconds of playing after which the playback is silent, counted from the last <see cref="Play"/> after a stop,
    /// a new clip or a jump in <see cref="Time"/> (0: no fade); it fades out over <see cref="FadeOutSeconds"/> before.
    /// </summary>
    public double FadeOutEnd { get; set; }

    /// <summary>How long the fade-out before <see cref="FadeOutEnd"/> takes.</summary>
    public double FadeOutSeconds { get; set; } = 2;

    /// <summary>Seconds of output played since the last stop, new clip or jump.</summary>
    public double PlayedSeconds => _playedSeconds;

    /// <summary>Playback speed: 1 is normal, 2 twice as fast (and higher). Kept between 0.1 and 8.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 8f);
    }

    /// <summary>True while playing: false when stopped, paused, or at the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Position in seconds. Setting it clamps to the clip.</summary>
    public double Time
    {
        get => _clip is null ? 0 : _position / _clip.Frequency;
        set
        {
            if (_clip is null)
                return;
            var target = double.IsFinite(value) ? value * _clip.Frequency : 0;
            _position = Math.Clamp(target, 0, Math.Max(0, _clip.Samples - 1));
            _playedSeconds = 0;
        }
    }

    /// <summary>Position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            _position = _clip is null ? 0 : Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
            _playedSeconds = 0;
        }
    }

    /// <summary>Plays from the current position (the start after a stop or the end). Resumes a pause.</summary>
    public void Play()
    {
        if (_clip is null)
            return;
        if (!IsPlaying)
            _renderedVolume = float.NaN;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (IsPaused)
            Play();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _position = 0;
        _playedSeconds = 0;
    }

    /// <summary>
    /// Renders <paramref name="frames"/> output frames at <paramref name="outputRate"/> into <paramref name="block"/>
    /// (interleaved, <paramref name="outputChannels"/> wide), with volume and without mute: the caller adds it to the
    /// mix unless <see cref="Mute"/> is set. Returns false (and a silent block) when not playing.
    /// </summary>
    public bool Render(Span<float> block, int frames, int outputRate, int outputChannels)
    {
        block = block[..(frames * outputChannels)];
        block.Clear();
        var clip = _clip;
        if (!IsPlaying || clip is null || clip.Samples == 0)
        {
            _renderedVolume = float.NaN;
            return false;
        }
        if (!clip.HasData)
            _windowClip = null;
        var channels = clip.Channels;
        var step = clip.Frequency / (double)outputRate * _pitch;
        var length = clip.Samples;
        var target = _volume;
        var from = float.IsNaN(_renderedVolume) ? target : _renderedVolume;
        _renderedVolume = target;
        var ramp = frames > 0 ? (target - from) / frames : 0f;
        // At a tempo with a stretched copy, the copy is read at the clip's own rate: the same time, the pitch kept.
        var read = TempoClipFor(_pitch) ?? clip;
        var scale = ReferenceEquals(read, clip) ? 1.0 : 1.0 / _pitch;
        var readLength = read.Samples;
        // A loop that cross-fades starts again LoopCrossfadeSeconds before the clip's end, while the end fades out.
        int crossfade = Loop ? (int)Math.Min(Math.Max(0, LoopCrossfadeSeconds) * clip.Frequency, length / 2.0) : 0;
        int loopEnd = length - crossfade;
        double outputSeconds = 1.0 / outputRate;
        for (var f = 0; f < frames; f++)
        {
            if (_position >= length || (crossfade > 0 && _position >= length - 1))
            {
                if (!Loop)
                {
                    IsPlaying = false;
                    _position = 0;
                    break;
                }
                _position -= loopEnd;
            }
            float gain = (from + ramp * (f + 1)) * FadeGain();
            if (gain > 0)
            {
                var readAt = _position * scale;
                var index = Math.Min((int)readAt, readLength - 1);
                var at = Window(read, index);
                if (_windowHasData)
                {
                    var frac = (float)Math.Clamp(readAt - index, 0, 1);
                    // The frame after the last is the first when looping, else the last again.
                    var following = index + 1 < readLength ? _window.AsSpan(at + channels, channels)
                        : Loop ? _firstFrame.AsSpan(0, channels) : _window.AsSpan(at, channels);
                    float outgoing = 1f, incoming = 0f;
                    int headAt = -1;
                    if (crossfade > 0 && _position >= loopEnd)
                    {
                        // Equal power: the sum keeps its loudness through the seam.
                        double w = (_position - loopEnd) / crossfade;
                        outgoing = (float)Math.Cos(w * Math.PI / 2);
                        incoming = (float)Math.Sin(w * Math.PI / 2);
                        headAt = Head(clip, crossfade, (int)_position - loopEnd);
                    }
                    for (var c = 0; c < outputChannels; c++)
                    {
                        var source = channels == 1 ? 0 : Math.Min(c, channels - 1);
                        var a = _window[at + source];
                        var b = following[source];
                        float sample = (a + (b - a) * frac) * outgoing;
                        if (headAt >= 0)
                        {
                            sample += _head[headAt + source] * incoming;
                        }
                        block[f * outputChannels + c] = sample * gain;
                    }
                }
            }
            _position += step;
            _playedSeconds += outputSeconds;
        }
        return true;
    }

    /// <summary>The fade-out's gain at the current played time: 1 before the fade, 0 from its end.</summary>
    private float FadeGain()
    {
        if (FadeOutEnd <= 0)
        {
            return 1f;
        }
        double left = FadeOutEnd - _playedSeconds;
        double fade = Math.Max(FadeOutSeconds, 1e-6);
        return left >= fade ? 1f : left <= 0 ? 0f : (float)(left / fade);
    }

    /// <summary>Where frame <paramref name="index"/> of the clip's first <paramref name="frames"/> starts in the head buffer.</summary>
    private int Head(AudioClip clip, int frames, int index)
    {
        var channels = clip.Channels;
        if (!ReferenceEquals(_headClip, clip) || _head.Length != frames * channels)
        {
            _head = new float[frames * channels];
            clip.GetData(_head, 0);
            _headClip = clip;
        }
        return Math.Clamp(index, 0, frames - 1) * channels;
    }

    /// <summary>
    /// Where frame <paramref name="index"/> starts in the window, after reading the window from there when that frame
    /// or the one after it is not in it.
    /// </summary>
    private int Window(AudioClip clip, int index)
    {
        var channels = clip.Channels;
        if (!ReferenceEquals(_windowClip, clip))
        {
            if (_window.Length < WindowFrames * channels)
                _window = new float[WindowFrames * channels];
            if (_firstFrame.Length < channels)
                _firstFrame = new float[channels];
            clip.GetData(_firstFrame.AsSpan(0, channels), 0);
            _windowClip = clip;
            _windowStart = int.MinValue / 2;
        }
        if (index < _windowStart || index + 1 >= _windowStart + WindowFrames)
        {
            _windowHasData = clip.GetData(_window.AsSpan(0, WindowFrames * channels), index);
            _windowStart = index;
        }
        return (index - _windowStart) * channels;
    }
}
