using Versecraft.Scenes;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.Export;

public sealed class ExportComposersTests
{
    private sealed class CountingComposer(ContentKind kind) : IExportComposer
    {
        public List<ExportController> Composed { get; } = new();

        public ContentKind Kind => kind;

        public string FilePrefix => "Counted-";

        public float RecordedLength(ExportController record) => 0;

        public void Compose(ApplyExportSettings export, ExportController record) => Composed.Add(record);
    }

    private static void MarkKind(ExportController record, ContentKind kind)
    {
        record.IsSlideshow = kind == ContentKind.Slideshow;
        record.isVideoEditing = kind == ContentKind.VideoEditing;
        record.isAudioStory = kind == ContentKind.AudioStory;
    }

    [Theory]
    [InlineData(ContentKind.VideoEditing)]
    [InlineData(ContentKind.AudioStory)]
    public void KindWithoutAComposer_ReturnsToThePreviewWithItsReason_AndRecordsNothing(ContentKind kind)
    {
        using var f = new ExportFixture();
        MarkKind(f.UseLyricsProject(), kind);
        // A registry without that kind: the export scene's composers lack it.
        f.Host.Engine.Scenes.Register(ExportScreenBuilder.SceneName, scene =>
        {
            ExportScreenBuilder.Build(scene);
            ContentKinds.Of(scene.Engine).Remove(kind);
        });
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(2);
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName && ApplyExportSettings.instance is null, 20, "the preview");

        Assert.Contains($"Export of this content ({kind}) cannot be made: no export is registered for it", f.Toasts.Shown);
        Assert.Empty(f.Recorders.Made);
        // Nothing was handed over: the project is kept as it was, to be exported again.
        Assert.False(f.Project.IsBackFromRecord);
    }

    [Fact]
    public void RegisteredComposer_BuildsItsKind_AndTheLyricalOneIsNotCalled()
    {
        using var f = new ExportFixture();
        var edit = new CountingComposer(ContentKind.VideoEditing);
        f.Host.Engine.Scenes.Register(ExportScreenBuilder.SceneName, scene =>
        {
            ExportScreenBuilder.Build(scene);
            ContentKinds.Of(scene.Engine).Register(edit);
        });
        var record = f.UseLyricsProject();
        MarkKind(record, ContentKind.VideoEditing);
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(5);

        Assert.Same(record, Assert.Single(edit.Composed));
        Assert.Equal(ExportScreenBuilder.SceneName, f.ActiveScene);
        // The lyrical composer would have placed the lyrics template.
        Assert.Null(ApplyExportSettings.instance!.CurrentTemplate);
        Assert.True(record.IsExport);
    }
}
