using System.Numerics;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using Xunit;

namespace Versecraft.Tests.Export;

public sealed class AudioStoryExportTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-story-export-" + Guid.NewGuid().ToString("N"));

    public AudioStoryExportTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A story of the "Paper Diary" template over a red picture in the "Polaroid" filter, its song <paramref name="seconds"/> long.</summary>
    private void UseStory(ExportFixture f, double seconds, float trimStart = 0, float trimEnd = 0)
    {
        ModuleComponents.RegisterDefaults();
        string templatePath = Path.Combine(_folder, AudioStoryTemplates.TypedName + ".bundle");
        AudioStoryTemplates.PaperDiary().Write(templatePath);
        string filterPath = Path.Combine(_folder, FilterTemplates.PolaroidName + ".bundle");
        FilterTemplates.Polaroid().Write(filterPath);
        var record = f.Project;
        record.isAudioStory = true;
        record.CurrentSelectedSize = Aspects.Portrait;
        record.QualityWidth = 720;
        record.androidVertion = 33;
        record._AudioStoryTempleteAssetBundle = Bundle.Open(templatePath);
        record._AudioStoryTemplete = record._AudioStoryTempleteAssetBundle.Load(AudioStoryTemplates.TypedName);
        record._AudioStoryTemplete!.GetComponent<AudioStoryData>()!._LyricalObject!.Transform.LocalPosition = new Vector3(0, 140, 0);
        record._ImageFilterAsset = Bundle.Open(filterPath);
        record._ImageFilter = record._ImageFilterAsset.Load(FilterTemplates.PolaroidName);
        record._AudioStory_UserImage = Sprite.Create(Texture2D.Solid(8, 8, new Color(1, 0, 0, 1)), "picture");
        record._SongTitleName = "Story Title";
        record._CurrentLyricalJsonData = MinimalLyricsProject.Lines(("first line", 0.5), ("second line", 9));
        record.audioClip = record._CurrentAudioClip = ExportFixture.Song(seconds);
        record.AudioPath = "/songs/story.mp3";
        record.CheckAudioWithTime = trimEnd > 0;
        record._AudioStartTime = trimStart;
        record._AudioEndTime = trimEnd;
        record.VideoLenght = trimEnd > 0 ? trimEnd - trimStart : (float)seconds;
    }

    [Theory]
    [InlineData(2.0, 0f, 0f, 60)]
    [InlineData(6.0, 2f, 3.5f, 45)]
    public void Export_RecordsAPortraitStory_AsLongAsItsSongOrTrim_WithThePictureTitleAndLyrics(double seconds, float start, float end, int frames)
    {
        using var f = new ExportFixture();
        UseStory(f, seconds, start, end);

        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(12);
        var composer = ApplyExportSettings.instance!;
        var template = composer.CurrentTemplate!;
        var data = template.GetComponent<AudioStoryData>()!;
        Assert.True(composer._AudioStoryContain!.ActiveSelf);
        Assert.False(composer._LyricsContain!.ActiveSelf);
        Assert.Same(composer._TempleteParent, template.Parent);
        Assert.Equal(new Vector3(0, 140, 0), data._LyricalObject!.Transform.LocalPosition);
        Assert.Equal("Story Title", data._UserRichText!.Text);
        Assert.Same(f.Project._CurrentLyricalJsonData, data._myLyricSynchronizer_t!._LyricalData);
        var filter = Assert.Single(composer._AudioStory_UserImage!.SceneObject.Children).GetComponent<FilterData>()!;
        Assert.True(filter.Portrait!.ActiveSelf);
        Assert.Same(f.Project._AudioStory_UserImage, filter._ImageLists_Portrait[0]._Images[^1].Sprite);
        Assert.InRange(ReplayCamTime(), start, start + 0.5);

        f.Host.StepUntil(() => VorelTuno.ReplayCam.instance is not { IsRecording: true }, 600, "recording end");

        var recorder = Assert.Single(f.Recorders.Made);
        Assert.Equal((720, 1280), (recorder.Settings.Width, recorder.Settings.Height));
        Assert.StartsWith("Audio_Story-", Path.GetFileName(recorder.Settings.OutputPath));
        Assert.InRange(recorder.FrameTimesNs.Count, frames - 2, frames + 2);
        // The song is recorded into the file in the same pass, not joined by the host afterwards.
        Assert.True(recorder.Settings.AudioSampleRate > 0);
        Assert.InRange(recorder.SampleFrames / (double)recorder.Settings.AudioSampleRate, frames / 30.0 - 0.1, frames / 30.0 + 0.1);
        f.Host.StepUntil(() => f.Host.HostApp.Named("WithAudiocreateVideo").Any(), 60, "the file handed over");
        Assert.Empty(f.Host.HostApp.Named("prepareSongForCreateVideo"));
        Assert.Empty(f.Host.HostApp.Named("createVideo"));
    }

    [Fact]
    public void AStoryInThePreviewsDefaultFilter_ExportsWithItsPicture_InTheExportScenesOwnDefault()
    {
        using var f = new ExportFixture();
        UseStory(f, 2.0);
        ExportController.UnloadBundle(ref f.Project._ImageFilterAsset, "image filter");
        // The five-field story takes the preview's default filter, which goes with the preview scene.
        FilterManager.instance!.UseDefaultFilter();
        var previewDefault = f.Project._ImageFilter;

        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(12);

        Assert.True(previewDefault!.IsDestroyed);
        var composer = ApplyExportSettings.instance!;
        var filter = Assert.Single(composer._AudioStory_UserImage!.SceneObject.Children).GetComponent<FilterData>()!;
        Assert.True(filter.Portrait!.ActiveSelf);
        Assert.Contains(filter._ImageLists_Portrait.SelectMany(l => l._Images), i => ReferenceEquals(i.Sprite, f.Project._AudioStory_UserImage));
    }

    private static double ReplayCamTime() => VorelTuno.ReplayCam.instance!.microphoneSource!.Time;

    [Fact]
    public void Export_OfAStoryWithoutItsTemplate_ReturnsToThePreview_WithAToast()
    {
        using var f = new ExportFixture();
        UseStory(f, 2.0);
        f.Project._AudioStoryTemplete = null;

        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(3);

        Assert.Equal(PreviewScreenBuilder.SceneName, f.ActiveScene);
        Assert.Empty(f.Recorders.Made);
        Assert.Contains(f.Toasts.Shown, t => t.Contains("audio story", StringComparison.Ordinal));
    }
}
