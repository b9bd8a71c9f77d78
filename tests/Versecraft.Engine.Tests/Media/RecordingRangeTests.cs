/*
 * Checks how RecordingRange splits a planned recording into segments, and what RecorderCameraInput
 * draws and commits for such a range. The first tests work on the range alone; the others resolve
 * it against a planned frame count, then let Recording build a camera, an input and two fakes
 * around it. Stepping the host drives the frames. FrameRenderer fills a picture with the number of
 * the host frame it was drawn in, and Recorder keeps a picture's first byte, so a committed
 * picture can be traced back to its host frame.
 */
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

/// <summary>A recording cut to a segment: only its frames are drawn and committed, timed from its first; the sound's own recording draws nothing.</summary>
public sealed class RecordingRangeTests
{
    /// <summary>
    /// The camera's target and the recorder's settings share this size, so the picture read back is
    /// as large as the recorder was told.
    /// </summary>
    private const int W = 4, H = 2;

    /// <summary>
    /// 7200 divides evenly by 3, while 1276 over 3 leaves 1 frame, 10 over 4 leaves 2 and 601 over
    /// 7 leaves 6. 5 over 5 gives one frame per segment.
    /// </summary>
    [Theory]
    [InlineData(1276, 3)]
    [InlineData(7200, 3)]
    [InlineData(10, 4)]
    [InlineData(5, 5)]
    [InlineData(1, 1)]
    [InlineData(601, 7)]
    public void SegmentsCoverEveryPlannedFrameOnceInOrder(long planned, int count)
    {
        var covered = new List<long>();
        for (int i = 1; i <= count; i++)
        {
            // Segments are numbered from 1, so the loop runs up to and including count.
            var range = RecordingRange.Segment(i, count);
            range.Resolve(planned);
            // An open end stands for the planned frame count here; EndFrame itself is exclusive.
            long end = range.EndFrame ?? planned;
            Assert.True(end > range.FirstFrame || planned < count, $"segment {i} of {count} over {planned} frames is empty");
            for (long f = range.FirstFrame; f < end; f++)
            {
                covered.Add(f);
            }
            // The last segment alone has no end frame.
            Assert.Equal(i == count, range.EndFrame is null);
        }
        // Comparing with the whole run from 0 to planned - 1 catches a gap, an overlap and a wrong
        // order at once.
        Assert.Equal(Enumerable.Range(0, (int)planned).Select(f => (long)f), covered);
    }

    /// <summary>
    /// Index 0 lies below the first segment and 4 above the last of 3; with a count of 0 no index
    /// is valid.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 3)]
    [InlineData(1, 0)]
    public void ASegmentOutsideItsCountIsRefused(int index, int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => RecordingRange.Segment(index, count));

    [Fact]
    public void AMiddleSegmentDraws_AndCommitsOnlyItsFramesTimedFromItsFirst_AndIs_ThenComplete()
    {
        using var host = new HeadlessHost();
        var range = RecordingRange.Segment(2, 3);
        // 9 frames over 3 segments give 3 each, so segment 2 holds recording frames 3 to 5.
        range.Resolve(9);
        var (renderer, recorder, input) = Recording(host, range, overlapped: false);

        // Host frames count from 1, so recording frame 3 is host frame 4. The seventh step goes
        // one past the segment's end and would show up as an extra picture if drawing went on.
        host.Step(7);

        // Frames 3, 4 and 5 of the recording (host frames 4 to 6), and nothing drawn before or after them.
        Assert.Equal([4, 5, 6], recorder.Frames.Select(f => f.Picture));
        // Multiplying by 30 frames a second turns a time back into a frame number. It is rounded
        // because a thirtieth of a second is no whole number of nanoseconds: 33,333,333 ns gives
        // 0.99999999, which counts as 1.
        Assert.Equal([0L, 1, 2], recorder.Frames.Select(f => (long)Math.Round(f.TimestampNs * 30 / 1e9)));
        Assert.Equal([4, 5, 6], renderer.DrawnFrames);
        Assert.True(range.Complete);
        Assert.Equal(3, range.FramesRecorded);
        input.Dispose();
    }

    [Fact]
    public void AnOverlappedReadCommitsTheSegmentsLastFrame_WhenTheFeedStops()
    {
        using var host = new HeadlessHost();
        var range = RecordingRange.Segment(3, 3);
        // Two frames per segment: the third holds recording frames 4 and 5, which are host frames
        // 5 and 6.
        range.Resolve(6);
        var (renderer, recorder, input) = Recording(host, range, overlapped: true);

        host.Step(6);
        // The input is disposed before the checks because an overlapped read may hand over its
        // last picture only when the feed stops.
        input.Dispose();

        Assert.Equal([5, 6], recorder.Frames.Select(f => f.Picture));
        Assert.Equal([5, 6], renderer.DrawnFrames);
        // The last segment has no end of its own: it runs until the recording stops.
        Assert.False(range.Complete);
    }

    [Fact]
    public void TheSoundsRecordingDrawsNothing_AndCommitsABlankPictureForEveryFrame()
    {
        using var host = new HeadlessHost();
        var range = RecordingRange.Sound();
        range.Resolve(100);
        var (renderer, recorder, input) = Recording(host, range, overlapped: true);

        host.Step(5);
        input.Dispose();

        Assert.Empty(renderer.DrawnFrames);
        Assert.Equal(5, recorder.Frames.Count);
        // A drawn picture would hold a host frame number of 1 or more, so 0 marks a picture that
        // was not drawn.
        Assert.All(recorder.Frames, f => Assert.Equal(0, f.Picture));
        // Drawing comes back once the recording's feed is gone.
        host.Step(1);
        Assert.Equal([6], renderer.DrawnFrames);
    }

    /// <summary>
    /// The same range object goes to the engine's services and to the input, so both follow one
    /// state. The caller has to dispose the returned input.
    /// </summary>
    private static (FrameRenderer, Recorder, RecorderCameraInput) Recording(HeadlessHost host, RecordingRange range, bool overlapped)
    {
        var renderer = new FrameRenderer(host);
        RenderSystem.Install(host.Engine, renderer);
        host.Engine.Services.Add(range);
        var camera = host.Create("camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(W, H);
        var recorder = new Recorder();
        var input = new RecorderCameraInput(recorder, RecordingClock.ForFrameClock(host.Clock), renderer, [camera], overlapped, range);
        input.Attach(host.Engine);
        return (renderer, recorder, input);
    }

    /// <summary>Remembers the frames it drew in; a read gives the frame its target was last drawn in.</summary>
    private sealed class FrameRenderer(HeadlessHost host) : IRenderer, IAsyncRenderer
    {
        private readonly Dictionary<RenderTexture, byte> _drawnIn = [];

        public List<int> DrawnFrames { get; } = [];

        public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

        public void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list)
        {
            if (target is not null)
            {
                // The cast to a byte keeps frame numbers apart up to 255; these tests step 7
                // frames at most.
                _drawnIn[target] = (byte)host.FrameIndex;
                DrawnFrames.Add((int)host.FrameIndex);
            }
        }

        public void ApplyPass(RenderTexture? target, ImageEffectPass pass) { }
        public void BeginFrame(int screenWidth, int screenHeight) { }
        /// <summary>
        /// Reading a target that was never drawn throws, because the dictionary has no entry for
        /// it.
        /// </summary>
        public void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false) => rgba.Fill(_drawnIn[target!]);
        public void Flush() { }
    }

    private sealed class Recorder : IMediaRecorder
    {
        public List<(int Picture, long TimestampNs)> Frames { get; } = [];
        public RecordingSettings Settings { get; } = new(W, H, 30, 0, 0, 100_000, 1, "unused.mp4");
        public string TemporaryPath => "unused.mp4.part";
        /// <summary>
        /// One byte is enough to identify the picture, since ReadPixels fills all of it with the
        /// same value.
        /// </summary>
        public void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs) => Frames.Add((rgba[0], timestampNs));
        public void CommitSamples(ReadOnlySpan<float> interleaved) { }
        public Task<string> Finish() => Task.FromResult("unused.mp4");
        public void Dispose() { }
    }
}
