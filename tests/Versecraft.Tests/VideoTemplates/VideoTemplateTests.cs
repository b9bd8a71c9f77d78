using Versecraft.Content.Authoring;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Versecraft.Tests.Lyrics;
using Versecraft.Tests.Preview;
using Xunit;

namespace Versecraft.Tests.VideoTemplating;

/// <summary>Video templates loaded into the real preview scene from bundles written to a temporary folder.</summary>
public sealed class VideoTemplateTests : IDisposable
{
    private readonly LyricsFiles _files = new();
    private readonly HeadlessHost _host;

    public VideoTemplateTests()
    {
        ModuleComponents.RegisterDefaults();
        _host = PreviewFixture.Start(beforeLoad: h =>
        {
            h.Engine.Services.Add<Engine.Media.IVideoBackend>(_videos);
            h.Engine.Services.Add<Engine.Media.IAudioClipDecoder>(new FakeSongDecoder());
        });
        _video = _videos.Add("clip", 96, 54, 30, 10);
    }

    private readonly VideoEdit.FakeVideoBackend _videos = new();
    private readonly string _video;

    private static SelectVideo Selector => SelectVideo.instance!;

    private static ExportController Project => ExportController.instance!;

    private string Film() => Write(VideoTemplates.FilmName, VideoTemplates.FilmFrame());

    private string Twin() => Write(VideoTemplates.TwinName, VideoTemplates.TwinMemories());

    /// <summary>A template with one place and no editable texts.</summary>
    private string Bare()
    {
        var b = new BundleBuilder();
        var root = b.AddObject("Bare", ui: true).Stretch();
        var data = root.Add<VideoData>();
        foreach (var aspect in Aspects.Names)
        {
            var layout = root.Child(aspect, ui: true).Stretch();
            var place = layout.Child("Video", ui: true).Stretch().Add<RawImage>();
            layout.Add<VideoTempleteData>().Set("RawImageList", new object[] { place });
            data.Set(aspect + "Template", layout);
        }
        b.Main = root;
        return Write("Bare", b);
    }

    private string Write(string name, BundleBuilder bundle)
    {
        var path = _files.PathOf(name + ".bundle");
        if (!File.Exists(path))
        {
            bundle.Write(path);
        }
        return path;
    }

    private string Request(string template, string song = "") => JsonMapper.ToJson(new Video_TempleteData
    {
        VideoPath = _video + "?1000?9000",
        VideoTemplete = template,
        Song = song,
    });

    private void WaitForTemplate()
    {
        _host.Step();
        _host.StepUntil(() => !Selector.templeteLoading, 300, "the template load to end");
    }

    /// <summary>Loads a template with the test video, until the video's first frame has applied it.</summary>
    private void Load(string template)
    {
        _host.Send("SelectVideo", "LoadVideoTemplete", Request(template));
        WaitForTemplate();
        _host.StepUntil(() => Selector.LiveVideoTextures > 0, 300, "the video's first frame to apply the template");
    }

    private static Engine.Rendering.RenderTexture CurrentVideoTexture =>
        Aspects.Pick(Project.CurrentSelectedSize, Selector._VideoRendererPortrait, Selector._VideoRendererLandscape, Selector._VideoRendererSquare)!;

    private static string[] Shown(int group) => Selector.CurrentTemplate!.EditableText[group]._RichText.Select(t => t.Text).ToArray();

    [Theory]
    [InlineData(Aspects.Portrait)]
    [InlineData(Aspects.Landscape)]
    [InlineData(Aspects.Square)]
    public void ALoadedTemplate_ShowsTheLayoutOfTheSize_WithTheVideoTextureInEveryPlace(int aspect)
    {
        Project.CurrentSelectedSize = aspect;
        _host.HostApp.Clear();
        Load(Twin());
        // A video of its own orientation may choose the size.
        aspect = Project.CurrentSelectedSize;

        var template = Selector.CurrentTemplate!;
        var texture = Aspects.Pick(aspect, Selector._VideoRendererPortrait, Selector._VideoRendererLandscape, Selector._VideoRendererSquare);
        Assert.NotNull(texture);
        Assert.Equal(Projector.instance!.TextureOf(aspect)!.Width, texture!.Width);
        for (int a = 0; a < 3; a++)
        {
            Assert.Equal(a == aspect, template.LayoutOf(a)!.ActiveSelf);
        }
        var places = template.LayoutOf(aspect)!.GetComponent<VideoTempleteData>()!.RawImageList;
        Assert.Equal(2, places.Length);
        // The video's own frame when the player has one, else what the video camera draws.
        Assert.All(places, place => Assert.Same((Engine.Rendering.ITexture?)VCR.instance?.FrameTexture ?? texture, place.Texture));
        // Each place shows the picture at its own proportions: the part shown has the place's shape.
        Assert.All(places, place =>
        {
            var uv = place.UvRect;
            var size = place.RectTransform!.Size;
            Assert.Equal(size.X / size.Y, place.Texture!.Width * uv.Width / (place.Texture.Height * uv.Height), 3);
            Assert.Equal(1f, uv.X * 2 + uv.Width, 4);
            Assert.Equal(1f, uv.Y * 2 + uv.Height, 4);
        });
        Assert.Same(texture, Selector._VideoCamera!.TargetTexture);
        Assert.Same(Selector._VideoEffectParent, Selector._CurrentEffect!.Parent);
        Assert.True(Project.isVideoTemplete);
        Assert.True(Project.isVideoAudioMute);
        Assert.Equal("EnableFooter", _host.HostApp.Names.Last(n => n.EndsWith("Footer", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheTemplatesVideo_PlaysAtItsOwnSpeed_AndAChangeRestartsItFromTheTrimStart()
    {
        Load(Film());
        _host.Step(3);
        var player = VCR.instance!.PlayingPlayer!;
        double before = player.TimeMs;
        _host.Step(30);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.TimeMs - before, 950, 1050);

        _host.Step(60);
        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?");
        WaitForTemplate();
        _host.Step();
        Assert.True(player.IsPlaying);
        Assert.InRange(player.TimeMs, 1000, 1100);
    }

    [Fact]
    public void ResetTemplete_LoadsTheVideoTemplateAgain_AndEditVideoTemplete_LeavesItForFreeEditing()
    {
        Load(Film());
        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?");
        WaitForTemplate();
        Assert.Equal(VideoTemplates.TwinName, Selector.CurrentTemplate!.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());

        // The reset goes back to the template the project was loaded with.
        _host.Send("SettingController", "ResetTemplete", "");
        WaitForTemplate();
        _host.StepUntil(() => Selector.CurrentTemplate is not null && Selector.LiveVideoTextures > 0, 300, "the template loaded again");
        Assert.Equal(VideoTemplates.FilmName, Selector.CurrentTemplate!.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.True(Project.isVideoTemplete);

        _host.HostApp.Clear();
        _host.Send("SettingController", "EditVideoTemplete", "");
        _host.StepUntil(() => _host.HostApp.Names.Contains("EnableFooter"), 300, "free editing of the same video");
        Assert.False(Project.isVideoTemplete);
        Assert.True(Project.isVideoEditing);
        Assert.Null(Selector.CurrentTemplate);
        Assert.Equal(_video, Project.OriginalVidePath);
        Assert.Equal((1000f, 9000f), (Project.videoStartTime, Project.videoEndTime));

        // A freely edited video has no template to reset to.
        _host.SendAndStep("SettingController", "ResetTemplete", "");
        Assert.Null(Selector.CurrentTemplate);
        Assert.False(Project.isVideoTemplete);
    }

    [Fact]
    public void BackToTheVideosOwnSound_LoadsTheTemplateAgain_OverThatSound()
    {
        Project.androidVertion = 33;
        Load(Film());
        var first = Selector.CurrentTemplate!;

        _host.Send("SelectMusic", "SetDefaultSong", "");
        _host.StepUntil(() => first.IsDestroyed && Selector.CurrentTemplate is { IsDestroyed: false } && !Selector.templeteLoading,
            300, "the template loaded again");
        _host.StepUntil(() => Selector.LiveVideoTextures > 0, 300, "the video's first frame to apply the template again");

        Assert.Equal(VideoTemplates.FilmName, Selector.CurrentTemplate!.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.True(Project.isVideoTemplete);
        Assert.False(Project.isVideoAudioMute);
        Assert.True(Selector._videoPlayer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AChangedTemplate_TakesItsOwnSongsTrim_AndItsLength()
    {
        string first = _files.Song("first.wav", 20);
        string second = _files.Song("second.wav", 60);
        _host.Send("SelectVideo", "LoadVideoTemplete", Request(Film(), first + "?2?11.967"));
        WaitForTemplate();
        _host.StepUntil(() => Selector.LiveVideoTextures > 0 && Project.audioClip is not null, 300, "the first template with its song");
        Assert.Equal(9.967f, Project.VideoLenght, 3);

        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?" + second + "?5?47.5");
        WaitForTemplate();
        _host.StepUntil(() => Project.SlideshowAudio == second, 300, "the new template's song");

        Assert.Equal(42.5f, Project.VideoLenght, 3);
        Assert.Equal((5f, 47.5f), (Project._AudioStartTime, Project._AudioEndTime));
        Assert.Equal(60, SelectMusic.instance!._AudioSource_SLIDESHOW!.Clip!.LengthSeconds, 1);
    }

    [Theory]
    [InlineData(1920, 1080, 100, 100, 0.21875f, 0, 0.5625f, 1)]
    [InlineData(1080, 1920, 100, 100, 0, 0.21875f, 1, 0.5625f)]
    [InlineData(360, 640, 360, 640, 0, 0, 1, 1)]
    [InlineData(0, 640, 360, 640, 0, 0, 1, 1)]
    [InlineData(360, 640, 0, 0, 0, 0, 1, 1)]
    public void APlace_ShowsTheMiddleOfThePicture_AtThePicturesProportions(float w, float h, float placeW, float placeH, float x, float y, float uw, float uh)
    {
        var uv = VideoData.CoverUv(w, h, new System.Numerics.Vector2(placeW, placeH));
        Assert.Equal((x, y, uw, uh), (uv.X, uv.Y, uv.Width, uv.Height));
    }

    [Fact]
    public void TemplateTexts_StartFromThePlaceholders_AreSetByTheHost_AndComeBackFromSendTextData()
    {
        Load(Film());
        _host.HostApp.Clear();
        _host.SendAndStep("SelectVideo", "SendTextData", "");
        Assert.Equal("""{"Bdate":"","Bmonth":"","data":["Summer Days","August 2026"]}""", (string)_host.HostApp.Named("EditText").Single().Args[^1]);

        const string edited = """{"Bdate":"","Bmonth":"","data":["Road Trip","24 December 2026"]}""";
        _host.SendAndStep("SettingController", "EditedTextData", edited);
        Assert.Equal(Enumerable.Repeat("Road Trip", 6), Shown(0));
        Assert.Equal(Enumerable.Repeat("24 December 2026", 6), Shown(1));
        Assert.Equal(edited, Project._EditTextJson);
        _host.HostApp.Clear();
        _host.SendAndStep("SettingController", "SendTextData", "");
        Assert.Equal(edited, (string)_host.HostApp.Named("EditText").Single().Args[^1]);
    }

    [Fact]
    public void ATemplateTextOverAThousandCharacters_IsCut_AndKeptAsShown()
    {
        Load(Film());
        _host.SendAndStep("SelectVideo", "VideoEditTextData", $$"""{"Bdate":"","Bmonth":"","data":["{{new string('y', 5000)}}","Today"]}""");

        Assert.All(Shown(0), t => Assert.Equal(sticker.EditText.EditTextManager.MaxTextLength + 1, t.Length));
        Assert.All(Shown(1), t => Assert.Equal("Today", t));
        Assert.Equal(Shown(0)[0], EditableTexts.Parse(Project._EditTextJson, "kept")!.data[0]);
    }

    [Fact]
    public void ReloadingTheSameTemplate_KeepsTheUsersTexts_AnotherStartsFromItsPlaceholders_OneWithoutTextsClearsThem()
    {
        Load(Film());
        _host.SendAndStep("SelectVideo", "VideoEditTextData", """{"Bdate":"","Bmonth":"","data":["Mine","Today"]}""");

        _host.Send("SelectVideo", "ChangeVideoTemplete", Film() + "?");
        WaitForTemplate();
        Assert.All(Shown(0), t => Assert.Equal("Mine", t));

        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?");
        WaitForTemplate();
        Assert.All(Shown(0), t => Assert.Equal("Our Trip", t));

        _host.Send("SelectVideo", "ChangeVideoTemplete", Bare() + "?");
        WaitForTemplate();
        Assert.Equal("", Project._EditTextJson);
        _host.HostApp.Clear();
        _host.SendAndStep("SelectVideo", "SendTextData", "");
        Assert.Equal(["NoEditText"], _host.HostApp.Names);
    }

    [Fact]
    public void ATemplateAndAParticleEffect_KeepEachTheirOwnTexts_ForTheExport_AndLosingOneKeepsTheOthers()
    {
        const string templateTexts = """{"Bdate":"","Bmonth":"","data":["Template Title","1 May 2026"]}""";
        const string particleTexts = """{"Bdate":"","Bmonth":"","data":["Anna & James","2 June 2026"]}""";
        Load(Film());
        _host.SendAndStep("SelectVideo", "VideoEditTextData", templateTexts);
        _host.Send("ParticleEffects", "LoadParticleNow", Write(ParticleTemplates.WeddingName, ParticleTemplates.WeddingHearts()));
        _host.Step();
        _host.StepUntil(() => ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: not null }, 300, "the particle effect");
        Assert.Equal(templateTexts, Project.EditTextsOf(TextsOwner.Template));
        Assert.Equal("", Project.EditTextsOf(TextsOwner.Particle));

        _host.SendAndStep("ParticleEffects", "ParticleEditTextData", particleTexts);
        Assert.Equal(templateTexts, Project.EditTextsOf(TextsOwner.Template));
        Assert.Equal(particleTexts, Project.EditTextsOf(TextsOwner.Particle));
        Assert.All(Shown(0), t => Assert.Equal("Template Title", t));

        _host.SendAndStep("ParticleEffects", "RemoveParticleEffect", "");
        Assert.Equal(templateTexts, Project.EditTextsOf(TextsOwner.Template));
        Assert.Equal("", Project.EditTextsOf(TextsOwner.Particle));

        // Another template starts from its placeholders in the preview, so nothing of the last one's texts is kept for it.
        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?");
        WaitForTemplate();
        Assert.All(Shown(0), t => Assert.Equal("Our Trip", t));
        Assert.Equal("", Project.EditTextsOf(TextsOwner.Template));
    }

    [Fact]
    public void ASecondTemplateMessage_WhileTheFirstLoads_IsRefused()
    {
        _host.Send("SelectVideo", "LoadVideoTemplete", Request(Film()));
        _host.Send("SelectVideo", "ChangeVideoTemplete", Twin() + "?");
        _host.Send("SelectVideo", "LoadVideoTemplete", Request(Twin()));
        WaitForTemplate();

        Assert.Equal(2, _host.LogSink.Entries.Count(e => e.Message.Contains("already loading", StringComparison.Ordinal)));
        Assert.Equal(VideoTemplates.FilmName, Selector.CurrentTemplate!.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.Single(Selector._VideoEffectParent!.Children);
    }

    [Fact]
    public void ManyTemplateChanges_KeepOneInstance_OneBundle_AndOneVideoTexture()
    {
        Load(Film());
        var bundles = new List<Engine.Bundles.Bundle> { Project._VideoEffectAsset! };
        var textures = new List<Engine.Rendering.RenderTexture> { CurrentVideoTexture };
        for (int i = 0; i < 12; i++)
        {
            _host.Send("SelectVideo", "ChangeVideoTemplete", (i % 2 == 0 ? Twin() : Film()) + "?");
            WaitForTemplate();
            bundles.Add(Project._VideoEffectAsset!);
            textures.Add(CurrentVideoTexture);
            Assert.Equal(1, Selector.LiveVideoTextures);
            Assert.Single(Selector._VideoEffectParent!.Children);
        }
        Assert.All(bundles.SkipLast(1), b => Assert.False(b.IsLoaded));
        Assert.True(bundles[^1].IsLoaded);
        // Each application makes its own texture and releases the one before.
        Assert.True(textures.Distinct().Count() > 10);
        var live = new[] { Selector._VideoRendererPortrait, Selector._VideoRendererLandscape, Selector._VideoRendererSquare };
        Assert.All(textures.Where(t => !live.Contains(t)), t => Assert.True(t.IsDestroyed));
        Assert.False(textures[^1].IsDestroyed);
    }

    [Fact]
    public void ADraft_RestoresItsSize_ZoomAndTexts()
    {
        string draft = JsonMapper.ToJson(new VideoTempleteDraftData
        {
            VideoPath = _video + "?0?5000",
            VideoTemplete = Film(),
            Song = "",
            VideoOrignalSong = "own-sound.m4a",
            Ratio = "2",
            VideoZoom = "1.25",
            Text = """{"Bdate":"","Bmonth":"","data":["Saved","Yesterday"]}""",
        });
        _host.Send("SelectVideo", "LoadVideoTempleteDraft", draft);
        WaitForTemplate();
        _host.StepSeconds(1.2);

        Assert.Equal(Aspects.Square, Project.CurrentSelectedSize);
        Assert.True(Selector.CurrentTemplate!.LayoutOf(Aspects.Square)!.ActiveSelf);
        Assert.Equal(1.25f, SettingController.instance!._CurrentVideoZoomValue);
        Assert.Contains("own-sound.m4a", Selector._TempVideoEditData);
        Assert.All(Shown(0), t => Assert.Equal("Saved", t));
        Assert.False(Selector.isDraftVideo);
    }

    [Fact]
    public void AnUnreadableBundle_ChangesNothing_AndABundleWithoutItsObject_LeavesNoInstance()
    {
        Load(Film());
        var bundle = Project._VideoEffectAsset!;
        _host.Send("SelectVideo", "ChangeVideoTemplete", _files.PathOf("missing.bundle") + "?");
        WaitForTemplate();
        Assert.True(bundle.IsLoaded);
        Assert.False(Selector.templeteLoading);

        var renamed = _files.PathOf("Renamed.bundle");
        File.Copy(Film(), renamed);
        _host.Send("SelectVideo", "ChangeVideoTemplete", renamed + "?");
        WaitForTemplate();
        Assert.Null(Selector.CurrentTemplate);
        Assert.True(_host.LogSink.Contains("holds no object named \"Renamed\""));
        Assert.False(Selector.templeteLoading);
    }

    [Fact]
    public void Effects_AreAddedByKeyToTheEffectObject_AndRemovalGoesBackToThePlainDefault()
    {
        _host.SendAndStep("SelectVideo", "RemoveVideoEffectData", "");
        var effect = Selector._CurrentEffect!;
        Assert.Equal("DefaultVideoEffect", effect.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());

        _host.SendAndStep("SelectVideo", "videoEffectData", "Sepia");
        _host.SendAndStep("SelectVideo", "videoEffectData", "Glitch");
        _host.SendAndStep("SelectVideo", "videoEffectData", "NoSuchKey");
        var slot = effect.GetChild(0);
        Assert.Equal([typeof(SepiaEffect), typeof(GlitchEffect)], slot.Components.OfType<Engine.Rendering.ImageEffect>().Select(c => c.GetType()));
        Assert.True(_host.LogSink.Contains("Unknown video effect 'NoSuchKey'"));

        _host.SendAndStep("SelectVideo", "RemoveVideoEffectData", "");
        Assert.True(effect.IsDestroyed);
        Assert.Empty(Selector._CurrentEffect!.GetChild(0).Components.OfType<Engine.Rendering.ImageEffect>());
        Assert.Equal(1, Selector.LiveVideoTextures);
    }

    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
    }
}
