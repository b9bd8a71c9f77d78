/*
 * Checks that the panel's controls follow the project record: which choice stands out, which
 * controls are off and what reason is shown. One group of tests asks HostPanel.GatesFor directly,
 * with a record built by Record or with none. The other goes through Start, which puts a live
 * panel over such a record on a headless host. Those tests write fields on the record, step the
 * host so the panel reads them, then find scene objects by name to see faces, reasons and slider
 * values. Messages are recorded too, so a test can prove that none went out.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>The panel shows the project's choices and says which controls cannot act now, and why.</summary>
public sealed class PanelChoicesTests
{
    /// <summary>
    /// Lyrics has no flag of its own on the record: it is what remains when the slideshow, video
    /// edit and story flags are all false.
    /// </summary>
    public enum Kind { Lyrics, Slideshow, VideoEdit, Story }

    public enum Behind { Nothing, Pictures, Video, Wallpaper }

    /// <summary>
    /// Each flag is compared with a single enum value, so at most one kind flag and one background
    /// flag come out true. Kind.Lyrics with Behind.Nothing leaves all six false.
    /// </summary>
    private static ExportController Record(HeadlessHost host, Kind kind, Behind behind)
    {
        var record = host.Create("ExportController").AddComponent<ExportController>();
        record.IsSlideshow = kind == Kind.Slideshow;
        record.isVideoEditing = kind == Kind.VideoEdit;
        record.isAudioStory = kind == Kind.Story;
        record.IsSelectedWallpaper = behind == Behind.Pictures;
        record.IsSelectedVideoInLyrics = behind == Behind.Video;
        record.IsLiveWallPaperSelected = behind == Behind.Wallpaper;
        return record;
    }

    /// <summary>
    /// The four strings are the reasons expected for position, overlay, grayscale and motion; null
    /// means the control can act. A live wallpaper counts as something behind the lyrics for the
    /// overlay but not as pictures for grayscale, so its row holds null and then NoPictures. A
    /// video edit allows both with no background flag set. Only the lyrics kind is tried with
    /// lyricsPlaced both ways, and false turns the position off with NoProject.
    /// </summary>
    [Theory]
    [InlineData(Kind.Lyrics, Behind.Nothing, true, null, HostPanel.NothingBehind, HostPanel.NoPictures, HostPanel.NotSlideshow)]
    [InlineData(Kind.Lyrics, Behind.Pictures, true, null, null, null, HostPanel.NotSlideshow)]
    [InlineData(Kind.Lyrics, Behind.Video, true, null, null, null, HostPanel.NotSlideshow)]
    [InlineData(Kind.Lyrics, Behind.Wallpaper, true, null, null, HostPanel.NoPictures, HostPanel.NotSlideshow)]
    [InlineData(Kind.Lyrics, Behind.Nothing, false, HostPanel.NoProject, HostPanel.NothingBehind, HostPanel.NoPictures, HostPanel.NotSlideshow)]
    [InlineData(Kind.Slideshow, Behind.Nothing, false, HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotLyrics, null)]
    [InlineData(Kind.VideoEdit, Behind.Nothing, false, HostPanel.NotLyrics, null, null, HostPanel.NotSlideshow)]
    [InlineData(Kind.Story, Behind.Nothing, true, HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotSlideshow)]
    public void WhatCanActNow_FollowsTheProject(Kind kind, Behind behind, bool lyricsPlaced, string? position, string? overlay, string? grayscale, string? motion)
    {
        using var host = new HeadlessHost();
        var record = Record(host, kind, behind);
        var gates = HostPanel.GatesFor(record, lyricsPlaced, hasDraft: true);
        Assert.Equal((position, overlay, grayscale, motion, (string?)null), (gates.Position, gates.Overlay, gates.Grayscale, gates.Motion, gates.Draft));
    }

    [Fact]
    public void WithoutAProject_NothingActs_AndWithoutADraft_DraftDoesNot()
    {
        // With no record the missing project outranks the finer reasons, such as NothingBehind or
        // NotSlideshow. The draft has a gate of its own, decided by hasDraft.
        var gates = HostPanel.GatesFor(null, lyricsPlaced: false, hasDraft: false);
        Assert.All(new[] { gates.Position, gates.Overlay, gates.Grayscale, gates.Motion }, g => Assert.Equal(HostPanel.NoProject, g));
        Assert.Equal(HostPanel.NoDraft, gates.Draft);
    }

    /// <summary>The panel over a project record of that kind, and the record of the messages it sends (ended with the host).</summary>
    private static (HeadlessHost Host, ExportController Record, HostMessageRecord Sent, HostPanel Panel) Start(Kind kind, Behind behind)
    {
        // The host is handed over undisposed, so each caller must take it into a using of its own.
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var record = Record(host, kind, behind);
        // Recording starts before the panel exists, so messages sent while it is built or takes
        // its first frame would be caught as well.
        var settings = host.Engine.Messages.Record();
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp());
        // The first frame lets the panel read the record, so callers can check controls straight
        // after Start.
        host.Step();
        return (host, record, settings, panel);
    }

    /// <summary>The panel's button of that label in the column beside the pages (the aspect, quality, position and motion rows).</summary>
    private static Button ButtonNamed(HeadlessHost host, string name) =>
        host.Engine.Find("SharedColumn")!.Children.Single(c => c.Name == name && c.GetComponent<Button>() is not null).GetComponent<Button>()!;

    /// <summary>
    /// The button's colour is read from the Image on the same scene object, which is where a
    /// chosen, idle or off face shows.
    /// </summary>
    private static Color Face(HeadlessHost host, string name) => ButtonNamed(host, name).SceneObject.GetComponent<Image>()!.Color;

    /// <summary>
    /// Sliders are told apart by their order in the column, not by name: "Black overlay" takes the
    /// first and any other section the second. Adding or moving a slider ahead of these would make
    /// the tests read the wrong one.
    /// </summary>
    private static Slider SliderUnder(HeadlessHost host, string section) =>
        host.Engine.Find("SharedColumn")!.Children.Where(c => c.GetComponent<Slider>() is not null).ElementAt(section == "Black overlay" ? 0 : 1).GetComponent<Slider>()!;

    private static string Reason(HeadlessHost host, string section) => host.Engine.Find("Reason " + section)!.GetComponent<Text>()!.Text;

    [Fact]
    public void TheChosenAspectQualityPositionAndMotion_StandOut_AndFollowTheProject()
    {
        var (host, record, _, _) = Start(Kind.Slideshow, Behind.Nothing);
        using var _h = host;
        record.CurrentSelectedSize = Aspects.Landscape;
        record.QualityWidth = 480;
        record.IsMotionOn = true;
        record._MotionIndex = 3;
        // The fields were written straight to the record, with no message to the panel, so the new
        // faces appear only once a frame has run.
        host.Step();
        Assert.Equal(HostPanel.ChosenFace, Face(host, "Landscape"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "Portrait"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "Square"));
        Assert.Equal(HostPanel.ChosenFace, Face(host, "480p"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "720p"));
        Assert.Equal(HostPanel.ChosenFace, Face(host, "3"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "Off"));

        // _MotionIndex stays 3 while motion is switched off. "Off" must then stand out and "3" go
        // idle, which shows that the switch decides before the index does.
        record.CurrentSelectedSize = Aspects.Square;
        record.IsMotionOn = false;
        host.Step();
        Assert.Equal(HostPanel.ChosenFace, Face(host, "Square"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "Landscape"));
        Assert.Equal(HostPanel.ChosenFace, Face(host, "Off"));
        Assert.Equal(HostPanel.IdleFace, Face(host, "3"));
        // A slideshow has no lyrics position to move: both are off and say why.
        Assert.False(ButtonNamed(host, "Bottom").Interactable);
        Assert.Equal(HostPanel.OffFace, Face(host, "Center"));
        // Quality and position share one heading and one reason line, so the text is searched for
        // the reason instead of being compared whole.
        Assert.Contains(HostPanel.NotLyrics, Reason(host, "Quality · lyrics position"));
    }

    [Fact]
    public void OverlayAndGrayscale_WithNothingBehindTheLyrics_AreOffWithTheReason_ThenActOncePicturesAreBehind()
    {
        var (host, record, sent, _) = Start(Kind.Lyrics, Behind.Nothing);
        using var _h = host;
        var overlay = SliderUnder(host, "Black overlay");
        var gray = SliderUnder(host, "Grayscale");
        Assert.False(overlay.Interactable);
        Assert.False(gray.Interactable);
        Assert.Equal(HostPanel.NothingBehind, Reason(host, "Black overlay"));
        Assert.Equal(HostPanel.NoPictures, Reason(host, "Grayscale"));
        // Motion is a slideshow's: off on a lyrics video.
        Assert.False(ButtonNamed(host, "2").Press());
        Assert.Equal(HostPanel.NotSlideshow, Reason(host, "Slideshow motion"));
        // The refused press above must not reach the module, so the record of messages is still
        // empty here.
        Assert.Empty(sent.To("SettingController"));

        // One flag on the record opens both sliders at the next frame; the panel is not rebuilt,
        // and the slider objects found earlier stay valid.
        record.IsSelectedWallpaper = true;
        record.Transparensy = 200;
        host.Step();
        Assert.True(overlay.Interactable);
        Assert.True(gray.Interactable);
        Assert.Equal("", Reason(host, "Black overlay"));
        Assert.Equal("", Reason(host, "Grayscale"));
        // The slider shows the project's value, and says it.
        Assert.Equal(200, overlay.Value);
        // The number stands in a sibling of the slider named "Value", so it is looked for among
        // the children of the slider's parent.
        Assert.Contains(overlay.SceneObject.Parent!.Children, c => c.Name == "Value" && c.GetComponent<Text>()!.Text == "200");
        // Showing the project's 200 moved the slider from the panel's side. That must not be sent
        // back as if the user had dragged it.
        Assert.Empty(sent.To("SettingController"));

        // Setting the value stands for a drag by the user, and this one does send a message.
        gray.Value = 0.5f;
        // The module takes the value into the project, which the panel shows from then on.
        record.Grayscale = 0.5f;
        host.Step();
        // The list holds exactly one entry, so neither the overlay's earlier change nor the frame
        // after the drag sent anything more. The value travels as text with two decimals.
        Assert.Equal(["GrayscaleManager 0.50"], sent.To("SettingController"));
        Assert.Contains(gray.SceneObject.Parent!.Children, c => c.Name == "Value" && c.GetComponent<Text>()!.Text == "0.50");
    }
}
