namespace Versecraft.Engine.Media;

/// <summary>
/// Runs the mixer once a frame, after LateUpdate: renders what the output wants and hands it over. While the clock
/// is on the fixed step it renders exactly one frame of samples per frame (1600 at 48 kHz and 30 fps), whatever the
/// output says, so export sound is sample-exact against the frames; those samples go to the mixer's listeners (the
/// recording, the spectrum) and not to the output: a sound card would play them at its own pace, garbled.
/// </summary>
public sealed class AudioMixerSystem : IFrameSystem, IDisposable
{
    private float[] _block = new float[AudioMixer.DefaultRate / 10 * AudioMixer.DefaultChannels];

    public AudioMixerSystem(AudioMixer mixer, IAudioOutput output)
    {
        if (mixer.SampleRate != output.SampleRate || mixer.Channels != output.Channels)
            throw new ArgumentException("the mixer and the output must share rate and channel count");
        Mixer = mixer;
        Output = output;
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; }

    /// <summary>The mixer system of <paramref name="host"/>, made with a silent output on the host's clock if it has none.</summary>
    public static AudioMixerSystem Of(EngineHost host)
    {
        var system = host.GetSystem<AudioMixerSystem>();
        if (system is not null)
            return system;
        var clock = host.Clock;
        system = new AudioMixerSystem(new AudioMixer(), new SilentAudioOutput(() => clock.UnscaledTime));
        host.AddSystem(system);
        return system;
    }

    /// <summary>Frames to render in frame <paramref name="frameIndex"/> of a fixed-step clock.</summary>
    public static int FixedStepFrames(long frameIndex, double frameRate, int sampleRate)
    {
        long At(long frame) => (long)Math.Round(frame * (double)sampleRate / frameRate);
        return (int)(At(frameIndex) - At(frameIndex - 1));
    }

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate)
            return;
        int frames;
        var clock = host.Clock;
        bool fixedStep = clock.IsFixedStep;
        if (fixedStep)
            frames = clock.FrameIndex <= 0 ? 0 : FixedStepFrames(clock.FrameIndex, clock.FrameRate, Mixer.SampleRate);
        else
            frames = Output.FramesWanted;
        if (frames <= 0)
            return;
        var length = frames * Mixer.Channels;
        if (_block.Length < length)
            _block = new float[length];
        Mixer.Render(_block, frames);
        if (!fixedStep)
            Output.Submit(_block.AsSpan(0, length));
    }

    public void Dispose() => Output.Dispose();
}

/// <summary>Reads the spectrum of everything audible in the running engine.</summary>
public static class AudioListener
{
    /// <summary>
    /// Fills <paramref name="bands"/> with the spectrum of channel 0 of the mixed output (Hamming window); false and
    /// zeros when no engine is running or nothing has been mixed yet.
    /// </summary>
    public static bool GetSpectrumData(Span<float> bands)
    {
        var host = EngineHost.Current;
        var system = host?.GetSystem<AudioMixerSystem>();
        if (system is null)
        {
            bands.Clear();
            return false;
        }
        return system.Mixer.Spectrum.TryRead(bands);
    }
}
