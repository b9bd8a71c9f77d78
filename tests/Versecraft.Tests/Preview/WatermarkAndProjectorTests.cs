using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class WatermarkAndProjectorTests
{
    private static bool[] Children(WaterMark wm) => Enumerable.Range(0, 3).Select(i => wm._LyricsWaterMark!.GetChild(i).ActiveSelf).ToArray();

    [Theory]
    [InlineData(0, false, false, false, new[] { true, false, false }, true)]
    [InlineData(1, false, false, false, new[] { false, true, false }, true)]
    [InlineData(2, false, false, false, new[] { false, false, true }, true)]
    [InlineData(1, true, false, false, new[] { false, false, false }, false)]
    [InlineData(1, false, true, false, new[] { false, false, false }, false)]
    [InlineData(1, false, false, true, new[] { false, false, false }, false)]
    public void SetWaterMark_ShowsTheAspectVariantForLyricalContentOnly(int aspect, bool slideshow, bool video, bool story, bool[] expected, bool shown)
    {
        foreach (bool export in new[] { false, true })
        {
            using var host = Start();
            if (export)
            {
                host.Engine.Scenes.Load(SettingController.ExportSceneName);
                host.Step();
                Project.IsExport = true;
            }
            Project.CurrentSelectedSize = aspect;
            Project.IsSlideshow = slideshow;
            Project.isVideoEditing = video;
            Project.isAudioStory = story;
            var wm = WaterMark.instance!;
            wm.HideAll();
            wm.SetWaterMark();
            Assert.Equal(shown, wm._LyricsWaterMark!.ActiveSelf);
            if (shown)
            {
                Assert.Equal(expected, Children(wm));
            }
        }
    }

    [Fact]
    public void Projector_MakesTexturesFromTheScreenWidth()
    {
        using var host = Start(1080, 2340);
        var p = Projector.instance!;
        Assert.Equal((1080, 1920), (p._myRenderTexture_Portrait!.Width, p._myRenderTexture_Portrait.Height));
        Assert.Equal((1920, 1080), (p._myRenderTexture_Landscape!.Width, p._myRenderTexture_Landscape.Height));
        Assert.Equal((1080, 1080), (p._myRenderTexture_Square!.Width, p._myRenderTexture_Square.Height));
        Assert.Equal(100, p._myRenderTexture_Square.Depth);
        Assert.Same(p._myRenderTexture_Portrait, p.PreviewProjector_0!.Texture);
        Assert.Same(p._myRenderTexture_Portrait, p.MainCamera!.TargetTexture);
    }

    [Fact]
    public void Projector_FallsBackToRgb565_WhenTheFormatCannotBeRendered()
    {
        var renderer = new NullRenderer();
        renderer.UnsupportedFormats.Add(RenderTextureFormat.ARGB32);
        using var host = Start(renderer: renderer);
        Assert.Equal(RenderTextureFormat.RGB565, Project._TextureFormate);
        Assert.Equal(RenderTextureFormat.RGB565, Projector.instance!._myRenderTexture_Portrait!.Format);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(95f, "01:35")]
    [InlineData(59.99f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(3725f, "02:05")] // minutes modulo 60, as the time bar shows them
    public void TimeText_IsMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, WaterMark.FormatTime(seconds));

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(3599.9, "59:59")]
    [InlineData(720, "12:00")]
    [InlineData(7200, "2:00:00")]
    [InlineData(3725, "1:02:05")]
    [InlineData(double.NaN, "00:00")]
    public void TheProgressClockKeepsTheHours(double seconds, string text) => Assert.Equal(text, TimeText.Clock(seconds));
}
