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

    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();

        [HostEntry]
        public void WallPaperData(string arg) => Got.Add("wallpaper " + arg);

        [HostEntry]
        public void ClearLiveWallPaper(string arg) => Got.Add("clear");

        [HostEntry]
        public void AudioStoryData(string arg) => Got.Add("story " + arg);

        [HostEntry]
        public void LoadSongFromLocal(string arg) => Got.Add("local " + arg);
    }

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

    private (HeadlessHost Host, HostPanel Panel, Receiver Got, LyricsLibrary Lib) Build()
    {
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var got = host.Create("SelectWallPaper").AddComponent<Receiver>();
        host.Create("AudioStory").AddComponent<Receiver>();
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
        var (host, panel, got, lib) = Build();
        using var _ = host;

        Press(host, "Wallpaper Next");
        Assert.Equal(1, panel.Page<LyricsPage>().SelectedWallpaper);
        Assert.Equal("wallpaper " + lib.Wallpapers[0].Path + "?Aurora", got.Got.Single());

        Press(host, "Wallpaper Next");
        Assert.Equal(0, panel.Page<LyricsPage>().SelectedWallpaper);
        Assert.Equal("clear", got.Got[1]);
    }

    [Fact]
    public void TheStoryButtons_SendTheStoryOfTheChosenSongAndPicture_OrTheSongAloneUnderItsTitle()
    {
        var (host, _, _, lib) = Build();
        using var __ = host;
        var story = host.Engine.Find("AudioStory")!.GetComponent<Receiver>()!;

        Press(host, "Story");
        Press(host, "Play story");
        Press(host, "Title only");

        Assert.Equal("story " + string.Join("?", lib.AudioStories[0].Path, lib.Songs[0].Path, lib.LyricsFiles[0].Path, lib.Pictures[0].Path, lib.Songs[0].Title, ""),
            story.Got[0]);
        Assert.Equal("local " + string.Join("?", lib.Songs[0].Path, "0", "30", lib.AudioStories[0].Path), story.Got[1]);
    }
}
