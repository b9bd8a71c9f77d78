using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>The desktop host as an editor: back leads to a project that plays again, the user's choices stay.</summary>
public sealed class DesktopEditorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-editor-" + Guid.NewGuid().ToString("N"));

    private sealed class Module : Component
    {
        public readonly List<string> Got = new();

        [HostEntry]
        public void OnBackToStopAudio(string arg) => Got.Add("back");

        [HostEntry]
        public void LoadLyricsDraftTheme(string arg) => Got.Add("draft " + arg);

        [HostEntry]
        public void LoadAssetBundleWithSongBundleLyricAndTemplate(string arg) => Got.Add("full " + arg);
    }

    public DesktopEditorTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "mine"));
        foreach (var f in new[] { "Neon.bundle", "road.wav", "road.lyrics.json" })
        {
            File.WriteAllText(Path.Combine(_folder, "mine", f), "");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private LyricsLibrary Library() => new(Path.Combine(_folder, "content"), Path.Combine(_folder, "mine"));

    [Theory]
    [InlineData(Aspects.Landscape)]
    [InlineData(Aspects.Portrait)]
    public void Back_DropsTheProject_ThenPlaysTheLastChoicesAgain_InTheAspectShownBefore(int aspect)
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var record = host.Create("ExportController").AddComponent<ExportController>();
        var module = host.Create("SettingController").AddComponent<Module>();
        var loader = host.Create("LoadTemplate").AddComponent<Module>();
        var app = new DesktopHostApp();
        var lib = Library();
        HostPanel.Create(host.Engine, app, lib);
        host.Step();
        record.CurrentSelectedSize = aspect;

        // The module's back (Escape, the preview's Back button) and the panel's Back button lead to the same place.
        app.Call("backToMain");
        host.Step();
        Assert.Equal(["back"], module.Got);
        var draft = JsonMapper.FromJson<LyricsDraftData>(Assert.Single(loader.Got)["draft ".Length..]);
        Assert.Equal((lib.Songs[0].Path, lib.LyricsFiles[0].Path, lib.Templates[0].Path), (draft.Song, draft.SongJson, draft.LyricsStyle));
        Assert.Equal(aspect.ToString(System.Globalization.CultureInfo.InvariantCulture), draft.Ratio);

        Assert.True(host.Engine.Find("Back")!.GetComponent<Button>()!.Press());
        host.Step();
        Assert.Equal(["back", "back"], module.Got);
        Assert.Equal(2, loader.Got.Count);
    }

    [Fact]
    public void AfterAnExport_TheSameProjectPlaysAgain_InTheAspectItWasExportedIn()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var record = host.Create("ExportController").AddComponent<ExportController>();
        var loader = host.Create("LoadTemplate").AddComponent<Module>();
        var app = new DesktopHostApp();
        var lib = Library();
        HostPanel.Create(host.Engine, app, lib);
        host.Step();
        record.CurrentSelectedSize = Aspects.Landscape;

        app.Call("hideUIWhenRecord");
        // The module is back in its preview after the export, reset to square.
        record.CurrentSelectedSize = Aspects.Square;
        app.Call("RefressGellary", "Dovra_Lyrics-1.mp4");
        app.Call("LoadVideo");
        host.Step(2);
        Assert.Empty(loader.Got);

        host.Create("SettingController").AddComponent<SettingController>();
        host.Step(3);
        var draft = JsonMapper.FromJson<LyricsDraftData>(Assert.Single(loader.Got)["draft ".Length..]);
        Assert.Equal(("1", lib.Songs[0].Path), (draft.Ratio, draft.Song));
    }

    [Theory]
    [InlineData(480, 480)]
    [InlineData(720, 720)]
    public void TheStoredQuality_IsTheExportSize_AfterTheProgramStartsAgain(int stored, int expected)
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        host.Preferences.SetInt(DatabaseManagement.QualityKey, stored);
        host.Engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        HostPanel.Create(host.Engine, new DesktopHostApp(), Library());
        host.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
        host.Step(3);
        Assert.Equal(expected, ExportController.instance!.QualityWidth);
        Assert.Equal(stored, DatabaseManagement.instance!.GetQuality());
    }

    [Fact]
    public void DroppedFiles_AreKeptInTheUsersFolder_AndOfferedAtTheNextStart()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var lib = Library();
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp(), lib);
        host.Step();
        var elsewhere = Path.Combine(_folder, "downloads");
        Directory.CreateDirectory(elsewhere);
        string song = Path.Combine(elsewhere, "summer.mp3"), taken = Path.Combine(elsewhere, "road.wav"), other = Path.Combine(elsewhere, "notes.doc");
        File.WriteAllText(song, "song bytes");
        File.WriteAllText(taken, "another song of a name the user's folder has");
        File.WriteAllText(other, "");

        panel.AddDropped([song, taken, other]);
        panel.AddDropped([song]);

        string mine = Path.Combine(_folder, "mine");
        Assert.Equal("song bytes", File.ReadAllText(Path.Combine(mine, "summer.mp3")));
        // A file of the user's folder is never replaced by a dropped one of the same name.
        Assert.Equal("", File.ReadAllText(Path.Combine(mine, "road.wav")));
        Assert.False(File.Exists(Path.Combine(mine, "notes.doc")));
        Assert.Equal([Path.Combine(mine, "road.wav"), Path.Combine(mine, "summer.mp3"), taken], lib.Songs.Select(s => s.Path));

        var next = Library();
        Assert.Contains(next.Songs, s => s.Path == Path.Combine(mine, "summer.mp3"));
    }
}
