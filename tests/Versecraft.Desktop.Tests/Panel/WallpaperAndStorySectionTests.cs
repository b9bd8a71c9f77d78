using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class WallpaperAndStorySectionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-stories-" + Guid.NewGuid().ToString("N"));

    public WallpaperAndStorySectionTests()
    {
        var pack = Path.Combine(_folder, "content");
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "pack.json"), """
            { "format": "versecraft-content-pack", "version": 1, "items": [
              { "id": "songs/a", "kind": "song", "version": "1", "properties": {}, "files": [
                { "path": "songs/a/a.lyrics.json", "bytes": 1, "sha256": "" },
                { "path": "songs/a/a.mp3", "bytes": 1, "sha256": "" } ] },
              { "id": "templates/neon", "kind": "lyrics-template", "version": "1",
                "properties": { "file": "templates/Neon.bundle", "title": "Neon", "object": "Neon" },
                "files": [ { "path": "templates/Neon.bundle", "bytes": 1, "sha256": "" } ] },
              { "id": "wallpapers/aurora", "kind": "wallpaper", "version": "1",
                "properties": { "file": "wallpapers/Aurora.bundle", "title": "Aurora", "object": "Aurora" },
                "files": [ { "path": "wallpapers/Aurora.bundle", "bytes": 1, "sha256": "" } ] },
              { "id": "audiostories/diary", "kind": "audio-story", "version": "1",
                "properties": { "file": "audiostories/Diary.bundle", "title": "Diary", "object": "Diary" },
                "files": [ { "path": "audiostories/Diary.bundle", "bytes": 1, "sha256": "" } ] },
              { "id": "pictures/p", "kind": "picture", "version": "1", "properties": {},
                "files": [ { "path": "pictures/p/p.png", "bytes": 1, "sha256": "" } ] } ] }
            """);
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

    /// <summary>The panel on a small library, and the record of the messages it sends (ended with the host).</summary>
    private (HeadlessHost Host, HostPanel Panel, HostMessageRecord Sent, LyricsLibrary Lib) Build()
    {
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var got = host.Engine.Messages.Record();
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "mine"));
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp(), lib);
        host.Step();
        return (host, panel, got, lib);
    }

    private static void Press(HeadlessHost host, string name)
    {
        Assert.True(host.Engine.Find(name)!.GetComponent<Button>()!.Press());
        host.Step();
    }

    [Fact]
    public void TheWallpaperChoice_ShowsEachWallpaperOfThePack_AndNoneRemovesIt()
    {
        var (host, panel, sent, lib) = Build();
        using var _ = host;

        Press(host, "Wallpaper Next");
        Assert.Equal(1, panel.Page<LyricsPage>().SelectedWallpaper);
        Assert.Equal("WallPaperData " + lib.Wallpapers[0].Path + "?Aurora", sent.To("SelectWallPaper").Single());

        Press(host, "Wallpaper Next");
        Assert.Equal(0, panel.Page<LyricsPage>().SelectedWallpaper);
        Assert.Equal("ClearLiveWallPaper", sent.To("SelectWallPaper")[1]);
    }

    [Fact]
    public void TheStoryButtons_SendTheStoryOfTheChosenSongAndPicture_OrTheSongAloneUnderItsTitle()
    {
        var (host, _, sent, lib) = Build();
        using var __ = host;

        Press(host, "Story");
        Press(host, "Play story");
        Press(host, "Title only");

        var story = sent.To("AudioStory");
        Assert.Equal("AudioStoryData " + string.Join("?", lib.AudioStories[0].Path, lib.Songs[0].Path, lib.LyricsFiles[0].Path, lib.Pictures[0].Path, lib.Songs[0].Title, ""),
            story[0]);
        Assert.Equal("LoadSongFromLocal " + string.Join("?", lib.Songs[0].Path, "0", "30", lib.AudioStories[0].Path), story[1]);
    }
}
