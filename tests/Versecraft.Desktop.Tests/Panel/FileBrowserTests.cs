/*
 * Drives the panel's own file browser through a headless engine, clicking its buttons and rows by
 * name and checking the listing, the library and the recent folders. Each test lays out files with
 * Make under a temporary folder, and the tests that need a panel then call Open, which returns a
 * Window holding the host, panel and library. Window's click helpers step the host after a press,
 * so the assertions that follow see the result. The last test uses a FileBrowser directly, without
 * a panel.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>"Open…" on a desktop without a chooser: the panel's own file browser.</summary>
public sealed class FileBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-browser-").FullName;

    public void Dispose()
    {
        // The folder locked by a test opens again, to be removed.
        string locked = Path.Combine(_dir, "home", "locked");
        // A recursive delete has to list each folder, which fails on one whose mode is None. Only
        // one test creates this folder, hence the existence check.
        if (!OperatingSystem.IsWindows() && Directory.Exists(locked))
        {
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(_dir, recursive: true);
    }

    private string Make(string relative)
    {
        // The file is empty, so the tests rest on names and extensions alone. Missing parent
        // folders are created on the way.
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    private sealed record Window(HeadlessHost Host, DesktopHostApp App, HostPanel Panel, LyricsLibrary Library) : IDisposable
    {
        public void Dispose() => Host.Dispose();

        /// <summary>Clicks the browser's button named <paramref name="name"/>.</summary>
        public void Click(string name)
        {
            // Single throws when no button, or more than one, has the name, so a click can't land
            // on the wrong one.
            var button = Host.Engine.Find("FileBrowser")!.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);
            Assert.True(button.Press(), name + " did not take the click");
            Host.Step();
        }

        /// <summary>Clicks the row that shows <paramref name="name"/>.</summary>
        public void ClickEntry(string name)
        {
            int index = Panel.Browser.Entries.Select(e => e.Name).ToList().IndexOf(name);
            Assert.True(index >= 0, $"{name} is not listed: {string.Join(", ", Panel.Browser.Entries.Select(e => e.Name))}");
            // A row can be clicked only while scroll <= index < scroll + BrowserRows. Each arrow
            // click steps the host, and the loop reads the scroll position again.
            while (index < Panel.BrowserScroll || index >= Panel.BrowserScroll + HostPanel.BrowserRows)
            {
                Click(index < Panel.BrowserScroll ? "▲" : "▼");
            }
            // Row names count from the top of the visible part: entry 12 with the scroll at 10 is
            // "Browser Row 2".
            Click("Browser Row " + (index - Panel.BrowserScroll));
        }
    }

    private Window Open()
    {
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var lib = new LyricsLibrary(Path.Combine(_dir, "content"), Path.Combine(_dir, "mine"));
        var panel = HostPanel.Create(host.Engine, app, lib);
        // The search is pointed at a folder that is never created, so no chooser program is found
        // there and "Open…" falls back to the browser.
        panel.FindChooser = () => FileChooser.Find(Path.Combine(_dir, "no-programs"), "GNOME", "");
        // Kept under the test's folder, so the list starts empty and the user's own is not
        // touched.
        panel.RecentFolders = new RecentFolders(Path.Combine(_dir, "data", "recent-folders.json"));
        host.Step();
        return new Window(host, app, panel, lib);
    }

    [Fact]
    public void ASongAndThreePictures_OpenThroughTheBrowser_AsADropWould_AndTheFolderIsKeptAsRecent()
    {
        string song = Make("home/music/road trip.mp3");
        Make("home/music/notes.pdf");
        // Two digits make name order the same as number order, from "beach 00" to "beach 19".
        var pictures = Enumerable.Range(0, 20).Select(i => Make($"home/photos/beach {i:00}.jpg")).ToList();
        Directory.CreateDirectory(Path.Combine(_dir, "home/photos/.hidden"));
        using var w = Open();
        Assert.True(w.Host.Engine.Find("Open…")!.GetComponent<Button>()!.Press());
        w.Host.Step();
        Assert.True(w.Panel.Browsing);

        w.Panel.BrowseTo(Path.Combine(_dir, "home", "music"));
        // The pdf is left out, as it is not a kind that can be opened.
        Assert.Equal(["..  (parent folder)", "road trip.mp3"], w.Panel.Browser.Entries.Select(e => e.Name));
        // One click on a song opens it and closes the browser, while pictures are only picked
        // until "Open" is clicked.
        w.ClickEntry("road trip.mp3");
        Assert.False(w.Panel.Browsing);
        Assert.Equal(["road trip"], w.Library.Songs.Select(s => s.Title));

        // Again: the browser opens where the last file came from; up to the parent, into the pictures.
        w.Host.Engine.Find("Open…")!.GetComponent<Button>()!.Press();
        w.Host.Step();
        Assert.Equal(Path.Combine(_dir, "home", "music"), w.Panel.Browser.Folder);
        w.ClickEntry("..  (parent folder)");
        Assert.Equal(["..  (parent folder)", "music/", "photos/"], w.Panel.Browser.Entries.Select(e => e.Name));
        w.ClickEntry("photos/");
        // 20 pictures and the parent row; ".hidden" is not listed.
        Assert.Equal(21, w.Panel.Browser.Entries.Count);
        // Pictures are picked, past the rows shown too, then opened together.
        w.ClickEntry("beach 00.jpg");
        w.ClickEntry("beach 07.jpg");
        w.ClickEntry("beach 19.jpg");
        Assert.True(w.Panel.Browsing);
        Assert.Equal(3, w.Panel.Browser.Picked.Count);
        w.Click("Open");
        Assert.False(w.Panel.Browsing);
        Assert.Equal(["beach 00", "beach 07", "beach 19"], w.Library.Pictures.Select(p => p.Title).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(_dir, "home", "photos"), w.Panel.OpenFolder);
        // A new RecentFolders reads the file again, which shows that the list was saved, latest
        // folder first.
        Assert.Equal([Path.Combine(_dir, "home", "photos"), Path.Combine(_dir, "home", "music")],
            new RecentFolders(Path.Combine(_dir, "data", "recent-folders.json")).Paths);

        // Cancel leaves everything as it was.
        w.Panel.OpenFiles();
        w.ClickEntry("beach 03.jpg");
        w.Click("Cancel");
        Assert.False(w.Panel.Browsing);
        Assert.Equal(3, w.Library.Pictures.Count);
    }

    [Fact]
    public void AFolderThatCannotBeRead_IsNamedInALine_AndTheListStays()
    {
        string loop = Path.Combine(_dir, "home", "loop");
        Make("home/a song.mp3");
        string locked = Path.Combine(_dir, "home", "locked");
        Directory.CreateDirectory(locked);
        string gone = Path.Combine(_dir, "home", "gone");
        Directory.CreateDirectory(gone);
        // Make has already created "home", which the link needs as its parent.
        File.CreateSymbolicLink(loop, loop);
        using var w = Open();
        w.Panel.OpenBrowser(Path.Combine(_dir, "home"));
        Assert.Contains("gone/", w.Panel.Browser.Entries.Select(e => e.Name));

        // A folder removed after it was listed.
        Directory.Delete(gone);
        w.ClickEntry("gone/");
        Assert.Equal("Cannot read 'gone': it no longer exists", w.Panel.Browser.Problem);
        // A failed move keeps the old folder and its entries, which the later clicks in this test
        // rely on.
        Assert.Equal(Path.Combine(_dir, "home"), w.Panel.Browser.Folder);
        Assert.Contains("a song.mp3", w.Panel.Browser.Entries.Select(e => e.Name));

        // A link that leads to itself, which no one can read.
        w.Panel.BrowseTo(loop);
        // Only the start is compared; the reason after the colon is left open.
        Assert.StartsWith("Cannot read 'loop': ", w.Panel.Browser.Problem, StringComparison.Ordinal);
        Assert.True(w.Panel.Browsing);

        // Unix modes can't be set on Windows, and root reads a folder whatever its mode.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(locked, UnixFileMode.None);
            w.ClickEntry("locked/");
            Assert.Equal("Cannot read 'locked': permission denied", w.Panel.Browser.Problem);
        }

        // A file gone before it is opened: said in a line, nothing added, the browser stays.
        File.Delete(Path.Combine(_dir, "home", "a song.mp3"));
        w.ClickEntry("a song.mp3");
        Assert.Equal("Cannot read 'a song.mp3': it no longer exists", w.Panel.Browser.Problem);
        Assert.True(w.Panel.Browsing);
        Assert.Empty(w.Library.Songs);

        // Everything still works: another folder lists.
        w.ClickEntry("..  (parent folder)");
        // A listing that succeeds clears the earlier problem.
        Assert.Null(w.Panel.Browser.Problem);
        Assert.Contains("home/", w.Panel.Browser.Entries.Select(e => e.Name));
    }

    [Theory]
    [InlineData(0, "road trip.mp3")]
    [InlineData(2, "beach.jpg")]
    [InlineData(-1, "beach.jpg road trip.mp3 words.lrc")]
    public void TheKindShown_FiltersTheFiles_AsTheDropAccepts(int kind, string shown)
    {
        Make("f/road trip.mp3");
        Make("f/words.lrc");
        Make("f/beach.jpg");
        Make("f/notes.pdf");
        var browser = new FileBrowser(LyricsLibrary.OpenableKinds);
        // A new browser starts with all kinds shown, so kind -1 takes 0 steps, kind 0 takes 1 and
        // kind 2 takes 3.
        browser.StepKind(kind + 1);
        Assert.True(browser.Go(Path.Combine(_dir, "f")));
        // Folder rows, the parent row among them, are dropped before comparing. The names come
        // sorted, not in the order the files were made.
        Assert.Equal(shown, string.Join(' ', browser.Entries.Where(e => !e.IsFolder).Select(e => e.Name)));
    }
}
