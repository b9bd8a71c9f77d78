/*
 * Tests MediaPlayer against a fake video backend, so each test chooses how many frames decoding
 * delivers. Open registers the backend, adds a player with the wanted frame policy and timeout,
 * opens a file name and steps until a picture or an error arrives. The tests then step, seek,
 * pause or close, and compare the first pixel byte with the expected frame index. The clip runs at
 * 30 frames per second, so one step of playback moves one picture on. Whoever calls Open must
 * dispose the host it returns.
 */
using System.Collections.Concurrent;
using Versecraft.Engine.Media;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

/// <summary>The media player's timing on a fake decoder whose frames carry their index in the first byte.</summary>
public sealed class MediaPlayerLogicTests
{
    /// <summary>
    /// Queues its frames in the constructor and adds none later. When fewer are available than the
    /// clip has, the queue stays open and empty after the last one, which looks to the player like
    /// a decoder that has stalled.
    /// </summary>
    private sealed class FakeReader : IVideoFrameReader
    {
        private readonly BlockingCollection<VideoFrame> _frames = new();

        public FakeReader(MediaInfo info, int first, int available)
        {
            FirstFrame = first;
            // With 10 available and a start at 0, frames 0 to 9 are queued; with 1000 available,
            // the clip's own length is the limit.
            for (var i = first; i < Math.Min(available, info.FrameCount); i++)
            {
                var frame = new VideoFrame(info.Width, info.Height) { Index = i, TimeSeconds = i / info.FrameRate };
                // A byte can tell 256 frames apart, enough for a clip of 2 s at 30 frames per
                // second.
                frame.Pixels[0] = (byte)i;
                _frames.Add(frame);
            }
            // Completing the queue marks the end of the file: IsCompleted turns true once the last
            // frame is taken. A short queue must not be completed, or lagging would look like the
            // end.
            if (available >= info.FrameCount)
                _frames.CompleteAdding();
        }

        public int FirstFrame { get; }
        public bool IsCompleted => _frames.IsCompleted;
        public MediaException? Error => null;

        /// <summary>
        /// Returns at once if a frame is queued or the queue is completed; on an open, empty queue
        /// it blocks for the timeout and then gives false.
        /// </summary>
        public bool TryTake(out VideoFrame? frame, TimeSpan timeout) => _frames.TryTake(out frame, timeout);

        public void Return(VideoFrame frame)
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class FakeBackend(int available) : IVideoBackend
    {
        /// <summary>
        /// A field, because Interlocked.Increment needs a reference to it; the count stays right
        /// even if readers are opened on another thread.
        /// </summary>
        public int ReadersOpened;

        /// <summary>
        /// The path is only copied, never opened, so the names used in the tests need no file
        /// behind them.
        /// </summary>
        public MediaInfo Probe(string path) => new()
        {
            Path = path, HasVideo = true, HasAudio = true, Width = 4, Height = 4, FrameRate = 30, DurationSeconds = 2,
        };

        public IVideoFrameReader OpenReader(MediaInfo info, int firstFrame)
        {
            Interlocked.Increment(ref ReadersOpened);
            return new FakeReader(info, firstFrame, available);
        }

        public VideoFrame ExtractFrame(MediaInfo info, int frameIndex) => new(info.Width, info.Height) { Index = frameIndex };

        /// <summary>
        /// Probe promises sound but decoding it throws, so a player on this backend has to cope
        /// with a clip whose sound is missing.
        /// </summary>
        public AudioClip DecodeAudio(string path) => throw new MediaException("no sound");
    }

    private static (HeadlessHost Host, MediaPlayer Player, List<(MediaPlayerEvent Kind, MediaException? Error)> Events) Open(
        int available, bool? exact, TimeSpan? timeout = null)
    {
        var host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Log });
        var backend = new FakeBackend(available);
        host.Engine.Services.Add<IVideoBackend>(backend);
        var player = host.Engine.CreateObject("video").AddComponent<MediaPlayer>();
        player.ExactFrames = exact;
        player.FrameTimeout = timeout ?? TimeSpan.FromSeconds(5);
        var events = new List<(MediaPlayerEvent, MediaException?)>();
        // Subscribed before the player opens the file, so that no event of the opening is missed.
        player.Events += (_, e, ex) => events.Add((e, ex));
        player.Open("video.mp4");
        // Waiting for the picture alone would go on in vain when opening fails, so an error ends
        // the wait too.
        host.StepUntilDone(() => player.CurrentFrame is not null || events.Any(e => e.Item1 == MediaPlayerEvent.Error));
        return (host, player, events);
    }

    [Fact]
    public void OpeningWithoutAVideoDecoderRaisesTheErrorEventInsteadOfThrowing()
    {
        using var host = new HeadlessHost();
        var player = host.Engine.CreateObject("video").AddComponent<MediaPlayer>();
        var events = new List<(MediaPlayerEvent Kind, MediaException? Error)>();
        player.Events += (_, e, ex) => events.Add((e, ex));
        player.Open("video.mp4");
        host.Step(2);
        // Single also fails if another event, such as Started, came along with the error.
        var error = Assert.Single(events).Error;
        Assert.Contains("ffmpeg", error!.Message);
    }

    [Fact]
    public void FixedStepPlaybackWaitsForAMissingFrame_AndThenRaisesTheErrorEvent()
    {
        // Only frames 0 to 9 exist, so playback asks for frame 10 well within the 15 steps below
        // and must give up after 200 ms.
        var (host, player, events) = Open(available: 10, exact: true, TimeSpan.FromMilliseconds(200));
        using (host)
        {
            var started = Environment.TickCount64;
            for (var i = 0; i < 15 && !events.Any(e => e.Kind == MediaPlayerEvent.Error); i++)
                host.Step();

            var error = Assert.Single(events, e => e.Kind == MediaPlayerEvent.Error).Error;
            Assert.IsType<MediaTimeoutException>(error);
            Assert.True(Environment.TickCount64 - started < 5_000);
            Assert.True(host.LogSink.Contains("Media player"));
        }
    }

    [Fact]
    public void RealTimePlaybackKeepsTheLastFrame_WhenDecodingLags()
    {
        // The timeout is far above the 5 s limit checked below, so waiting out even one missing
        // frame would fail the test.
        var (host, player, events) = Open(available: 10, exact: false, TimeSpan.FromSeconds(30));
        using (host)
        {
            var started = Environment.TickCount64;
            host.Step(20);

            // Twenty steps lead past frame 9, the last one delivered, which must stay on show.
            Assert.Equal(9, player.CurrentFrame!.Pixels[0]);
            Assert.DoesNotContain(events, e => e.Kind == MediaPlayerEvent.Error);
            Assert.True(Environment.TickCount64 - started < 5_000, "the preview must not wait for frames");
        }
    }

    [Fact]
    public void AFileWithoutDecodableSoundStillPlaysItsPictures()
    {
        var (host, player, events) = Open(available: 1000, exact: true);
        using (host)
        {
            host.Step(30);
            Assert.Equal(30, player.CurrentFrame!.Pixels[0]);
            Assert.True(host.LogSink.Contains("playing without it"));
            Assert.Contains(events, e => e.Kind == MediaPlayerEvent.Started);
        }
    }

    [Fact]
    public void SeekingBackReadsAgain_AndASmallStepForwardDoesNot()
    {
        var (host, player, _) = Open(available: 1000, exact: true);
        using (host)
        {
            var backend = (FakeBackend)host.Engine.Services.Get<IVideoBackend>();
            player.Pause();
            // Opening has already used a reader, so the test compares against this count and not
            // against zero.
            var opened = backend.ReadersOpened;
            // Seek takes milliseconds: 200 ms at 30 frames per second is frame 6, which the open
            // reader reaches by taking further frames.
            player.Seek(200);
            host.Step();
            Assert.Equal(6, player.CurrentFrame!.Pixels[0]);
            Assert.Equal(opened, backend.ReadersOpened);

            // 100 ms is frame 3, behind what the reader has already handed out. Its queue only
            // runs forwards, so exactly one new reader is needed.
            player.Seek(100);
            host.Step();
            Assert.Equal(3, player.CurrentFrame!.Pixels[0]);
            Assert.Equal(opened + 1, backend.ReadersOpened);
        }
    }

    [Fact]
    public void ClosingDropsTheFile_AndLateResultsOfIt()
    {
        var (host, player, events) = Open(available: 1000, exact: true);
        using (host)
        {
            player.Close();
            host.Step(3);
            Assert.Null(player.CurrentFrame);
            Assert.False(player.IsOpen);
            Assert.Equal(0, player.DurationMs);

            player.Open("other.mp4", autoPlay: false);
            // Closed without a step in between, so the results of this opening can only arrive
            // after the file is gone.
            player.Close();
            // Counted after Close, so only events that come later can fail the test; the many
            // steps below give late results time to turn up.
            var count = events.Count;
            host.StepUntilDone(() => host.FrameIndex > 200);
            Assert.Equal(count, events.Count);
        }
    }

    /// <summary>
    /// The picture is 4 by 4 and the screen 400 by 200. Fit is limited by the height: 200 by 200.
    /// FillAndCrop scales to 400 by 400 and shows 200 / 400 = 0.5 of the height, starting at (1 -
    /// 0.5) / 2 = 0.25. Stretch shows the whole picture over the whole screen.
    /// </summary>
    [Theory]
    [InlineData(VideoScaleMode.Fit, 200, 200, 0, 1)]
    [InlineData(VideoScaleMode.FillAndCrop, 400, 200, 0.25, 0.5)]
    [InlineData(VideoScaleMode.Stretch, 400, 200, 0, 1)]
    public void TheDisplayShowsTheCurrentFrameWithItsScaleMode(VideoScaleMode mode, float w, float h, float v, float vh)
    {
        var (host, player, _) = Open(available: 1000, exact: true);
        using (host)
        {
            var screen = host.Engine.CreateObject("screen", ui: true);
            screen.RectTransform!.AnchorMin = screen.RectTransform.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            screen.RectTransform.SizeDelta = new System.Numerics.Vector2(400, 200);
            var display = screen.AddComponent<VideoDisplay>();
            display.Player = player;
            display.ScaleMode = mode;
            host.Step(5);

            Assert.Equal(player.CurrentFrame!.Pixels[0], display.Texture!.Pixels[0]);
            // Checked against the number of steps as well, since player and display could agree on
            // an old frame.
            Assert.Equal(5, display.Texture.Pixels[0]);
            Assert.Same(display.Texture, display.Image!.Texture);
            Assert.Equal(new System.Numerics.Vector2(w, h), display.Image.RectTransform!.SizeDelta);
            Assert.Equal(v, display.Image.UvRect.Y, 4);
            Assert.Equal(vh, display.Image.UvRect.Height, 4);

            var version = display.Texture.Version;
            player.Pause();
            host.Step(3);
            Assert.Equal(version, display.Texture.Version); // no new frame, no new upload
        }
    }
}
