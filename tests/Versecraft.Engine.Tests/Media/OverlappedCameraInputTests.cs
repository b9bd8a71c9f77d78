using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

/// <summary>A camera input over a renderer that draws behind the calls: each frame committed once, in order, with its own picture and time.</summary>
public sealed class OverlappedCameraInputTests
{
    private const int W = 4, H = 2;

    [Fact]
    public void EachFrameIsRead_BeforeTheNextDrawsOverIt_AndTheLast_WhenTheFeedStops()
    {
        using var host = new HeadlessHost();
        var (renderer, recorder, clock, input) = Recording(host, overlapped: true);

        host.Step(3);
        Assert.True(input.Overlapped);
        Assert.Equal(3, renderer.Flushes);
        // The third frame waits for the fourth frame's read.
        Assert.Equal(2, recorder.Frames.Count);
        input.Dispose();
        host.Step(2);

        // Frames 1 to 3, each as drawn in its own frame, not as the next frame drew over it.
        Assert.Equal([1, 2, 3], recorder.Frames.Select(f => f.Picture));
        Assert.Equal(3, input.FramesCommitted);
        Assert.Equal([0, 1, 2], FrameTimes(recorder));
    }

    [Fact]
    public void FramesAroundAPauseKeepThePictures_AndTimesOfTheirOwnFrames()
    {
        using var host = new HeadlessHost();
        var (_, recorder, clock, input) = Recording(host, overlapped: true);

        host.Step(2);
        clock.Pause();
        host.Step(3);
        clock.Resume();
        host.Step(2);
        input.Dispose();

        Assert.Equal([1, 2, 6, 7], recorder.Frames.Select(f => f.Picture));
        // The recording clock stood still while paused: the file has no gap.
        Assert.Equal([0, 1, 2, 3], FrameTimes(recorder));
    }

    [Fact]
    public void AWaitingReadCommitsEachFrameInItsOwnFrame()
    {
        using var host = new HeadlessHost();
        var (renderer, recorder, _, input) = Recording(host, overlapped: false);

        host.Step(3);

        Assert.False(input.Overlapped);
        Assert.Equal(0, renderer.Flushes);
        Assert.Equal([1, 2, 3], recorder.Frames.Select(f => f.Picture));
        input.Dispose();
        Assert.Equal(3, recorder.Frames.Count);
    }

    [Fact]
    public void ARecorderFinished_BeforeTheFeedStopsLosesTheLastFrameWithAWarning_AndNoThrow()
    {
        using var host = new HeadlessHost();
        var (_, recorder, _, input) = Recording(host, overlapped: true);
        host.Step(2);

        recorder.Finish();
        input.Dispose();

        Assert.Single(recorder.Frames);
        Assert.Contains(host.LogSink.Entries, e => e.Message.Contains("last frame of the recording could not be committed"));
    }

    private static (LateRenderer, Recorder, RecordingClock, RecorderCameraInput) Recording(HeadlessHost host, bool overlapped)
    {
        var renderer = new LateRenderer(host);
        RenderSystem.Install(host.Engine, renderer);
        var recorder = new Recorder();
        var clock = RecordingClock.ForFrameClock(host.Clock);
        var input = new RecorderCameraInput(recorder, clock, renderer, [Camera(host)], overlapped);
        input.Attach(host.Engine);
        return (renderer, recorder, clock, input);
    }

    /// <summary>The frames' places in the file, from their time stamps.</summary>
    private static IEnumerable<double> FrameTimes(Recorder recorder) =>
        recorder.Frames.Select(f => Math.Round((f.TimestampNs - recorder.Frames[0].TimestampNs) * 30 / 1e9));

    private static Camera Camera(HeadlessHost host)
    {
        var camera = host.Create("camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
    }

    /// <summary>
    /// Draws nothing but remembers, per target, the frame it was last drawn in: a read gives that number as the first
    /// byte of every pixel, so a picture read after the next frame drew over its target shows the wrong frame.
    /// </summary>
    private sealed class LateRenderer(HeadlessHost host) : IRenderer, IAsyncRenderer
    {
        private readonly Dictionary<RenderTexture, byte> _drawnIn = [];

        public int Flushes { get; private set; }

        public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;
        public void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list)
        {
            if (target is not null)
            {
                _drawnIn[target] = (byte)host.FrameIndex;
            }
        }

        public void ApplyPass(RenderTexture? target, ImageEffectPass pass) { }
        public void BeginFrame(int screenWidth, int screenHeight) { }
        public void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false) => rgba.Fill(_drawnIn[target!]);
        public void Flush() => Flushes++;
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
