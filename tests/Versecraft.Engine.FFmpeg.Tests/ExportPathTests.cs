using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;

namespace Versecraft.Engine.FFmpeg.Tests;

/// <summary>Recording from a running engine: frames at the end of each frame, the sound of one source, a pause.</summary>
[Collection(MediaCollection.Name)]
public sealed class ExportPathTests(MediaFixtures media)
{
    private const int W = 64, H = 48;

    [Fact]
    public void AFixedStepRecordingHoldsEveryFrame_AndSample_AndSkipsThePausedSpan()
    {
        using var host = MediaPlayerTests.Host();
        var path = Path.Combine(media.Folder, "export.mp4");
        File.Delete(path);
        var tone = new float[48000 * 4 * 2];
        for (var i = 0; i < tone.Length / 2; i++)
            tone[2 * i] = tone[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        var song = host.Engine.CreateObject("song").AddComponent<AudioSource>();
        song.Clip = AudioClip.FromSamples("tone", tone, 2, 48000);
        song.Mute = true; // muted in the preview, still in the file
        song.Play();

        var factory = host.Engine.Services.Get<IMediaRecorderFactory>();
        string? finished = null;
        var recorder = factory.Create(new RecordingSettings(W, H, 30, 48000, 2, 500_000, 1, path), p => finished = p);
        var clock = RecordingClock.ForFrameClock(host.Clock);
        var committed = 0;
        using var audio = new RecorderAudioInput(recorder, AudioMixerSystem.Of(host.Engine).Mixer, song.Playback, clock);
        using var pictures = new RecorderFrameInput(recorder, clock, buffer =>
        {
            // Each picture shows how many pictures came before it, as the index video does.
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var on = ((committed >> (x / (W / 8))) & 1) == 1;
                    var o = (y * W + x) * 4;
                    buffer[o] = buffer[o + 1] = buffer[o + 2] = on ? (byte)255 : (byte)0;
                    buffer[o + 3] = 255;
                }
            committed++;
            return true;
        });
        pictures.Attach(host.Engine);

        host.Step(30);
        clock.Pause();
        host.Step(20);
        clock.Resume();
        host.Step(30);
        var result = RecorderTests.Finished(recorder);
        recorder.Dispose();

        Assert.Equal(path, result);
        Assert.Equal(path, finished);
        Assert.Equal(60, pictures.FramesCommitted);
        Assert.Equal(60 * 1600, audio.FramesCommitted);
        var info = new FFmpegProbe(FFmpegTools.Default).Probe(path);
        Assert.Equal(60, info.FrameCount);
        Assert.InRange(info.DurationSeconds, 1.99, 2.05);
        foreach (var frame in new[] { 0, 29, 30, 59 })
            Assert.Equal(frame, MediaFixtures.ReadIndex(new FFmpegFrameExtractor(FFmpegTools.Default).ExtractIndex(info, frame).Pixels, W, H));
        var sound = new FFmpegAudioDecoder(FFmpegTools.Default).Decode(path);
        Assert.InRange(sound.LengthSeconds, 1.99, 2.03);
        var peak = 0f;
        foreach (var s in ClipSamples.ReadAll(sound))
            peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void TheCameraInputRecordsTheTopCameraTarget_AndSkipsAWrongSizeWithAWarning()
    {
        using var host = MediaPlayerTests.Host();
        var renderer = new NullRenderer();
        RenderSystem.Install(host.Engine, renderer);
        var low = host.Engine.CreateObject("scene camera").AddComponent<Camera>();
        low.TargetTexture = new RenderTexture(32, 32);
        var top = host.Engine.CreateObject("output camera").AddComponent<Camera>();
        top.TargetTexture = new RenderTexture(W, H);
        top.Depth = 5;
        var path = Path.Combine(media.Folder, "camera.mp4");
        File.Delete(path);
        var recorder = host.Engine.Services.Get<IMediaRecorderFactory>().Create(new RecordingSettings(W, H, 30, 0, 0, 500_000, 1, path));
        using var input = new RecorderCameraInput(recorder, RecordingClock.ForFrameClock(host.Clock), renderer, [low, top]);
        input.Attach(host.Engine);

        host.Step(10);
        top.Depth = -1; // now the 32 x 32 camera is on top
        host.Step(5);
        RecorderTests.Finished(recorder);
        recorder.Dispose();

        Assert.Equal(10, input.FramesCommitted);
        Assert.Equal(1, host.LogSink.Entries.Count(e => e.Message.Contains("frames are skipped")));
        var info = new FFmpegProbe(FFmpegTools.Default).Probe(path);
        Assert.Equal((W, H, 10), (info.Width, info.Height, info.FrameCount));
    }
}
