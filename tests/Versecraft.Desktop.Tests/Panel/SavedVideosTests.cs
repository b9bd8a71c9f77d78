/*
 * Checks the list of last saved videos, from its file to the panel. SavedVideos is tested alone
 * for order, limit and unreadable content, and FolderOpener for the words it returns when it
 * cannot open a folder. The last test joins a list to a live panel, adds videos and steps the host
 * so that the rows appear. Paths whose files are gone are dropped, so the tests create real files
 * through Video.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>The last saved videos in the panel: kept between runs, with their paths to copy and their folders to open.</summary>
public sealed class SavedVideosTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-saved-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Video(string name)
    {
        string path = Path.Combine(_dir, "Videos", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "video");
        return path;
    }

    [Fact]
    public void TheList_KeepsTheLastThreeNewestFirst_InLaterRunsToo_AndDropsWhatIsGone()
    {
        string file = Path.Combine(_dir, "data", "saved-videos.json");
        var saved = new SavedVideos(file);
        string[] videos = [Video("a.mp4"), Video("b.mp4"), Video("c.mp4"), Video("d.mp4")];
        foreach (var v in videos)
        {
            saved.Add(v);
        }
        saved.Add(videos[2]);
        // After four videos the list is d, c, b, as a fell off the end. Adding c again moves it to
        // the front without a second entry, giving c, d, b.
        Assert.Equal([videos[2], videos[3], videos[1]], saved.Paths);

        File.Delete(videos[3]);
        // A new instance on the same file stands for a later run. It reads c, d, b and leaves out
        // d, whose file was just deleted.
        Assert.Equal([videos[2], videos[1]], new SavedVideos(file).Paths);
    }

    /// <summary>
    /// The three cases fail at different depths: text that is not JSON, JSON that is not a list,
    /// and a list whose entries are a relative path and a null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\": 1}")]
    [InlineData("[\"relative.mp4\", null]")]
    public void AListThatDoesNotRead_StartsEmpty(string content)
    {
        string file = Path.Combine(_dir, "saved-videos.json");
        File.WriteAllText(file, content);
        Assert.Empty(new SavedVideos(file).Paths);
    }

    [Fact]
    public void OpeningAFolder_WithoutAnOpener_OrWhenItIsGone_SaysSoInWords()
    {
        string folder = Path.GetDirectoryName(Video("a.mp4"))!;
        // The search path points at a folder that does not exist, so the result does not depend on
        // the programs installed on the machine running the test.
        Assert.Equal($"No program here opens folders (xdg-open is not installed): the video is in {ExportStatusView.ShownPath(folder)}",
            FolderOpener.Open(folder, path: Path.Combine(_dir, "no-programs")));
        // No opener can be found here either, yet the message is about the folder: a missing
        // folder is reported ahead of a missing program.
        Assert.StartsWith("The folder ", FolderOpener.Open(Path.Combine(_dir, "gone"), path: Path.Combine(_dir, "no-programs")), StringComparison.Ordinal);
    }

    [Fact]
    public void ThePanel_ListsTheSavedVideos_WithTheirFolders_AndCopiesAPath()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var panel = HostPanel.Create(host.Engine, app, new LyricsLibrary(Path.Combine(_dir, "content"), Path.Combine(_dir, "mine")));
        var copied = new List<string>();
        // Copied text goes to a list, so the test needs no system clipboard.
        panel.CopyText = copied.Add;
        var saved = new SavedVideos(null);
        panel.ShowSaved(saved);
        host.Step();
        Assert.True(host.Engine.Find("SavedNone")!.ActiveSelf);
        Assert.Null(host.Engine.Find("Saved 0"));

        string first = Video("Dovra_Lyrics-Paper Lanterns.mp4"), second = Video("Dovra_SlideShow-Road.mp4");
        saved.Add(first);
        saved.Add(second);
        host.Step();

        // Once there are videos the "none" line may be either removed or hidden; both count.
        Assert.False(host.Engine.Find("SavedNone")?.ActiveSelf ?? false);
        // Rows are numbered from the newest, so the video added first is row 1 and its copy button
        // is "Copy path 1".
        var row = host.Engine.Find("Saved 1")!;
        Assert.Equal("Dovra_Lyrics-Paper Lanterns.mp4", row.FindChild("Name")!.GetComponent<Text>()!.Text);
        Assert.Equal("in " + ExportStatusView.ShownPath(Path.GetDirectoryName(first)!), row.FindChild("Folder")!.GetComponent<Text>()!.Text);
        Assert.Null(host.Engine.Find("Saved 2"));
        Assert.True(host.Engine.Find("Copy path 1")!.GetComponent<Button>()!.Press());
        Assert.Equal([first], copied);
        Assert.True(app.TryTakeToast(out var toast));
        Assert.Equal("Copied the path: " + ExportStatusView.ShownPath(first), toast);
    }
}
