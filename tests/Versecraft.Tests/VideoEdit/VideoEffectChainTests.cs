using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.VideoEdit;

/// <summary>
/// The user's video reaches the picture through the video camera's texture, with the effects run over that texture
/// and nothing else, in the preview and in the export.
/// </summary>
public sealed class VideoEffectChainTests
{
    public VideoEffectChainTests() => ModuleComponents.RegisterDefaults();

    /// <summary>The fixture's frames are drawn by a renderer that keeps what each frame drew.</summary>
    private static RecordingRenderer Drawn(VideoEditFixture f)
    {
        var renderer = new RecordingRenderer();
        RenderSystem.Install(f.Host.Engine, renderer);
        return renderer;
    }

    private static RenderTexture PreviewVideoTexture(SelectVideo selector, int aspect) =>
        Aspects.Pick(aspect, selector._VideoRendererPortrait, selector._VideoRendererLandscape, selector._VideoRendererSquare)!;

    [Theory]
    [InlineData(54, 96, Aspects.Portrait)]
    [InlineData(96, 54, Aspects.Landscape)]
    [InlineData(64, 64, Aspects.Square)]
    public void TheEditedVideo_IsDrawnIntoTheVideoTexture_WhichTheContentShows_LaidOutLikeTheContent(int w, int h, int aspect)
    {
        using var f = new VideoEditFixture();
        var renderer = Drawn(f);
        f.Edit(f.Videos.Add("clip", w, h, 30, 4), 0, 3000);
        f.Host.Step();

        var selector = SelectVideo.instance!;
        Assert.Equal(aspect, f.Project.CurrentSelectedSize);
        var video = PreviewVideoTexture(selector, aspect);
        var composed = Projector.instance!.TextureOf(aspect)!;
        Assert.Equal((composed.Width, composed.Height), (video.Width, video.Height));
        var frame = VCR.instance!.FrameTexture!;
        // The video camera's draw comes first; the effect object's camera draws nothing of its own into the texture.
        var videoDraw = renderer.Lists.First(l => ReferenceEquals(l.Target, video));
        var mainDraw = Assert.Single(renderer.Lists, l => ReferenceEquals(l.Target, composed));
        Assert.Contains(videoDraw.Batches, b => ReferenceEquals(b.Texture, frame));
        Assert.DoesNotContain(mainDraw.Batches, b => ReferenceEquals(b.Texture, frame));
        Assert.Contains(mainDraw.Batches, b => ReferenceEquals(b.Texture, video));
        Assert.True(renderer.Lists.IndexOf(videoDraw) < renderer.Lists.IndexOf(mainDraw));
        Assert.Empty(renderer.Passes);

        // The video's canvas has the content canvas's size, so the framing sizes mean the same in both.
        var videoCanvas = selector.VideoRenderer!.GetComponentInParent<Canvas>()!;
        var content = selector._VideoEffectParent!.GetComponentInParent<Canvas>()!;
        Assert.NotSame(content, videoCanvas);
        Assert.Equal(content.RectTransform!.SizeDelta, videoCanvas.RectTransform!.SizeDelta);
        Assert.Equal(content.RectTransform.SizeDelta, selector._VideoEffectParent.RectTransform!.SizeDelta);
    }

    [Fact]
    public void AnAspectChange_RedrawsTheVideoIntoATextureOfTheNewAspect_LaidOutForIt()
    {
        using var f = new VideoEditFixture();
        var renderer = Drawn(f);
        f.Edit(f.Videos.Add("clip", 54, 96, 30, 4), 0, 3000);
        var selector = SelectVideo.instance!;
        var portrait = PreviewVideoTexture(selector, Aspects.Portrait);

        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", "2");
        f.Host.StepUntil(() => selector._VideoRendererSquare is not null, 120, "the video shown at the square size");
        f.Host.Step();

        var square = PreviewVideoTexture(selector, Aspects.Square);
        Assert.Equal((Projector.instance!.TextureOf(Aspects.Square)!.Width, Projector.instance.TextureOf(Aspects.Square)!.Height), (square.Width, square.Height));
        Assert.Same(square, selector._VideoCamera!.TargetTexture);
        Assert.Contains(renderer.Lists, l => ReferenceEquals(l.Target, square));
        Assert.DoesNotContain(renderer.Lists, l => ReferenceEquals(l.Target, portrait));
        var videoCanvas = selector.VideoRenderer!.GetComponentInParent<Canvas>()!;
        var content = selector._VideoEffectParent!.GetComponentInParent<Canvas>()!;
        Assert.Equal(content.RectTransform!.SizeDelta, videoCanvas.RectTransform!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(720, 720), selector._VideoEffectParent.RectTransform!.SizeDelta);
    }

    [Fact]
    public void ClearingTheVideo_TakesTheEffectObjectAway_AndTheVideoCameraStopsDrawing()
    {
        using var f = new VideoEditFixture();
        var renderer = Drawn(f);
        f.Edit(f.Videos.Add("clip", 54, 96, 30, 4), 0, 3000);
        f.Host.SendAndStep("SelectVideo", "videoEffectData", "Sepia");
        var selector = SelectVideo.instance!;
        var effect = selector._CurrentEffect!;

        f.Host.SendAndStep("SelectVideo", "ClearVideo", "");
        f.Host.Step();

        Assert.True(effect.IsDestroyed);
        Assert.Null(selector._CurrentEffect);
        Assert.False(selector._VideoCamera!.Enabled);
        var video = PreviewVideoTexture(selector, Aspects.Portrait);
        Assert.DoesNotContain(renderer.Lists, l => ReferenceEquals(l.Target, video));
        Assert.Empty(renderer.Passes);
        Assert.Empty(selector._VideoEffectParent!.Children);
    }

    [Fact]
    public void AnEffectAddedByKey_GetsABar_AndRunsOverTheVideoTextureOnlyInsideItsSpan()
    {
        using var f = new VideoEditFixture();
        var renderer = Drawn(f);
        f.Edit(f.Videos.Add("clip", 96, 54, 30, 8), 0, 6000);
        var timeline = TimeLineManager.instance!;

        f.Host.SendAndStep("SelectVideo", "videoEffectData", "Sepia");
        var sepia = Assert.IsType<SepiaEffect>(Assert.Single(SelectVideo.instance!._CurrentEffect!.GetChild(0).Components.OfType<ImageEffect>()));
        Assert.Single(timeline.EffectBars());
        Assert.Equal([typeof(SepiaEffect).FullName!], timeline._VideoEffectName);
        f.PlayUntil(1000);
        f.Host.SendAndStep("TimeLineManager", "EffectClickDown");
        f.Host.Step(20);

        var video = PreviewVideoTexture(SelectVideo.instance, f.Project.CurrentSelectedSize);
        var composed = Projector.instance!.TextureOf(f.Project.CurrentSelectedSize)!;
        var pass = Assert.Single(renderer.Passes);
        Assert.Same(video, pass.Target);
        Assert.Same(sepia.Pass, pass.Pass);
        int videoDraw = renderer.Lists.FindIndex(l => ReferenceEquals(l.Target, video));
        int mainDraw = renderer.Lists.FindIndex(l => ReferenceEquals(l.Target, composed));
        Assert.InRange(pass.AfterLists, videoDraw + 1, mainDraw);

        f.Host.SendAndStep("TimeLineManager", "EffectClickUp");
        var bar = Assert.Single(timeline.EffectBars());
        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Player.Seek(bar._StartEffectTime - 400);
        f.Host.Step(2);
        Assert.Empty(renderer.Passes);
        f.PlayUntil(bar._StartEffectTime + 100);
        f.Host.Step();
        Assert.Same(SelectVideo.instance._CurrentEffect!.GetChild(0).GetComponent<Camera>()!.TargetTexture, Assert.Single(renderer.Passes).Target);

        // Undo takes the effect off with its bar; removal leaves the plain video.
        timeline.UndoEffects();
        f.Host.Step();
        Assert.Empty(renderer.Passes);
        Assert.Contains(renderer.Lists, l => ReferenceEquals(l.Target, PreviewVideoTexture(SelectVideo.instance, f.Project.CurrentSelectedSize)));
    }

    [Fact]
    public void TheExport_RunsATimedEffectOverItsVideoTexture_InsideTheSpan_AndComposesThatTexture()
    {
        using var f = new VideoEditFixture();
        var renderer = Drawn(f);
        f.Edit(f.Videos.Add("export", 64, 36, 30, 4), 0, 3000);
        var span = new VideoEffectData { _EffectName = typeof(PixelateEffect).FullName!, _EffectStartTime = 1000, _EffectEndTime = 1500 };

        SettingController.instance!.FinalExport();
        f.Project._VideoEffectData.Add(span);
        f.Host.Step();
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 120, "recording start");
        var export = ApplyExportSettings.instance!;
        var video = VideoTempleteExport.VideoTextureOf(export, export.Aspect, export.SizeClass)!;
        var composed = export.TextureOf(export.Aspect, export.SizeClass)!;
        var frames = new List<(double Time, bool Pass)>();
        while (ReplayCam.instance is { IsRecording: true } && frames.Count < 200)
        {
            f.Host.Step();
            var player = export.VCR!.GetComponent<VCR>()!.PlayingPlayer!;
            int videoDraw = renderer.Lists.FindIndex(l => ReferenceEquals(l.Target, video));
            int mainDraw = renderer.Lists.FindIndex(l => ReferenceEquals(l.Target, composed));
            Assert.True(videoDraw >= 0 && videoDraw < mainDraw);
            Assert.Contains(renderer.Lists[mainDraw].Batches, b => ReferenceEquals(b.Texture, video));
            Assert.All(renderer.Passes, p => Assert.Same(video, p.Target));
            frames.Add((player.TimeMs, renderer.Passes.Count == 1));
        }

        Assert.InRange(frames.Count, 80, 100);
        // The switch follows the time the frame was drawn at; a frame at a span's edge may go either way.
        Assert.All(frames.Where(s => s.Time is < 960 or > 1540 or (> 1040 and < 1460)), s => Assert.Equal(s.Time is >= 1000 and <= 1500, s.Pass));
        Assert.Contains(frames, s => s.Pass);
    }
}
