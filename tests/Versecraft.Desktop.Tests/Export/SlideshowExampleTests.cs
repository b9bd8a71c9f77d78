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
}
