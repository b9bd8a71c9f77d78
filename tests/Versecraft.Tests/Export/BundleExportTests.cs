using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Content.Authoring;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.Export;

/// <summary>Exports of templates and overlays that come from bundle files authored in the test.</summary>
public class BundleExportTests
{
    private static Bundle LyricsBundle()
    {
        var b = new BundleBuilder();
        var root = b.AddObject("Authored Lyrics", ui: true).Stretch();
        var data = root.Add<TemplateData>();
        foreach (var aspect in Aspects.Names)
        {
            var layout = root.Child(aspect, ui: true).Stretch();
            var lyrics = layout.Child("Lyrics", ui: true).Rect(sizeDelta: new Vector2(600, 120));
            var text = lyrics.Child("Line", ui: true).Stretch().Add<Text>();
            var spectrum = layout.Child("Spectrum", ui: true).Rect(sizeDelta: new Vector2(600, 80));
            var bars = Enumerable.Range(0, 3).Select(i => spectrum.Child("Bar " + i, ui: true).Rect(sizeDelta: new Vector2(20, 60))).ToArray();
            data.Set($"_{aspect}Object", layout).Set($"_{aspect}Spectrum", bars);
            var sync = layout.Add<LyricalSync>()
                .Set("_LyricalObject", lyrics)
                .Set("TotalNoOfAnimation", 1)
                .Set("_LyricalTextData", new object[] { new Dictionary<string, object?> { ["_Text"] = new object[] { text } } });
            data.Set($"_myLyricSynchronizer_{aspect}", sync);
        }
        return Bundle.Open(b.ToBytes(), "authored-lyrics.bundle");
    }

    [Fact]
    public void AuthoredTemplate_IsPlacedAndItsLyricsStart_AndItsBundleIsReleasedOnTheReturn()
    {
        ModuleComponents.RegisterDefaults();
        using var f = new ExportFixture();
        var record = f.UseLyricsProject(Aspects.Portrait);
        var bundle = LyricsBundle();
        record._LyricsTempleteAssetBundle = bundle;
        record._LyricsTemplete = bundle.Load("Authored Lyrics");
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");

        var data = ApplyExportSettings.instance!.CurrentTemplate!.GetComponent<TemplateData>()!;
        Assert.NotSame(record._LyricsTemplete, ApplyExportSettings.instance.CurrentTemplate);
        var line = data._PortraitObject!.FindChild("Lyrics/Line")!.GetComponent<Text>()!;
        Assert.Equal("first line", line.Text);
        Assert.Equal(record._LyricsPosition, data._myLyricSynchronizer_Portrait!._LyricalObject!.LocalPosition);
        Assert.Equal(-580, data._PortraitSpectrum[0].Parent!.Transform.LocalPosition.Y);

        f.Host.StepUntil(() => !ReplayCam.instance!.IsRecording, 300, "recording end");
        f.Host.SendAndStep("AddAudioLoding", "addAudioSuccess");
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName, 5, "the preview");
        Assert.False(bundle.IsLoaded);
        Assert.Null(f.Project._LyricsTempleteAssetBundle);
    }

    [Fact]
    public void TextsAndStickers_ArePlacedFromTheirStyleBundles_UnmatchedOnesLeftOut()
    {
        using var f = new ExportFixture();
        var b = new BundleBuilder();
        b.AddObject("Sticker Star", ui: true).Rect(sizeDelta: new Vector2(80, 80)).Add<Image>();
        var styles = Bundle.Open(b.ToBytes(), "stickers.bundle");
        var record = f.UseLyricsProject();
        record._AssetBundleStores.Add(new AssetBundleStore { assetBundle = styles, templateName = "Sticker Star" });
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        record.textData.Add(new TextExportData { templateName = "Sticker Star", textPosition = new Vector2(100, 50), localScale = new Vector3(2, 2, 1), Rotation = rotation, textSize = new Vector2(200, 90) });
        record.textData.Add(new TextExportData { templateName = "Sticker Star", textPosition = new Vector2(-100, 0) });
        record.textData.Add(new TextExportData { templateName = "No Such Style" });
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(2);

        var parent = ApplyExportSettings.instance!.textParent!;
        Assert.True(parent.ActiveSelf);
        Assert.Equal(2, parent.ChildCount);
        var holder = parent.GetChild(0);
        Assert.Equal(new Vector3(100, 50, 0), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), holder.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 90), holder.RectTransform!.SizeDelta);
        Assert.True(Quaternion.Dot(rotation, holder.Transform.Rotation) > 0.9999f);
        Assert.Equal("Sticker Star", holder.GetChild(0).Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.NotNull(holder.GetChild(0).GetComponent<Image>());
    }

    [Fact]
    public void AnOverlayWithIn_AndOutTimesShowsOnlyBetweenThemInTheExport()
    {
        using var f = new ExportFixture();
        var b = new BundleBuilder();
        b.AddObject("Sticker Star", ui: true).Rect(sizeDelta: new Vector2(80, 80)).Add<Image>();
        var styles = Bundle.Open(b.ToBytes(), "stickers.bundle");
        var record = f.UseLyricsProject(seconds: 8);
        record._AssetBundleStores.Add(new AssetBundleStore { assetBundle = styles, templateName = "Sticker Star" });
        record.textData.Add(new TextExportData { templateName = "Sticker Star", startTime = 2, endTime = 5 });
        record.textData.Add(new TextExportData { templateName = "Sticker Star" });
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step();
        f.Host.StepUntil(() => VorelTuno.ReplayCam.instance is { IsRecording: true }, 30, "recording start");
        var composer = ApplyExportSettings.instance!;
        var timed = composer.textParent!.GetChild(0).GetChild(0);
        var always = composer.textParent.GetChild(1).GetChild(0);
        var seen = new List<(float At, bool Timed, bool Always)>();
        while (VorelTuno.ReplayCam.instance is { IsRecording: true } && seen.Count < 400)
        {
            f.Host.Step();
            seen.Add((composer.RecordedSeconds, timed.ActiveInHierarchy, always.ActiveInHierarchy));
        }

        Assert.True(seen.Count > 6 * 30, $"{seen.Count} frames");
        Assert.All(seen, s => Assert.True(s.Always));
        Assert.All(seen.Where(s => s.At is < 1.95f or > 5.05f), s => Assert.False(s.Timed, $"shown at {s.At:0.000} s"));
        Assert.All(seen.Where(s => s.At is > 2.05f and < 4.95f), s => Assert.True(s.Timed, $"hidden at {s.At:0.000} s"));
    }

    [Fact]
    public void ATextOverlayShowsTheTypedTextInTheExport_AndAStickerItsPicture()
    {
        using var f = new ExportFixture();
        var style = Bundle.Open(Versecraft.Content.Templates.OverlayStyles.BoldOutlineStyle().ToBytes(), "Bold Outline.bundle");
        var record = f.UseLyricsProject();
        record._AssetBundleStores.Add(new AssetBundleStore { assetBundle = style, templateName = "Bold Outline" });
        record.textData.Add(new TextExportData { templateName = "Bold Outline", _TextString = "Merry and bright" });
        record.textData.Add(new TextExportData { templateName = "Bold Outline" });
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(2);

        var parent = ApplyExportSettings.instance!.textParent!;
        string[] Shown(int i) => parent.GetChild(i).GetChild(0).GetComponent<sticker.EditText.EditTextData>()!._Text[0]._Text.Select(t => t.Text).Distinct().ToArray();
        Assert.Equal(["Merry and bright"], Shown(0));
        // No typed text: the style's own words.
        Assert.Equal([Versecraft.Content.Templates.OverlayStyles.Placeholder], Shown(1));
    }
}
