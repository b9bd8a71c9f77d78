namespace Versecraft.Engine.Media;

/// <summary>Receives the samples one playback renders, every mix, whether or not it is muted or playing.</summary>
public interface IAudioTap
{
    /// <summary>Interleaved samples of the tapped playback (volume applied, mute ignored; silence when not playing).</summary>
    void OnSamples(ReadOnlySpan<float> interleaved);
}

/// <summary>
/// Mixes every registered playback into blocks of interleaved float samples at one rate and channel count, keeps
/// the spectrum of the result, and feeds taps. Called from the main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultRate = 48000;
    public const int DefaultChannels = 2;

    private readonly List<AudioPlayback> _playbacks = [];
    private readonly List<TapGroup> _taps = [];
    private float[] _scratch = new float[4096];

    public AudioMixer(int sampleRate = DefaultRate, int channels = DefaultChannels)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public AudioSpectrum Spectrum { get; } = new();

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesRendered { get; private set; }

    public IReadOnlyList<AudioPlayback> Playbacks => _playbacks;

    public void Add(AudioPlayback playback)
    {
        if (!_playbacks.Contains(playback))
            _playbacks.Add(playback);
    }

    public void Remove(AudioPlayback playback) => _playbacks.Remove(playback);

    /// <summary>Sends the samples of <paramref name="playback"/> to <paramref name="tap"/> on every mix.</summary>
    public void AddTap(AudioPlayback playback, IAudioTap tap) => AddTap([playback], tap);

    /// <summary>
    /// Sends the sum of the samples of <paramref name="playbacks"/> to <paramref name="tap"/> once on every mix (each
    /// with its volume, whether muted or not; clamped to ±1 when more than one is summed).
    /// </summary>
    public void AddTap(IReadOnlyList<AudioPlayback> playbacks, IAudioTap tap) => _taps.Add(new TapGroup([.. playbacks], tap));

    public void RemoveTap(IAudioTap tap) => _taps.RemoveAll(t => ReferenceEquals(t.Tap, tap));

    private sealed class TapGroup(AudioPlayback[] playbacks, IAudioTap tap)
    {
        public readonly AudioPlayback[] Playbacks = playbacks;
        public readonly IAudioTap Tap = tap;
        public float[] Sum = [];
    }

    /// <summary>Renders <paramref name="frames"/> frames into <paramref name="output"/> (cleared first), clamped to ±1.</summary>
    public void Render(Span<float> output, int frames)
    {
        var length = frames * Channels;
        output = output[..length];
        output.Clear();
        if (_scratch.Length < length)
            _scratch = new float[length];
        var block = _scratch.AsSpan(0, length);
        foreach (var group in _taps)
        {
            if (group.Sum.Length < length)
                group.Sum = new float[length];
            group.Sum.AsSpan(0, length).Clear();
        }
        for (var i = 0; i < _playbacks.Count; i++)
        {
            var playback = _playbacks[i];
            var playing = playback.Render(block, frames, SampleRate, Channels);
            foreach (var group in _taps)
            {
                if (Array.IndexOf(group.Playbacks, playback) >= 0)
                {
                    var sum = group.Sum;
                    for (var s = 0; s < length; s++)
                        sum[s] += block[s];
                }
            }
            if (!playing || playback.Mute)
                continue;
            for (var s = 0; s < length; s++)
                output[s] += block[s];
        }
        // Playbacks that are not in the mix this time add silence to their taps.
        foreach (var group in _taps)
        {
            var sum = group.Sum.AsSpan(0, length);
            if (group.Playbacks.Length > 1)
            {
                for (var s = 0; s < length; s++)
                    sum[s] = Math.Clamp(sum[s], -1f, 1f);
            }
            group.Tap.OnSamples(sum);
        }
        for (var s = 0; s < length; s++)
            output[s] = Math.Clamp(output[s], -1f, 1f);
        Spectrum.Push(output, Channels);
        FramesRendered += frames;
    }
}

/// <summary>
/// Where mixed sound goes: takes blocks of interleaved samples and says how many it wants and has played.
/// The desktop plays them through the sound card; without one, <see cref="SilentAudioOutput"/> consumes them.
/// </summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>How many frames the output can take now.</summary>
    int FramesWanted { get; }

    void Submit(ReadOnlySpan<float> interleaved);

    /// <summary>Frames played so far.</summary>
    long FramesPlayed { get; }
}

/// <summary>
/// An output without a sound card: it wants exactly the samples that the clock's time calls for, so sound moves
/// at the clock's pace (wall time in the preview, frame time in export), and throws them away.
/// </summary>
public sealed class SilentAudioOutput(Func<double> clockSeconds, int sampleRate = AudioMixer.DefaultRate,
    int channels = AudioMixer.DefaultChannels) : IAudioOutput
{
    /// <summary>Most frames wanted at once, so a long stall is not made up in one block.</summary>
    public int MaxBlock { get; init; } = sampleRate / 4;

    private long _submitted;
    private long _skipped;

    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;

    public int FramesWanted
    {
        get
        {
            var due = (long)Math.Round(clockSeconds() * SampleRate) - _skipped;
            var wanted = due - _submitted;
            if (wanted > MaxBlock)
            {
                _skipped += wanted - MaxBlock;
                wanted = MaxBlock;
            }
            return (int)Math.Max(0, wanted);
        }
    }

    public long FramesPlayed => _submitted;

    public void Submit(ReadOnlySpan<float> interleaved) => _submitted += interleaved.Length / Channels;

    public void Dispose()
    {
    }
}
