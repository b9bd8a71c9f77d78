using System.Security.Cryptography;
using Versecraft.Engine.FFmpeg.Recording;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Tests;

[Collection(MediaCollection.Name)]
public sealed class RecorderTests(MediaFixtures media)
{
    private const int W = 160, H = 120;
    private static FFmpegTools Tools => FFmpegTools.Default;

    /// <summary>Top half red, bottom left green, bottom right blue: any flip or channel swap shows.</summary>
    internal static byte[] Pattern(int width, int height, bool bottomUp)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = bottomUp ? height - 1 - y : y;
            for (var x = 0; x < width; x++)
            {
                var o = (row * width + x) * 4;
                (byte r, byte g, byte b) = y < height / 2 ? ((byte)255, (byte)0, (byte)0)
                    : x < width / 2 ? ((byte)0, (byte)255, (byte)0) : ((byte)0, (byte)0, (byte)255);
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>Finishes a recording and waits for the file, with a time limit.</summary>
    internal static string Finished(IMediaRecorder recorder) => Wait(recorder.Finish());

    internal static string Wait(Task<string> task) => task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();

    private static long Ns(int frame, double fps = 30) => (long)Math.Round(frame * 1e9 / fps);

    private string Output(string name)
    {
        var path = Path.Combine(media.Folder, name);
        File.Delete(path);
        return path;
    }

    [Fact]
    public void RecordingGivesAnMp4WithTheAskedSizeRateDuration_AndSound()
    {
        var path = Output("recorded.mp4");
        string? completedPath = null;
        int? callbackThread = null;
        var settings = new RecordingSettings(W, H, 30, 48000, 2, 2_000_000, 1, path);
        using (var recorder = new FFmpegRecorder(Tools, settings, p =>
               {
                   completedPath = p;
                   callbackThread = Environment.CurrentManagedThreadId;
               }))
        {
            var picture = Pattern(W, H, bottomUp: false);
            var samples = new float[1600 * 2];
            for (var frame = 0; frame < 60; frame++)
            {
                for (var i = 0; i < 1600; i++)
                    samples[2 * i] = samples[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (frame * 1600 + i) / 48000f);
                recorder.CommitFrame(picture, bottomUp: false, Ns(frame));
                recorder.CommitSamples(samples);
            }
            Assert.False(File.Exists(path), "the final name appears only when the file is complete");
            Assert.Equal(path, Finished(recorder));
        }

        Assert.Equal(path, completedPath);
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.False(File.Exists(Path.Combine(media.Folder, ".recorded.mp4.part")));
        var info = new FFmpegProbe(Tools).Probe(path);
        Assert.Equal((W, H), (info.Width, info.Height));
        Assert.Equal(30, info.FrameRate, 3);
        Assert.Equal(60, info.FrameCount);
        Assert.InRange(info.DurationSeconds, 1.99, 2.05);
        Assert.True(info.HasAudio);
        Assert.Equal((48000, 2), (info.AudioSampleRate, info.AudioChannels));
        Assert.Contains(info.Streams, s => s.Kind == MediaStreamKind.Video && s.Codec == "h264");
        Assert.Contains(info.Streams, s => s.Kind == MediaStreamKind.Audio && s.Codec == "aac");
        // Every committed sample is in the file: 2 s of audio, no gap and nothing lost.
        var sound = new FFmpegAudioDecoder(Tools).Decode(path);
        Assert.InRange(sound.LengthSeconds, 1.99, 2.03);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ColoursAndOrientationSurviveTheEncoding(bool bottomUp)
    {
        var path = Output($"colours-{bottomUp}.mp4");
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 0, 0, 2_000_000, 1, path)))
        {
            var picture = Pattern(W, H, bottomUp);
            for (var frame = 0; frame < 10; frame++)
                recorder.CommitFrame(picture, bottomUp, Ns(frame));
            Finished(recorder);
        }

        var info = new FFmpegProbe(Tools).Probe(path);
        Assert.False(info.HasAudio);
        var decoded = new FFmpegFrameExtractor(Tools).Extract(info, 0.1);
        AssertColour(decoded, W / 2, H / 4, 255, 0, 0);
        AssertColour(decoded, W / 4, H * 3 / 4, 0, 255, 0);
        AssertColour(decoded, W * 3 / 4, H * 3 / 4, 0, 0, 255);
    }

    private static void AssertColour(VideoFrame frame, int x, int y, int r, int g, int b)
    {
        var o = (y * frame.Width + x) * 4;
        var actual = (frame.Pixels[o], frame.Pixels[o + 1], frame.Pixels[o + 2]);
        Assert.True(Math.Abs(actual.Item1 - r) < 12 && Math.Abs(actual.Item2 - g) < 12 && Math.Abs(actual.Item3 - b) < 12,
            $"pixel ({x},{y}) is {actual}, expected ({r}, {g}, {b})");
    }

    /// <summary>
    /// Blocks of seeded noise that change every frame: more detail than the bitrate holds, so the rate control
    /// works hard on every frame (where a cap on the rate made the encoder's threads race).
    /// </summary>
    private static byte[][] NoiseFrames(int width, int height, int count)
    {
        var random = new Random(7);
        var frames = new byte[count][];
        for (var f = 0; f < count; f++)
        {
            var rgba = frames[f] = new byte[width * height * 4];
            for (var y = 0; y < height; y += 4)
            {
                for (var x = 0; x < width; x += 4)
                {
                    var v = random.Next(256);
                    for (var dy = 0; dy < 4; dy++)
                    {
                        for (var dx = 0; dx < 4; dx++)
                        {
                            var o = ((y + dy) * width + x + dx) * 4;
                            rgba[o] = (byte)v; rgba[o + 1] = (byte)(v * 7 + f * 13); rgba[o + 2] = (byte)(v * 3); rgba[o + 3] = 255;
                        }
                    }
                }
            }
        }
        return frames;
    }

    [Fact]
    public void TheSamePictures_AndSoundRecordedTwiceGiveTheSameFile()
    {
        var frames = NoiseFrames(320, 240, 60);
        var samples = new float[1600 * 2];
        string Record(string name, bool rented = false)
        {
            var path = Output(name);
            using var recorder = new FFmpegRecorder(Tools, new RecordingSettings(320, 240, 30, 48000, 2, 1_000_000, 1, path));
            for (var frame = 0; frame < frames.Length; frame++)
            {
                for (var i = 0; i < 1600; i++)
                    samples[2 * i] = samples[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (frame * 1600 + i) / 48000f);
                if (rented)
                {
                    // Read into the recorder's own buffers; a second picture for a frame is dropped and its buffer
                    // goes back, so the noise written over it must never reach the file.
                    var buffer = recorder.RentRgbaFrame();
                    frames[frame].CopyTo(buffer, 0);
                    recorder.CommitRentedFrame(buffer, bottomUp: false, Ns(frame));
                    var duplicate = recorder.RentRgbaFrame();
                    Array.Fill(duplicate, (byte)(frame * 7));
                    recorder.CommitRentedFrame(duplicate, bottomUp: false, Ns(frame));
                }
                else
                {
                    recorder.CommitFrame(frames[frame], bottomUp: false, Ns(frame));
                }
                recorder.CommitSamples(samples);
            }
            return Finished(recorder);
        }

        // The encoder runs on several threads whenever the machine has them; that is where the runs differed.
        Assert.True(FFmpegRecorder.EncoderThreads > 1 || Environment.ProcessorCount < 4, "the encoder runs on one thread");
        var first = File.ReadAllBytes(Record("twice-1.mp4"));
        var second = File.ReadAllBytes(Record("twice-2.mp4"));
        var lent = File.ReadAllBytes(Record("twice-rented.mp4", rented: true));
        Assert.Equal(Convert.ToHexString(SHA256.HashData(first)), Convert.ToHexString(SHA256.HashData(second)));
        Assert.Equal(Convert.ToHexString(SHA256.HashData(first)), Convert.ToHexString(SHA256.HashData(lent)));
    }

    [Fact]
    public void AGapInTheTimestampsRepeatsThePicture_AndADuplicateIsDropped()
    {
        var path = Output("gaps.mp4");
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 0, 0, 1_000_000, 1, path)))
        {
            var picture = Pattern(W, H, false);
            recorder.CommitFrame(picture, false, Ns(0));
            recorder.CommitFrame(picture, false, Ns(0) + 1000); // same frame again
            recorder.CommitFrame(picture, false, Ns(29)); // a late frame: 1..28 repeat frame 0
            Assert.Equal(30, recorder.FramesWritten);
            Finished(recorder);
        }
        Assert.Equal(30, new FFmpegProbe(Tools).Probe(path).FrameCount);
    }

    [Fact]
    public void APausedClockLeavesNoGapInTheFile()
    {
        var path = Output("paused.mp4");
        long now = 0;
        var clock = new RecordingClock(() => now);
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 48000, 2, 1_000_000, 1, path)))
        {
            var picture = Pattern(W, H, false);
            var samples = new float[3200];
            for (var frame = 0; frame < 60; frame++)
            {
                if (frame == 30)
                {
                    clock.Pause();
                    now += 5_000_000_000; // five seconds pass while paused
                    clock.Resume();
                }
                recorder.CommitFrame(picture, false, clock.TimestampNs);
                recorder.CommitSamples(samples);
                now += Ns(1);
            }
            Finished(recorder);
        }
        var info = new FFmpegProbe(Tools).Probe(path);
        Assert.Equal(60, info.FrameCount);
        Assert.InRange(info.DurationSeconds, 1.99, 2.05);
    }

    [Fact]
    public void ARecordingKilledMidWayLeavesOnlyItsTemporaryFile()
    {
        var path = Output("killed.mp4");
        MediaException? reported = null;
        var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 48000, 2, 1_000_000, 1, path),
            onFailed: e => reported = e);
        var picture = Pattern(W, H, false);
        var samples = new float[3200];
        for (var frame = 0; frame < 20; frame++)
        {
            recorder.CommitFrame(picture, false, Ns(frame));
            recorder.CommitSamples(samples);
        }
        recorder.KillEncoder();

        var finish = recorder.Finish();
        Assert.ThrowsAny<MediaException>(() => Wait(finish));
        Assert.NotNull(reported);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(recorder.TemporaryPath));
        Assert.Equal(media.Folder, Path.GetDirectoryName(recorder.TemporaryPath));
        // Commits after the failure report it instead of hanging.
        Assert.ThrowsAny<Exception>(() => recorder.CommitFrame(picture, false, Ns(21)));
        recorder.Dispose();
    }

    [Fact]
    public void DisposingAnUnfinishedRecordingLeavesNoFile()
    {
        var path = Output("abandoned.mp4");
        var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 48000, 2, 1_000_000, 1, path));
        var picture = Pattern(W, H, false);
        for (var frame = 0; frame < 5; frame++)
        {
            recorder.CommitFrame(picture, false, Ns(frame));
            recorder.CommitSamples(new float[3200]);
        }
        recorder.Dispose();

        Assert.False(File.Exists(path));
        Assert.False(File.Exists(recorder.TemporaryPath));
    }

    [Fact]
    public void YuvFramesAreTakenAsTheyAre()
    {
        var path = Output("yuv.mp4");
        var yuv = new byte[YuvConverter.FrameSize(W, H)];
        YuvConverter.Convert(Pattern(W, H, false), W, H, false, yuv);
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 25, 0, 0, 1_000_000, 2, path)))
        {
            for (var frame = 0; frame < 25; frame++)
                recorder.CommitYuvFrame(yuv, Ns(frame, 25));
            Finished(recorder);
        }
        var info = new FFmpegProbe(Tools).Probe(path);
        Assert.Equal(25, info.FrameRate, 3);
        AssertColour(new FFmpegFrameExtractor(Tools).Extract(info, 0.5), W / 2, H / 4, 255, 0, 0);
    }

    [Theory]
    [InlineData(161, 120, 30, 0, 0)]
    [InlineData(160, 120, 0, 0, 0)]
    [InlineData(160, 120, 30, 48000, 0)]
    public void InvalidSettingsAreRefused(int width, int height, double fps, int rate, int channels)
    {
        Assert.Throws<ArgumentException>(() =>
            new FFmpegRecorder(Tools, new RecordingSettings(width, height, fps, rate, channels, 1_000_000, 1, Output("bad.mp4"))));
    }

    [Fact]
    public void AnExistingFileIsNeverOverwritten()
    {
        var path = Output("taken.mp4");
        File.WriteAllText(path, "precious");
        MediaException? reported = null;
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 0, 0, 1_000_000, 1, path), onFailed: e => reported = e))
        {
            recorder.CommitFrame(Pattern(W, H, false), false, 0);
            Assert.ThrowsAny<MediaException>(() => Finished(recorder));
        }
        Assert.Equal("precious", File.ReadAllText(path));
        Assert.NotNull(reported);
    }

    [Fact]
    public void AReservedOutputIsReplacedByTheFinishedRecording()
    {
        var path = Output("reserved.mp4");
        File.WriteAllBytes(path, []);
        using (var recorder = new FFmpegRecorder(Tools, new RecordingSettings(W, H, 30, 0, 0, 1_000_000, 1, path) { OutputReserved = true }))
        {
            for (var i = 0; i < 3; i++)
                recorder.CommitFrame(Pattern(W, H, false), false, Ns(i));
            Assert.Equal(path, Finished(recorder));
        }
        Assert.True(new FileInfo(path).Length > 1000);
    }
}
