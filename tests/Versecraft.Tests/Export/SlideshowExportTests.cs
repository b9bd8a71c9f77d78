/*
 * Exports slideshows through transitions that are authored in code, written to a bundle file and
 * opened from it. OpenTransition prepares the bundle, UseSlideshow fills the project, and the
 * export then runs as in the app, with the results read from the fake recorder, the host app, the
 * toasts and the log. The cases are a transition that starts the recording itself, one that never
 * does, and a template name that the bundle lacks. Bundles lie in a temporary folder that is made
 * in the constructor and deleted in Dispose.
 */
using Versecraft.Content.Authoring;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.Export;

public sealed class SlideshowExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder and cases cannot meet in one bundle file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-slides-" + Guid.NewGuid().ToString("N"));

    public SlideshowExportTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Bundle OpenTransition(Func<BundleBuilder> author, string name)
    {
        // Registration comes before authoring and opening, since the transitions are built from
        // module components such as SlideShowData.
        ModuleComponents.RegisterDefaults();
        string path = Path.Combine(_folder, name + ".bundle");
        author().Write(path);
        return Bundle.Open(path);
    }

    /// <summary>A slideshow of <paramref name="pictures"/> pictures at <paramref name="seconds"/> each, through a transition.</summary>
    private static void UseSlideshow(ExportFixture f, Bundle transition, string name, int pictures, float seconds, int aspect = Aspects.Portrait)
    {
        ModuleComponents.RegisterDefaults();
        var record = f.Project;
        record.IsSlideshow = true;
        record.CurrentSelectedSize = aspect;
        record.QualityWidth = 720;
        record.androidVertion = 33;
        // The content of the pictures does not matter here, only their number, so tiny white ones
        // do.
        record._Sprites = Enumerable.Range(0, pictures).Select(i => Sprite.Create(Texture2D.Solid(8, 8, Color.White), "p" + i)).ToList();
        record._TransitionAssetBundle = transition;
        record._TransitionTemplateName = name;
        record.Duration = seconds;
        // Has to agree with the two values it is made from: 4 pictures at 0.5 seconds make 2
        // seconds.
        record.SlideshowVideoLength = seconds * pictures;
        // At 30 seconds the song outlasts the slideshows here, so it is the pictures that end the
        // recording.
        record.audioClip = ExportFixture.Song(30);
        record.SlideshowAudio = "/songs/slides.mp3";
    }

    [Theory]
    [InlineData(Aspects.Portrait, 720, 1280)]
    [InlineData(Aspects.Landscape, 1280, 720)]
    [InlineData(Aspects.Square, 720, 720)]
    public void Export_RecordsPicturesTimesSecondsPerSlide_FromTheFirstPicture(int aspect, int width, int height)
    {
        using var f = new ExportFixture();
        UseSlideshow(f, OpenTransition(TransitionTemplates.SoftSlide, TransitionTemplates.SoftSlideName), TransitionTemplates.SoftSlideName, 4, 0.5f, aspect);

        f.ExportToEnd();

        var recorder = Assert.Single(f.Recorders.Made);
        Assert.Equal((width, height), (recorder.Settings.Width, recorder.Settings.Height));
        // 4 pictures at 0.5 seconds are 2 seconds, or 60 frames at 30 a second; one more is
        // allowed at the end.
        Assert.InRange(recorder.FrameTimesNs.Count, 60, 61);
        Assert.StartsWith("Dovra_Slideshow-", Path.GetFileName(recorder.Settings.OutputPath));
        var composer = ApplyExportSettings.instance!;
        var data = composer.CurrentTemplate!.GetComponent<SlideShowData>()!;
        Assert.True(data.LayoutOf(aspect)!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 3).Where(a => a != aspect), a => Assert.False(data.LayoutOf(a)!.ActiveSelf));
        // The counter has gone through the 4 pictures by the end, so none was left out.
        Assert.Equal(4, data.LayoutOf(aspect)!.GetComponent<ImagesManager>()!.CurrentImage);
        // The missing log line shows that the transition started the recording and the composer
        // did not have to step in.
        Assert.False(f.Host.LogSink.Contains("did not start the recording"));
    }

    /// <summary>
    /// Covers the fallback: a layout without animation events gives no signal to start, so the
    /// composer has to start the recording, log that it did, and still bring it to an end.
    /// </summary>
    [Fact]
    public void Export_OfALayoutThatNeverStartsTheRecording_IsStartedByTheComposer_AndEnds()
    {
        using var f = new ExportFixture();
        UseSlideshow(f, OpenTransition(Silent, "Silent"), "Silent", 3, 0.5f);

        f.ExportToEnd();

        var recorder = Assert.Single(f.Recorders.Made);
        // 3 pictures at 0.5 seconds are 1.5 seconds, or 45 frames. The range is a little wider
        // than above, since here the composer picks the moment of the start.
        Assert.InRange(recorder.FrameTimesNs.Count, 43, 46);
        Assert.True(f.Host.LogSink.Contains("did not start the recording"));
        Assert.Single(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    [Fact]
    public void Export_WithoutAnOpenTransition_ReturnsToThePreview_WithAToast()
    {
        using var f = new ExportFixture();
        // The bundle itself is open and valid; it is the name that matches nothing in it.
        UseSlideshow(f, OpenTransition(TransitionTemplates.SoftSlide, TransitionTemplates.SoftSlideName), "No Such Template", 3, 0.5f);

        // Loaded and stepped by hand, because no recording will start; three steps have to be
        // enough to be back in the preview.
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(3);

        Assert.Equal(PreviewScreenBuilder.SceneName, f.ActiveScene);
        Assert.Empty(f.Recorders.Made);
        Assert.Contains(f.Toasts.Shown, t => t.Contains("transition", StringComparison.Ordinal));
    }

    /// <summary>A transition whose layouts have a beat and pictures but no animation events at all.</summary>
    private static BundleBuilder Silent()
    {
        var b = new BundleBuilder();
        var root = b.AddObject("Silent", ui: true).Stretch();
        var data = root.Add<SlideShowData>();
        foreach (var aspect in Aspects.Names)
        {
            var layout = root.Child(aspect, ui: true).Stretch();
            var image = layout.Child("Slide", ui: true).Stretch().Add<Engine.UI.Image>();
            // The beat expects 3 pictures, the number its test passes to UseSlideshow.
            var beat = layout.Add<SlideShowManager>().Set("TotalNoOfImage", 3)
                .Set("ImageList", new object[] { new Dictionary<string, object?> { ["ImageList"] = new object[] { image } } });
            layout.Add<ImagesManager>().Set("_MySlideShowManager", beat);
            // The field name is put together from the aspect's name, so the entries of
            // Aspects.Names have to match the fields of SlideShowData.
            data.Set(aspect + "Template", layout);
        }
        b.Main = root;
        return b;
    }
}
