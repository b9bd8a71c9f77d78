namespace Versecraft.Engine.Media;

/// <summary>
/// The audio input of a recording: commits every block one audio source (or the sum of a few) plays (muted or not;
/// silence while it is stopped) to the recorder, except while the recording clock is paused. Mixer rate and channel count must match
/// the recording's audio format.
/// </summary>
public sealed class RecorderAudioInput : IAudioTap, IDisposable
{
    private readonly IMediaRecorder _recorder;
    private readonly AudioMixer _mixer;
    private readonly RecordingClock? _clock;
    private bool _disposed;

    public RecorderAudioInput(IMediaRecorder recorder, AudioMixer mixer, AudioPlayback playback, RecordingClock? clock = null)
        : this(recorder, mixer, [playback], clock)
    {
    }

    public RecorderAudioInput(IMediaRecorder recorder, AudioMixer mixer, IReadOnlyList<AudioPlayback> playbacks, RecordingClock? clock = null)
    {
        var settings = recorder.Settings;
        if (!settings.HasAudio)
            throw new ArgumentException("the recording has no audio");
        if (settings.AudioSampleRate != mixer.SampleRate || settings.AudioChannels != mixer.Channels)
            throw new ArgumentException(
                $"the recording's audio ({settings.AudioSampleRate} Hz x {settings.AudioChannels}) differs from the mixer's ({mixer.SampleRate} Hz x {mixer.Channels})");
        _recorder = recorder;
        _mixer = mixer;
        _clock = clock;
        mixer.AddTap(playbacks, this);
    }

    /// <summary>Samples committed so far, per channel.</summary>
    public long FramesCommitted { get; private set; }

    public void OnSamples(ReadOnlySpan<float> interleaved)
    {
        if (_disposed || _clock?.IsPaused == true)
            return;
        _recorder.CommitSamples(interleaved);
        FramesCommitted += interleaved.Length / _mixer.Channels;
    }

    public void Dispose()
    {
        _disposed = true;
        _mixer.RemoveTap(this);
    }
}
