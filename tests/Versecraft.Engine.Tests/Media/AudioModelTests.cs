using Versecraft.Testing;
using Versecraft.Engine.Media;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

public sealed class AudioModelTests
{
    private const int Rate = 48000;

    private static AudioClip Tone(double hz, double seconds, float amplitude = 0.8f, int channels = 2)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
            for (var c = 0; c < channels; c++)
                data[i * channels + c] = v;
        }
        return AudioClip.FromSamples($"{hz} Hz", data, channels, Rate);
    }

    /// <summary>Renders one fixed-step frame of sound: 1600 samples at 48 kHz and 30 fps.</summary>
    private static void RenderFrame(AudioMixer mixer, float[] buffer) => mixer.Render(buffer, 1600);

    [Theory]
    [InlineData(40.0, true)]
    [InlineData(5000.0, false)]
    [InlineData(0.0, false)]
    public void BandZeroIsHighOnlyForALowTone(double hz, bool high)
    {
        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = hz == 0 ? AudioClip.CreateSilent("silence", Rate, 2, Rate) : Tone(hz, 1) };
        playback.Play();
        mixer.Add(playback);
        var buffer = new float[3200];
        for (var frame = 0; frame < 5; frame++)
            RenderFrame(mixer, buffer);

        var bands = new float[128];
        Assert.True(mixer.Spectrum.TryRead(bands));
        if (high)
            Assert.True(bands[0] > 0.2f, $"band 0 is {bands[0]}");
        else
            Assert.True(bands[0] < 0.01f, $"band 0 is {bands[0]}");
    }

    [Fact]
    public void A5kTonePeaksInItsOwnBand()
    {
        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = Tone(5000, 1) };
        playback.Play();
        mixer.Add(playback);
        RenderFrame(mixer, new float[3200]);

        var bands = new float[128];
        mixer.Spectrum.TryRead(bands);
        // 256-point FFT at 48 kHz: 187.5 Hz per band, so 5 kHz is band 26 or 27.
        var peak = Array.IndexOf(bands, bands.Max());
        Assert.InRange(peak, 26, 27);
    }

    [Fact]
    public void ReadingTheSpectrumAllocatesNothing()
    {
        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = Tone(440, 1) };
        playback.Play();
        mixer.Add(playback);
        var buffer = new float[3200];
        var bands = new float[128];
        // Warm up first: the runtime's own one-time work (tiered compilation, type set-up) may allocate on this thread.
        for (var frame = 0; frame < 200; frame++)
        {
            RenderFrame(mixer, buffer);
            mixer.Spectrum.TryRead(bands);
        }

        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 30; frame++)
            {
                RenderFrame(mixer, buffer);
                mixer.Spectrum.TryRead(bands);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void ReadersOfTwoBandCountsInTurnAllocateNothing()
    {
        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = Tone(440, 1) };
        playback.Play();
        mixer.Add(playback);
        var buffer = new float[3200];
        var small = new float[128];
        var large = new float[512];
        for (var frame = 0; frame < 200; frame++)
        {
            RenderFrame(mixer, buffer);
            mixer.Spectrum.TryRead(small);
            mixer.Spectrum.TryRead(large);
        }
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 30; frame++)
            {
                RenderFrame(mixer, buffer);
                mixer.Spectrum.TryRead(small);
                mixer.Spectrum.TryRead(large);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void TheSpectrumIsEmpty_BeforeAnythingIsMixed()
    {
        var bands = new float[128];
        bands[3] = 1;
        Assert.False(new AudioMixer().Spectrum.TryRead(bands));
        Assert.All(bands, b => Assert.Equal(0f, b));
        Assert.Throws<ArgumentException>(() => new AudioMixer().Spectrum.TryRead(new float[100]));
    }

    [Fact]
    public void TimeMovesWithTheRenderedFrames_AndStops_WhilePaused()
    {
        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = Tone(440, 3) };
        mixer.Add(playback);
        var buffer = new float[3200];
        playback.Play();
        for (var frame = 0; frame < 30; frame++)
            RenderFrame(mixer, buffer);
        Assert.Equal(1.0, playback.Time, 9);

        playback.Pause();
        for (var frame = 0; frame < 15; frame++)
            RenderFrame(mixer, buffer);
        Assert.Equal(1.0, playback.Time, 9);
        Assert.False(playback.IsPlaying);

        playback.UnPause();
        for (var frame = 0; frame < 15; frame++)
            RenderFrame(mixer, buffer);
        Assert.Equal(1.5, playback.Time, 9);

        playback.Stop();
        Assert.Equal(0, playback.Time);
        Assert.False(playback.IsPlaying);
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsEnd_AndALoopingOneWraps()
    {
        var mixer = new AudioMixer();
        var once = new AudioPlayback { Clip = Tone(440, 0.5) };
        var looping = new AudioPlayback { Clip = Tone(440, 0.5), Loop = true };
        once.Play();
        looping.Play();
        mixer.Add(once);
        mixer.Add(looping);
        var buffer = new float[3200];
        for (var frame = 0; frame < 21; frame++) // 0.7 s
            RenderFrame(mixer, buffer);

        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.Time);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.2, looping.Time, 6);
    }

    [Fact]
    public void SettingTheTimeJumps_AndIsClampedToTheClip()
    {
        var playback = new AudioPlayback { Clip = Tone(440, 2) };
        playback.Time = 1.25;
        Assert.Equal(1.25, playback.Time, 9);
        playback.Time = 99;
        Assert.True(playback.Time < 2);
        playback.Time = -3;
        Assert.Equal(0, playback.Time);
    }

    [Fact]
    public void VolumeAndMuteShapeTheMix_ButATapHearsTheMutedSource()
    {
        var mixer = new AudioMixer();
        var song = new AudioPlayback { Clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, Rate * 2).ToArray(), 2, Rate), Volume = 0.5f };
        song.Play();
        mixer.Add(song);
        var tap = new CollectingTap();
        mixer.AddTap(song, tap);
        var buffer = new float[3200];

        RenderFrame(mixer, buffer);
        Assert.Equal(0.25f, buffer[100], 5);

        song.Mute = true;
        RenderFrame(mixer, buffer);
        Assert.Equal(0f, buffer[100]);
        Assert.Equal(3200 * 2, tap.Samples.Count);
        Assert.Equal(0.25f, tap.Samples[^1], 5);
    }

    [Fact]
    public void ATapOfTwoSourcesGetsTheirSumOncePerMixEvenMuted_AndOneOutOfTheMix()
    {
        var mixer = new AudioMixer();
        AudioPlayback Dc(float level, float volume) => new() { Clip = AudioClip.FromSamples("dc", Enumerable.Repeat(level, Rate * 2).ToArray(), 2, Rate), Volume = volume };
        var song = Dc(0.5f, 1f);
        var own = Dc(0.4f, 0.5f);
        var away = Dc(0.3f, 1f);
        foreach (var p in new[] { song, own, away })
            p.Play();
        mixer.Add(song);
        mixer.Add(own);
        own.Mute = true;
        var tap = new CollectingTap();
        mixer.AddTap([song, own, away], tap);
        var buffer = new float[3200];

        RenderFrame(mixer, buffer);

        Assert.Equal(3200, tap.Samples.Count);
        Assert.Equal(0.7f, tap.Samples[100], 5);
        Assert.Equal(0.5f, buffer[100], 5);
        mixer.Add(away);
        song.Volume = 1;
        RenderFrame(mixer, buffer);
        // 0.5 + 0.2 + 0.3, held at full scale.
        Assert.Equal(1f, tap.Samples[^1], 5);
    }

    [Fact]
    public void AVolumeChange_WhilePlayingRampsAcrossTheNextBlockWithoutAStep()
    {
        var mixer = new AudioMixer();
        var song = new AudioPlayback { Clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, Rate * 2).ToArray(), 2, Rate), Volume = 0 };
        song.Play();
        mixer.Add(song);
        var buffer = new float[3200];
        RenderFrame(mixer, buffer);
        Assert.Equal(0f, buffer[^1]);

        song.Volume = 1;
        RenderFrame(mixer, buffer);

        // Frame f of 1600 plays at (f + 1) / 1600 of the new volume.
        Assert.Equal(0.5f / 1600, buffer[0], 6);
        Assert.Equal(0.5f * 800 / 1600, buffer[799 * 2], 5);
        Assert.Equal(0.5f, buffer[^1], 5);
        for (int i = 2; i < buffer.Length; i += 2)
            Assert.True(buffer[i] - buffer[i - 2] < 0.001f, "no step");
        // A new start takes the volume at once.
        song.Stop();
        song.Volume = 0.5f;
        song.Play();
        RenderFrame(mixer, buffer);
        Assert.Equal(0.25f, buffer[0], 5);
    }

    [Fact]
    public void ATapGetsSilence_WhileItsSourceIsStoppedOrOutOfTheMix()
    {
        var mixer = new AudioMixer();
        var song = new AudioPlayback { Clip = Tone(440, 1) };
        var tap = new CollectingTap();
        mixer.AddTap(song, tap);
        RenderFrame(mixer, new float[3200]);
        mixer.Add(song);
        RenderFrame(mixer, new float[3200]);

        Assert.Equal(6400, tap.Samples.Count);
        Assert.All(tap.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void MonoClipsPlayOnBothChannels_AndOtherRatesAreResampled()
    {
        var mixer = new AudioMixer();
        var mono = AudioClip.FromSamples("mono", Enumerable.Repeat(0.3f, 24000).ToArray(), 1, 24000);
        var playback = new AudioPlayback { Clip = mono };
        playback.Play();
        mixer.Add(playback);
        var buffer = new float[3200];
        for (var frame = 0; frame < 15; frame++)
            RenderFrame(mixer, buffer);

        Assert.Equal(0.3f, buffer[0], 5);
        Assert.Equal(0.3f, buffer[1], 5);
        Assert.Equal(0.5, playback.Time, 6);
    }

    [Fact]
    public void ReleasedAndStreamedClipsKeepTheirLength_AndPlaySilence()
    {
        var clip = Tone(440, 1);
        clip.ReleaseData();
        Assert.False(clip.HasData);
        Assert.Equal(1f, clip.Length, 5);
        var streamed = AudioClip.CreateSilent("stream", 96000, 2, Rate);
        Assert.Equal(2f, streamed.Length);
        Assert.True(streamed.IsStreamed);

        var mixer = new AudioMixer();
        var playback = new AudioPlayback { Clip = streamed };
        playback.Play();
        mixer.Add(playback);
        var buffer = new float[3200];
        RenderFrame(mixer, buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.Equal(1600.0 / Rate, playback.Time, 9);
    }

    [Fact]
    public void TheSilentOutputWantsExactlyOneFrameOfSamplesPerFixedStep()
    {
        var frame = 0;
        var output = new SilentAudioOutput(() => frame / 30.0);
        var wanted = new List<int>();
        for (frame = 1; frame <= 90; frame++)
        {
            var n = output.FramesWanted;
            wanted.Add(n);
            output.Submit(new float[n * 2]);
        }
        Assert.All(wanted, n => Assert.Equal(1600, n));
        Assert.Equal(3 * Rate, output.FramesPlayed);
    }

    [Fact]
    public void TheSilentOutputDoesNotMakeUpALongStallAtOnce()
    {
        var seconds = 0.0;
        var output = new SilentAudioOutput(() => seconds);
        seconds = 10;
        Assert.Equal(Rate / 4, output.FramesWanted);
        output.Submit(new float[Rate / 2]);
        seconds += 0.1;
        Assert.Equal(4800, output.FramesWanted);
    }

    [Fact]
    public void APausedRecordingClockStandsStill()
    {
        long now = 1_000;
        var clock = new RecordingClock(() => now);
        now += 500;
        Assert.Equal(500, clock.TimestampNs);
        clock.Pause();
        now += 10_000;
        Assert.Equal(500, clock.TimestampNs);
        clock.Resume();
        now += 250;
        Assert.Equal(750, clock.TimestampNs);
        clock.Reset();
        Assert.Equal(0, clock.TimestampNs);
    }

    [Fact]
    public void AClipOverPartOfABufferEndsWhereItsLengthDoes()
    {
        // A decoder's buffer of its estimated size: six samples decoded, the rest of it left over.
        var buffer = new float[] { 1, 2, 3, 4, 5, 6, 9, 9, 9, 9 };
        var clip = AudioClip.FromSamples("part", buffer, 6, 2, Rate);

        Assert.Equal(3, clip.Samples);
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f], ClipSamples.ReadAll(clip));
        var tail = new float[4];
        Assert.True(clip.GetData(tail, 2));
        Assert.Equal([5f, 6f, 0f, 0f], tail);

        var playback = new AudioPlayback { Clip = clip };
        playback.Play();
        var block = new float[8];
        playback.Render(block, 4, Rate, 2);
        Assert.DoesNotContain(9f, block);
    }

    [Theory]
    [InlineData(11, 2)]
    [InlineData(-1, 2)]
    [InlineData(5, 2)]
    public void ALengthTheBufferCannotHoldOrSplitIsRefused(int length, int channels)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("bad", new float[10], length, channels, Rate));
    }

    private sealed class CollectingTap : IAudioTap
    {
        public List<float> Samples { get; } = [];

        public void OnSamples(ReadOnlySpan<float> interleaved) => Samples.AddRange(interleaved.ToArray());
    }
}
