using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

/// <summary>A camera input over a renderer that reads back asynchronously: each frame committed once, in order, with its own time.</summary>
public sealed class OverlappedCameraInputTests
{
    private const int W = 4, H = 2;

    [Fact]
    public void Each_frame_is_committed_a_frame_late_with_its_own_time_and_the_last_when_the_feed_stops()
    {
        using var host = new HeadlessHost();
        var renderer = new LateRenderer();
        var camera = Camera(host);
        var recorder = new Recorder();
        var clock = RecordingClock.ForFrameClock(host.Clock);
        var input = new RecorderCameraInput(recorder, clock, renderer, [camera]);
        input.Attach(host.Engine);

        host.Step(3);
        Assert.True(input.Overlapped);
        // Frame 2's read is still on its way.
        Assert.Equal([0, 1], recorder.Frames.Select(f => f.Picture));
        clock.Pause();
        host.Step(2);
        input.Dispose();
        host.Step(2);

        Assert.Equal([0, 1, 2], recorder.Frames.Select(f => f.Picture));
        Assert.Equal(3, input.FramesCommitted);
        // Each picture keeps the time of the frame it was drawn in, not the time it was taken.
        Assert.Equal([0, 1, 2], recorder.Frames.Select(f => Math.Round((f.TimestampNs - recorder.Frames[0].TimestampNs) * 30 / 1e9)));
        Assert.Equal(0, renderer.Outstanding);
    }

    [Fact]
    public void A_waiting_read_commits_each_frame_in_its_own_frame()
    {
        using var host = new HeadlessHost();
        var renderer = new LateRenderer();
        var recorder = new Recorder();
        var input = new RecorderCameraInput(recorder, RecordingClock.ForFrameClock(host.Clock), renderer, [Camera(host)], overlapped: false);
        input.Attach(host.Engine);

        host.Step(3);

        Assert.False(input.Overlapped);
        Assert.Equal([0, 1, 2], recorder.Frames.Select(f => f.Picture));
        input.Dispose();
        Assert.Equal(3, recorder.Frames.Count);
    }

    [Fact]
    public void A_recorder_finished_before_the_feed_stops_loses_the_last_frame_with_a_warning_and_no_throw()
    {
        using var host = new HeadlessHost();
        var renderer = new LateRenderer();
        var recorder = new Recorder();
        var input = new RecorderCameraInput(recorder, RecordingClock.ForFrameClock(host.Clock), renderer, [Camera(host)]);
        input.Attach(host.Engine);
        host.Step(2);

        recorder.Finish();
        input.Dispose();

        Assert.Equal([0], recorder.Frames.Select(f => f.Picture));
        Assert.Contains(host.LogSink.Entries, e => e.Message.Contains("last frame of the recording could not be committed"));
        Assert.Equal(0, renderer.Outstanding);
    }

    private static Camera Camera(HeadlessHost host)
    {
        var camera = host.Create("camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
    }

    /// <summary>Reads give their number (0 for the first read) as the first byte of every pixel.</summary>
    private sealed class LateRenderer : IRenderer, IAsyncPixelReader
    {
        private byte _reads;

        public int Outstanding { get; private set; }

        public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;
        public void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list) { }
        public void ApplyPass(RenderTexture? target, ImageEffectPass pass) { }
        public void BeginFrame(int screenWidth, int screenHeight) { }

        public void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false) => rgba.Fill(_reads++);

        public PendingPixels StartRead(RenderTexture? target)
        {
            Outstanding++;
            return new Pending(this, _reads++);
        }

        private sealed class Pending(LateRenderer owner, byte frame) : PendingPixels(W, H)
        {
            private bool _done;

            public override void Take(PixelsReady ready)
            {
                ObjectDisposedException.ThrowIf(_done, this);
                var pixels = new byte[W * H * 4];
                pixels.AsSpan().Fill(frame);
                try
                {
                    ready(pixels);
                }
                finally
                {
                    Dispose();
                }
            }

            public override void Dispose()
            {
                if (!_done)
                {
                    _done = true;
                    owner.Outstanding--;
                }
            }
        }
    }

    private sealed class Recorder : IMediaRecorder
    {
        private bool _finished;

        public List<(int Picture, long TimestampNs)> Frames { get; } = [];
        public RecordingSettings Settings { get; } = new(W, H, 30, 0, 0, 100_000, 1, "unused.mp4");
        public string TemporaryPath => "unused.mp4.part";

        public void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs)
        {
            if (_finished)
            {
                throw new InvalidOperationException("the recording is finished");
            }
            Frames.Add((rgba[0], timestampNs));
        }

        public void CommitSamples(ReadOnlySpan<float> interleaved) { }

        public Task<string> Finish()
        {
            _finished = true;
            return Task.FromResult("unused.mp4");
        }

        public void Dispose() { }
    }
}
