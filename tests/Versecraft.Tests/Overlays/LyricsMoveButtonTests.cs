using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Tests.Lyrics;
using Xunit;

namespace Versecraft.Tests.Overlays;

public sealed class LyricsMoveButtonTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void DraggingTheLyricsHandleMovesTheLyricsWithinThePreview_AndNot_WhilePaused(float timeScale)
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("a", "5")), f.Files.Template("Neon", new Vector2(500, 120), new Vector3(0, -300, 0)));
        var handle = (RectTransform)AudioStory.instance!._TempButton!.Transform;
        var lyrics = SettingController.instance!.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!;
        var start = lyrics.LocalPosition;
        Span<Vector3> c = stackalloc Vector3[4];
        handle.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        float x = mid.X, y = f.Host.Engine.Screen.Height - mid.Y;
        f.Host.Engine.TimeScale = timeScale;
        string Line(string phase, float px, float py) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{"pointer": "{{phase}}", "x": {{px}}, "y": {{py}}}""");

        // Far to the right and up, past the edge of the preview.
        var script = ScriptHost.Parse("lyrics.jsonl",
        [
            Line("down", x, y), """{"wait": 0.1}""",
            Line("move", x + 100, y - 100), """{"wait": 0.1}""",
            Line("move", x + 300, y - 500), """{"wait": 0.1}""",
            Line("up", x + 300, y - 500),
        ]);
        f.Host.Engine.AddSystem(script);
        f.Host.StepUntil(() => script.IsFinished, 60);
        f.Host.Step(2);

        Assert.Empty(script.Problems);
        if (timeScale == 0)
        {
            Assert.Equal(start, lyrics.LocalPosition);
            return;
        }
        var frame = Projector.instance!.PreviewProjector_0!.RectTransform!.Size;
        var (maxX, maxY) = ButtonClick.LimitsFor(Aspects.Portrait, frame);
        Assert.Equal(maxX, lyrics.LocalPosition.X, 2);
        Assert.Equal(maxY, lyrics.LocalPosition.Y, 2);
    }
}
