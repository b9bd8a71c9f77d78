using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Tests;

[Collection(MediaCollection.Name)]
public sealed class VideoDecodeTests(MediaFixtures media)
{
    private static FFmpegTools Tools => FFmpegTools.Default;

    [Fact]
    public void ReaderDeliversEveryFrameInOrderFromTheStart()
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);
        using var reader = new FFmpegVideoReader(Tools, info, queueCapacity: 4);
        var seen = new List<int>();
        while (reader.TryTake(out var frame, TimeSpan.FromSeconds(10)))
        {
            Assert.Equal(frame!.Index, MediaFixtures.ReadIndex(frame.Pixels));
            seen.Add(frame.Index);
            reader.Return(frame);
        }

        Assert.Null(reader.Error);
        Assert.True(reader.IsCompleted);
        Assert.Equal(Enumerable.Range(0, 90), seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(29)]
    [InlineData(47)]
    public void ReaderStartedAtAFrameBeginsWithThatFrame(int first)
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);
        using var reader = new FFmpegVideoReader(Tools, info, first);

        Assert.True(reader.TryTake(out var frame, TimeSpan.FromSeconds(10)));
        Assert.Equal(first, MediaFixtures.ReadIndex(frame!.Pixels));
        Assert.Equal(first / 30.0, frame.TimeSeconds, 6);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 15)]
    [InlineData(1.0, 30)]
    [InlineData(1.99, 59)]
    [InlineData(2.9667, 89)]
    [InlineData(10.0, 89)]
    public void ExtractionReturnsTheFrameShownAtTheTime(double seconds, int expected)
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);
        var frame = new FFmpegFrameExtractor(Tools).Extract(info, seconds);

        Assert.Equal(expected, MediaFixtures.ReadIndex(frame.Pixels));
        Assert.Equal(expected, frame.Index);
    }

    [Fact]
    public void FramesExtractedInOneRunAreTheFramesExtractedOneAtATime()
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);
        var extractor = new FFmpegFrameExtractor(Tools);
        // More than one run's worth, out of order, with a repeat and a frame past the end.
        int[] indices = [.. Enumerable.Range(0, FFmpegFrameExtractor.FramesPerRun).Select(i => i * 5 % 90), 89, 3, 3, 120];

        var frames = extractor.ExtractIndices(info, indices);

        Assert.Equal(indices.Length, frames.Count);
        for (int i = 0; i < indices.Length - 1; i++)
        {
            var (frame, error) = frames[i];
            Assert.Null(error);
            Assert.Equal(indices[i], frame!.Index);
            Assert.Equal(extractor.ExtractIndex(info, indices[i]).Pixels, frame.Pixels);
        }
        Assert.Null(frames[^1].Frame);
        Assert.Contains("has no frame 120", frames[^1].Error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FramesOfAFileThatIsNoVideoAllCarryTheError()
    {
        var info = new MediaInfo { Path = media.Garbage, HasVideo = true, Width = 64, Height = 48, FrameRate = 30, DurationSeconds = 3 };

        var frames = new FFmpegFrameExtractor(Tools).ExtractIndices(info, [0, 10]);

        Assert.All(frames, f => Assert.IsType<MediaFileException>(f.Error));
        Assert.All(frames, f => Assert.Null(f.Frame));
    }

    [Fact]
    public void AVariableRateVideoShowsEachFrameAtItsOwnTime_AndItsFlashesMeetItsClicks()
    {
        string path = media.MakeVariableRateVideo("vfr.mp4");
        var info = new FFmpegProbe(Tools).Probe(path);
        Assert.Equal(30, info.FrameRate, 3);
        using var reader = new FFmpegVideoReader(Tools, info, queueCapacity: 4);
        var shown = new List<(double Time, int Code)>();
        while (reader.TryTake(out var frame, TimeSpan.FromSeconds(10)))
        {
            shown.Add((frame!.TimeSeconds, MediaFixtures.ReadIndex(frame.Pixels)));
            reader.Return(frame);
        }

        Assert.Null(reader.Error);
        Assert.InRange(shown.Count, 118, 121);
        // Frame k shows the source frame that plays at k / 30 s: every frame of the 30 fps part, each 15 fps frame twice.
        for (int k = 0; k < shown.Count; k++)
        {
            double t = k / 30.0;
            int expected = t < 2 - 1e-6 ? k : 60 + (int)Math.Floor((t - 2) * 15 + 1e-6);
            int code = shown[k].Code;
            Assert.True(code == expected || (code == 255 && MediaFixtures.VariableRateFlashes.Contains(expected)),
                $"frame {k} ({t:0.000} s) shows {code}, expected {expected}");
        }
        Assert.Equal(58, shown.Take(60).Select(s => s.Code).Where(c => c != 255).Distinct().Count());

        // The picture keeps to the sound: each flash starts within a frame of its click.
        var clip = new FFmpegAudioDecoder(Tools).Decode(path);
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var clicks = new List<double>();
        for (int i = 0; i < clip.Samples; i++)
        {
            if (Math.Abs(samples[i * clip.Channels]) > 0.3 && (clicks.Count == 0 || i / (double)clip.Frequency - clicks[^1] > 0.1))
                clicks.Add(i / (double)clip.Frequency);
        }
        var flashes = shown.Where((s, k) => s.Code == 255 && (k == 0 || shown[k - 1].Code != 255)).Select(s => s.Time).ToList();
        Assert.Equal(MediaFixtures.VariableRateFlashes.Length, clicks.Count);
        Assert.Equal(clicks.Count, flashes.Count);
        Assert.All(flashes.Zip(clicks), p => Assert.InRange(p.First - p.Second, -1 / 30.0, 1 / 30.0));
    }

    [Theory]
    [InlineData(61, 60)]
    [InlineData(62, 61)]
    [InlineData(75, 67)]
    [InlineData(10, 10)]
    public void AVariableRateReaderStartedAtAGridFrameBeginsWithTheFrameShown_Then(int first, int expected)
    {
        string path = media.MakeVariableRateVideo($"vfr-from-{first}.mp4");
        var info = new FFmpegProbe(Tools).Probe(path);
        using var reader = new FFmpegVideoReader(Tools, info, first);

        Assert.True(reader.TryTake(out var frame, TimeSpan.FromSeconds(10)));
        Assert.Equal(expected, MediaFixtures.ReadIndex(frame!.Pixels));
        Assert.Equal(expected, MediaFixtures.ReadIndex(new FFmpegFrameExtractor(Tools).ExtractIndex(info, first).Pixels));
    }

    [Theory]
    [InlineData(30, 30, 30)]
    [InlineData(29.97, 29.97, 29.97)]
    [InlineData(22.5, 30, 30)]
    [InlineData(23.9, 1000, 60)]
    [InlineData(0, 25, 25)]
    public void TheFrameGridIsTheBaseRateOfAVariableRateVideo(double average, double baseRate, double grid) =>
        Assert.Equal(grid, FFmpegProbe.FrameGrid(average, baseRate), 3);

    [Fact]
    public void DisposingAReaderMidWayStopsIt()
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);
        var reader = new FFmpegVideoReader(Tools, info, queueCapacity: 2);
        Assert.True(reader.TryTake(out _, TimeSpan.FromSeconds(10)));
        reader.Dispose();
        Assert.False(reader.TryTake(out _, TimeSpan.FromMilliseconds(100)));
    }
}
