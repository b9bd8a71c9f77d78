using Versecraft.Engine.Media;
using Versecraft.Testing;

namespace Versecraft.Engine.FFmpeg.Tests;

[Collection(MediaCollection.Name)]
public sealed class MediaPlayerTests(MediaFixtures media)
{
    internal static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        FFmpegMediaServices.AddTo(host.Engine);
        return host;
    }

    private static (MediaPlayer Player, List<MediaPlayerEvent> Events) Player(HeadlessHost host)
    {
        var player = host.Engine.CreateObject("video").AddComponent<MediaPlayer>();
        var events = new List<MediaPlayerEvent>();
        player.Events += (_, e, _) => events.Add(e);
        return (player, events);
    }

    private static int Shown(MediaPlayer player) => MediaFixtures.ReadIndex(player.CurrentFrame!.Pixels);

    [Fact]
    public void ANewFileRaisesItsEventsInOrder_AndPlaysEveryFrameToTheEnd()
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.Open(media.IndexVideo, autoPlay: true);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FirstFrameReady));

        Assert.Equal(
            [MediaPlayerEvent.MetadataReady, MediaPlayerEvent.ReadyToPlay, MediaPlayerEvent.Started,
             MediaPlayerEvent.FirstFrameReady, MediaPlayerEvent.FinishedBuffering],
            events);
        Assert.Equal(3000, player.DurationMs, 0);
        Assert.Equal(0, Shown(player));

        var frames = 0;
        while (!events.Contains(MediaPlayerEvent.FinishedPlaying))
        {
            host.Step();
            frames++;
            Assert.True(frames < 200, "the video never finished");
            // On the fixed-step clock every frame is the exact one for the time.
            var expected = Math.Min(89, (int)Math.Floor(player.TimeMs / 1000 * 30 + 1e-6));
            Assert.Equal(expected, Shown(player));
        }
        Assert.InRange(frames, 89, 91);
        Assert.False(player.IsPlaying);
        Assert.Equal(MediaPlayerEvent.FinishedPlaying, events[^1]);
        Assert.DoesNotContain(MediaPlayerEvent.Error, events);
    }

    [Fact]
    public void AFileCutInItsDataPlaysWhatItHolds_AndSaysOnceThatItIsCutShort()
    {
        var whole = media.Make("faststart.mp4", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=30:duration=6",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(whole);
        var cut = Path.Combine(media.Folder, "cut-in-data.mp4");
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        using var host = Host();
        var (player, events) = Player(host);
        MediaException? said = null;
        player.Events += (_, e, error) => said = e == MediaPlayerEvent.CutShort ? error : said;
        player.Open(cut, autoPlay: true);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FinishedPlaying), 400);

        Assert.Equal(6000, player.DurationMs, 0);
        Assert.Single(events, e => e == MediaPlayerEvent.CutShort);
        Assert.DoesNotContain(MediaPlayerEvent.Error, events);
        Assert.InRange(player.CutShortAtSeconds, 0.5, 5);
        Assert.Contains("cut short", said!.Message);
    }

    [Theory]
    [InlineData(1500, 45)]
    [InlineData(500, 15)]
    [InlineData(2950, 88)]
    public void ASeekLandsOnItsFrame(double ms, int frame)
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.Open(media.IndexVideo, autoPlay: false);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FirstFrameReady));

        player.Seek(ms);
        host.Step();
        Assert.Equal(ms, player.TimeMs, 6);
        Assert.InRange(Shown(player), frame - 1, frame + 1);
        Assert.Equal(frame, Shown(player));

        player.Seek(100); // and back again
        host.Step();
        Assert.Equal(3, Shown(player));
    }

    [Theory]
    [InlineData(2f, 45)]
    [InlineData(1f, 90)]
    [InlineData(4f, 23)]
    public void ThePlaybackRateScalesTheTimeToTheEnd(float rate, int frames)
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.PlaybackRate = rate;
        player.Open(media.IndexVideo, autoPlay: true);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.Started));
        var started = host.FrameIndex;
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FinishedPlaying));

        Assert.InRange(host.FrameIndex - started, frames - 1, frames + 1);
    }

    [Fact]
    public void RateIsKeptBetweenAQuarter_AndFour()
    {
        using var host = Host();
        var (player, _) = Player(host);
        player.PlaybackRate = 10;
        Assert.Equal(4f, player.PlaybackRate);
        player.PlaybackRate = 0;
        Assert.Equal(0.25f, player.PlaybackRate);
    }

    [Fact]
    public void PauseHoldsTheTime_AndPlayGoesOn()
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.Open(media.IndexVideo);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FirstFrameReady));
        host.Step(10);
        player.Pause();
        var held = player.TimeMs;
        host.Step(10);
        Assert.Equal(held, player.TimeMs);
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step(10);
        Assert.Equal(held + 10 * 1000 / 30.0, player.TimeMs, 3);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("audio only")]
    public void ABadFileRaisesTheErrorEvent_AndLogs(string kind)
    {
        using var host = Host();
        var (player, events) = Player(host);
        MediaException? error = null;
        player.Events += (_, e, ex) => error ??= ex;
        var path = kind switch
        {
            "missing" => media.Missing, "garbage" => media.Garbage, "truncated" => media.Truncated, _ => media.Mp3,
        };
        player.Open(path);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.Error));

        Assert.NotNull(error);
        Assert.Equal([MediaPlayerEvent.Error], events);
        Assert.False(player.IsReady);
        Assert.True(host.LogSink.Contains("Media player"));
        host.Step(5); // the engine goes on
    }

    [Fact]
    public void ExtractionGivesTheAskedFrameNowOrLaterOnTheMainThread()
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.Open(media.IndexVideo, autoPlay: false);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.ReadyToPlay));

        Assert.Equal(60, MediaFixtures.ReadIndex(player.ExtractFrame(2000).Pixels));

        var main = Environment.CurrentManagedThreadId;
        VideoFrame? later = null;
        int? thread = null;
        player.ExtractFrameAsync(1234, (frame, _) => (later, thread) = (frame, Environment.CurrentManagedThreadId));
        host.StepUntilDone(() => later is not null);
        Assert.Equal(37, MediaFixtures.ReadIndex(later!.Pixels));
        Assert.Equal(main, thread);

        VideoFrame? next = null;
        player.ExtractNextFrameAsync((frame, _) => next = frame);
        host.StepUntilDone(() => next is not null);
        Assert.Equal(1, MediaFixtures.ReadIndex(next!.Pixels));
    }

    [Fact]
    public void TheVideoSoundPlaysInTheMixer_AndMuteSilencesIt()
    {
        using var host = Host();
        var (player, events) = Player(host);
        player.Open(media.IndexVideo);
        host.StepUntilDone(() => events.Contains(MediaPlayerEvent.FirstFrameReady));
        host.Step(10);
        var bands = new float[128];
        AudioListener.GetSpectrumData(bands);
        // 440 Hz sits in bands 2 and 3.
        Assert.True(bands[2] + bands[3] > 0.05f, $"bands 2, 3: {bands[2]}, {bands[3]}");

        player.Mute = true;
        host.Step(10);
        AudioListener.GetSpectrumData(bands);
        Assert.True(bands[2] + bands[3] < 0.001f);
    }

    [Fact]
    public void TheEngineVideoPlayerPlaysTheFileSoundThroughAnAudioSource()
    {
        using var host = Host();
        var obj = host.Engine.CreateObject("engine video");
        var source = obj.AddComponent<AudioSource>();
        var video = obj.AddComponent<VideoPlayer>();
        Assert.False(video.PlayOnAwake);
        video.TargetAudioSource = source;
        video.Url = new Uri(media.IndexVideo).AbsoluteUri;
        video.Time = 1.0;
        video.Play();
        host.StepUntilDone(() => video.IsPrepared);
        // It starts where it was asked to, and plays on in the frame it became prepared.
        Assert.Equal(1.0 + 1 / 30.0, video.Time, 6);
        host.Step(30);

        Assert.True(video.IsPlaying);
        Assert.NotNull(source.Clip);
        Assert.Equal(3.0, video.Length, 1);
        Assert.Equal(2.0 + 1 / 30.0, video.Time, 6);
        video.Pause();
        host.Step(5);
        Assert.Equal(2.0 + 1 / 30.0, video.Time, 6);
        video.Stop();
        Assert.Equal(0, video.Time);
        Assert.False(video.IsPlaying);
    }

    [Fact]
    public void TheEngineVideoPlayerGivesASilentClipForAVideoWithoutSound()
    {
        using var host = Host();
        var silent = media.Make("silent-video.mp4", "-i", media.IndexVideo, "-an", "-c", "copy");
        var video = host.Engine.CreateObject("engine video").AddComponent<VideoPlayer>();
        video.Url = silent;
        video.Prepare();
        host.StepUntilDone(() => video.IsPrepared);
        Assert.Equal(3.0, video.Length, 1);
        video.Play();
        host.Step(15);
        Assert.Equal(0.5, video.Time, 3);
    }

    [Fact]
    public void TheEngineVideoPlayerReportsABadFile()
    {
        using var host = Host();
        var video = host.Engine.CreateObject("engine video").AddComponent<VideoPlayer>();
        MediaException? error = null;
        video.ErrorReceived += (_, e) => error = e;
        video.Url = media.Garbage;
        video.Prepare();
        host.StepUntilDone(() => error is not null);
        Assert.False(video.IsPrepared);
    }

    [Fact]
    public void AnAudioClipRequestDecodesTheFile()
    {
        using var host = Host();
        var request = FileRequests.GetAudioClip("file://" + media.M4a, host.Engine);
        host.StepUntilDone(() => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(48000, request.Result!.Frequency);
        Assert.InRange(request.Result.LengthSeconds, 2.49, 2.56);

        var broken = FileRequests.GetAudioClip("file://" + media.Text, host.Engine);
        host.StepUntilDone(() => broken.IsDone);
        Assert.NotNull(broken.Error);
    }
}
