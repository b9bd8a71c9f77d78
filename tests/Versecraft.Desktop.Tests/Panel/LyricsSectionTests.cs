/*
 * Checks the library of songs, lyrics and styles, and the panel rows that choose from it. The
 * constructor writes a small content pack and a folder of the user's own files, and each test
 * builds a LyricsLibrary from those paths, or from missing ones to get an empty side. Panel tests
 * then press buttons or drop files, step frames, and compare the selected indices and the messages
 * sent to LoadTemplate with the library's lists. Pack entries come before the user's own, so the
 * expected indices depend on that order.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class LyricsSectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each test a
    /// folder of its own, even when an earlier one could not be deleted.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-library-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Of the pack, only pack.json and a.song.json are written. The audio, the lyrics and the Neon
    /// bundle are merely listed, so the tests rely on the library offering listed files without
    /// opening them. The song lists both an m4a and an mp3 so that the preference between them
    /// shows.
    /// </summary>
    public LyricsSectionTests()
    {
        var pack = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(pack, "songs", "a"));
        File.WriteAllText(Path.Combine(pack, "songs", "a", "a.song.json"), "{\"title\": \"Song A\"}");
        File.WriteAllText(Path.Combine(pack, "pack.json"), """
            { "format": "versecraft-content-pack", "version": 1, "items": [
              { "id": "songs/a", "kind": "song", "version": "1", "properties": {}, "files": [
                { "path": "songs/a/a.lyrics.json", "bytes": 1, "sha256": "" },
                { "path": "songs/a/a.m4a", "bytes": 1, "sha256": "" },
                { "path": "songs/a/a.mp3", "bytes": 1, "sha256": "" },
                { "path": "songs/a/a.song.json", "bytes": 1, "sha256": "" } ] },
              { "id": "templates/neon", "kind": "lyrics-template", "version": "1",
                "properties": { "file": "templates/Neon.bundle", "title": "Neon", "object": "Neon" },
                "files": [ { "path": "templates/Neon.bundle", "bytes": 1, "sha256": "" } ] } ] }
            """);
        var mine = Path.Combine(_folder, "mine");
        Directory.CreateDirectory(mine);
        File.WriteAllText(Path.Combine(mine, "My Style.bundle"), "");
        File.WriteAllText(Path.Combine(mine, "my song.wav"), "");
        File.WriteAllText(Path.Combine(mine, "my song.lyrics.json"), "");
        File.WriteAllText(Path.Combine(mine, "notes.txt"), "");
    }

    /// <summary>
    /// A folder that is still in use or already gone must not fail a test that has passed, so
    /// IOException is swallowed. Other exceptions still come through.
    /// </summary>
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

    [Fact]
    public void Library_ListsThePacksChoicesFirst_ThenTheUsersOwnFiles()
    {
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "mine"));
        // Neon takes its title and object name from the pack's properties; a bundle of the user's
        // own takes both from its file name.
        Assert.Equal(["Neon", "My Style"], lib.Templates.Select(t => t.Title));
        Assert.Equal(["Neon", "My Style"], lib.Templates.Select(t => t.ObjectName));
        Assert.Equal(["Song A", "my song"], lib.Songs.Select(s => s.Title));
        // Both audio files are listed, the m4a first, and the mp3 must win.
        Assert.EndsWith("a.mp3", lib.Songs[0].Path, StringComparison.Ordinal);
        // A .lyrics.json file is titled by its name alone, while another kind carries its
        // extension in capitals: notes.txt becomes "notes (TXT)".
        Assert.Equal(["Song A", "my song", "notes (TXT)"], lib.LyricsFiles.Select(s => s.Title));
        Assert.True(lib.CanPlay);
    }

    [Fact]
    public void Library_WithoutAPack_OffersNothingToPlay()
    {
        // Neither folder exists; the constructor must take that as an empty library and not throw.
        var lib = new LyricsLibrary(Path.Combine(_folder, "nothing"), Path.Combine(_folder, "nothing-either"));
        Assert.False(lib.HasPack);
        Assert.False(lib.CanPlay);
    }

    [Fact]
    public void Buttons_LoadTheChosenVideo_ChangeItsStyle_AndReopenItAsADraft()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        using var sent = host.Engine.Messages.Record();
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "mine"));
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp(), lib);
        host.Step();

        // One press moves the song from index 0 to 1, and the lyrics choice follows to the
        // matching entry without a press of its own.
        Assert.True(host.Engine.Find("Song Next")!.GetComponent<Button>()!.Press());
        Assert.True(host.Engine.Find("Play video")!.GetComponent<Button>()!.Press());
        host.Step();
        Assert.Equal(1, panel.SelectedSong);
        Assert.Equal(1, panel.SelectedLyrics);
        Assert.Equal("LoadAssetBundleWithSongBundleLyricAndTemplate " + LyricsLibrary.FullLoad(lib.Songs[1], lib.LyricsFiles[1], lib.Templates[0]), sent.To("LoadTemplate").Single());

        // The style starts at index 0, so going back wraps round to the last of the two, index 1.
        Assert.True(host.Engine.Find("Style Previous")!.GetComponent<Button>()!.Press());
        Assert.True(host.Engine.Find("Change style")!.GetComponent<Button>()!.Press());
        host.Step();
        // The argument is the bundle's path, a question mark and the object name to load from it.
        Assert.Equal("LoadMySingleTemplate " + lib.Templates[1].Path + "?My Style", sent.To("LoadTemplate")[1]);

        Assert.True(host.Engine.Find("Draft")!.GetComponent<Button>()!.Press());
        host.Step();
        // The draft must carry the song from the first step and the style from the second, so it
        // reflects the current choices and not the video as first loaded.
        var draft = JsonMapper.FromJson<LyricsDraftData>(sent.Arguments("LoadTemplate", "LoadLyricsDraftTheme").Single());
        Assert.Equal(lib.Songs[1].Path, draft.Song);
        Assert.Equal(lib.Templates[1].Path, draft.LyricsStyle);
        Assert.Equal("0", draft.Ratio);
    }

    [Fact]
    public void DroppedFiles_JoinTheirRows_AsTheChoice_AndOthersAreNamedInAToast()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "mine"));
        var panel = HostPanel.Create(host.Engine, app, lib);
        host.Step();
        var dropped = Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(dropped);
        string song = Path.Combine(dropped, "road trip.mp3"), style = Path.Combine(dropped, "Sunset.bundle"), other = Path.Combine(dropped, "notes.doc");
        foreach (var f in new[] { song, style, other })
        {
            File.WriteAllText(f, "");
        }

        // The last path is never created: its extension is that of a song, but a missing file is
        // refused like an unknown kind. Dropping the same song again below must not add a second
        // entry.
        panel.AddDropped([song, style, other, Path.Combine(dropped, "gone.mp3")]);
        panel.AddDropped([song]);
        host.Step();

        Assert.Equal(["Song A", "my song", "road trip"], lib.Songs.Select(s => s.Title));
        // Each list had two entries, so the new one sits at index 2 and becomes the choice. The
        // row counts from one and shows it as 3/3.
        Assert.Equal((2, 2), (panel.SelectedSong, panel.Page<LyricsPage>().SelectedTemplate));
        Assert.Equal("Sunset", lib.Templates[2].ObjectName);
        Assert.Contains("road trip  3/3", host.Engine.Find("Song Choice")!.GetComponentInChildren<Text>()!.Text);
        Assert.True(app.TryTakeToast(out var toast));
        Assert.Contains("notes.doc, gone.mp3", toast);
    }

    /// <summary>
    /// A null title means that the file is refused. For .dat and .lyric the content decides: plain
    /// words in a .dat, or one line without a stamp in a .lyric, are turned away, while a .txt
    /// needs no stamps.
    /// </summary>
    [Theory]
    [InlineData("song.lrc", "[00:01.00]One", "song (LRC)")]
    [InlineData("song.srt", "1\n00:00:01,000 --> 00:00:02,000\nOne", "song (SRT)")]
    [InlineData("song.vtt", "WEBVTT\n\n00:01.000 --> 00:02.000\nOne", "song (VTT)")]
    [InlineData("song.txt", "One\nTwo", "song (TXT)")]
    [InlineData("song.lyric", "[00:01.00]One", "song (LYRIC)")]
    [InlineData("song.dat", "{\"_LyricalContent\":[]}", "song (DAT)")]
    [InlineData("song.dat", "just words", null)]
    [InlineData("song.lyric", "[00:01.00]One\nno stamp", null)]
    public void ADroppedLyricsFile_OfAnyKind_BecomesTheLyricsChoice(string name, string content, string? title)
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        // The own folder does not exist yet when the library is built, so all the user's entries
        // come from the drop.
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "nothing"));
        var panel = HostPanel.Create(host.Engine, app, lib);
        host.Step();
        string file = Path.Combine(_folder, name);
        File.WriteAllText(file, content);

        panel.AddDropped([file]);

        // A refused file must leave the list untouched and be named to the user in a toast.
        if (title is null)
        {
            Assert.DoesNotContain(lib.LyricsFiles, l => l.Path == file);
            Assert.True(app.TryTakeToast(out var toast));
            Assert.Contains(name, toast);
            return;
        }
        // The choice is the copy kept in the user's own folder.
        Assert.Equal((title, Path.Combine(lib.OwnFolder, name)), (lib.LyricsFiles[panel.SelectedLyrics].Title, lib.LyricsFiles[panel.SelectedLyrics].Path));
    }

    [Fact]
    public void DroppingAllThree_IntoAnEmptyLibrary_PlaysTheVideo()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        using var sent = host.Engine.Messages.Record();
        // The pack supplies a song and its lyrics, and clearing the styles leaves just that one
        // part missing. Dropping a style completes the set.
        var lib = new LyricsLibrary(Path.Combine(_folder, "content"), Path.Combine(_folder, "nothing"));
        lib.Templates.Clear();
        var panel = HostPanel.Create(host.Engine, new DesktopHostApp(), lib);
        host.Step();
        string style = Path.Combine(_folder, "mine", "My Style.bundle");

        panel.AddDropped([style]);
        host.Step();

        // Play is not pressed: the drop itself must send the load message, and Single shows that
        // it does so once.
        Assert.Equal("LoadAssetBundleWithSongBundleLyricAndTemplate " + LyricsLibrary.FullLoad(lib.Songs[0], lib.LyricsFiles[0], lib.Templates[0]), sent.To("LoadTemplate").Single());
    }
}
