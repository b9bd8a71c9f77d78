using Versecraft.Desktop.Hosting;
using Xunit;

namespace Versecraft.Desktop.Tests.Export;

public sealed class SlideshowExampleTests(DemoContentFolders folders) : IClassFixture<DemoContentFolders>
{
    private string Example(string name) => Path.Combine(Path.GetDirectoryName(folders.Script)!, name);

    [Theory]
    [InlineData(Aspects.Portrait, 720, 720, 1280)]
    [InlineData(Aspects.Landscape, 480, 854, 480)]
    public void SlideshowExample_LastsPicturesTimesSecondsPerPicture_AndShowsEachPictureInTurn(int aspect, int quality, int width, int height)
    {
        string mp4 = folders.Out($"slideshow-{aspect}-{quality}.mp4");
        string script = folders.Out($"slideshow-{aspect}.jsonl");
        File.WriteAllText(script, File.ReadAllText(Example("slideshow.jsonl")).Replace("\"videoSize\": \"0\"", $"\"videoSize\": \"{aspect}\"", StringComparison.Ordinal));
        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = quality }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        var video = Media.Stream(Media.Probe(mp4), "video");
        Assert.Equal((width, height), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        // Eight pictures at 2.5 seconds each.
        Assert.InRange(Media.Seconds(video), 20 - 1 / 30.0, 20 + 1.5 / 30.0);
        // Each picture in turn: the middle of every slide differs from the middle of the one before.
        byte[]? previous = null;
        for (int slide = 0; slide < 8; slide++)
        {
            var frame = Media.Frame(mp4, slide * 2.5 + 1.8, folders.Out($"slide-{aspect}-{slide}.png"));
            if (previous is not null)
            {
                int differing = frame.Where((b, i) => i < previous.Length && Math.Abs(b - previous[i]) > 24).Count();
                Assert.True(differing > frame.Length / 20, $"slide {slide} looks like slide {slide - 1}");
            }
            previous = frame;
        }
    }
    /// <summary>From the command line, a slide with seconds of its own holds its picture that long, and the video lasts the sum.</summary>
    [Fact]
    public void SlidesOfTheirOwnSeconds_HoldTheirPictureThatLong_AndTheVideoLastsTheSum()
    {
        string Picture(string name) => Path.Combine(folders.Root, "data", "versecraft", "content", "pictures", name, name + (name == "sunset-hills" ? ".jpg" : ".png"));
        string[] pictures = [Picture("dusk-bokeh"), Picture("sunset-hills"), Picture("geometric-pastel"), Picture("soft-waves")];
        string song = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content", "songs"), "paper-lanterns.mp3", SearchOption.AllDirectories).Single();
        string bundle = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content"), "Soft Slide.bundle", SearchOption.AllDirectories).Single();
        // Slides of 1.5, 4, 1.5 and 1 s: the second from 1.5 to 5.5 s.
        var lines = Versecraft.Desktop.Cli.ExportVerb.SlideshowScript(pictures, song, bundle, "Soft Slide", "portrait", 1.5, slideSeconds: [0, 4, 0, 1]);
        string mp4 = folders.Out("own-seconds.mp4");
        var outcome = ExportRun.Export(new ExportRequest(null, mp4) { Quality = 480, ScriptLines = lines }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.InRange(Media.Seconds(Media.Stream(Media.Probe(mp4), "video")), 8 - 1 / 30.0, 8 + 1.5 / 30.0);
        int Differing(byte[] a, byte[] b) => a.Where((v, i) => i < b.Length && Math.Abs(v - b[i]) > 24).Count();
        var early = Media.Frame(mp4, 3.2, folders.Out("own-3.2.png"));
        var late = Media.Frame(mp4, 5.2, folders.Out("own-5.2.png"));
        var next = Media.Frame(mp4, 6.6, folders.Out("own-6.6.png"));
        Assert.True(Differing(early, late) < early.Length / 50, "the second slide changed before its 4 s were over");
        Assert.True(Differing(late, next) > late.Length / 20, "the third slide did not follow the second");
    }
}

