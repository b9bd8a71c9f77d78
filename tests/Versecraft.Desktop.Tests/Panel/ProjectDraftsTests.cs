/*
 * Checks how projects are kept on disk and what happens when one cannot be opened. The first test
 * saves drafts through ProjectDrafts and reads them back with List; the second gives HostPanel a
 * draft whose files are missing and reads the toast. Both work under a temporary folder that
 * xUnit's new instance per test keeps separate.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class ProjectDraftsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-projects-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Projects_AreListedNewestFirst_ASecondSaveReplacesTheFirst_AndAFileThatDoesNotReadIsSkipped()
    {
        var drafts = new ProjectDrafts(Path.Combine(_dir, "projects"));
        var first = new ProjectDraft { Title = "Morning: Light/1", Saved = "2027-01-04T10:00:00.0000000Z", Aspect = 1,
            Overlays = [new KeptOverlay("/s/Bold.bundle", false, "Hi", [1, 2, 0], [0, 0, 0, 1], [1, 1, 1])] };
        // The colon and slash do not reach the file name: "Morning: Light/1" becomes "Morning
        // Light 1", followed by the draft's Id.
        string path = drafts.Save(first);
        Assert.Equal("Morning Light 1 " + first.Id + ProjectDrafts.Extension, Path.GetFileName(path));
        drafts.Save(new ProjectDraft { Title = "Later", Saved = "2027-01-04T11:00:00.0000000Z", Kind = "slideshow" });
        // The copy keeps the Id of the first draft, which is what makes it the same project. The
        // new title gives a new file name, so the old file has to be removed, as checked below.
        drafts.Save(first with { Title = "Morning, renamed", Saved = "2027-01-04T12:00:00.0000000Z" });
        File.WriteAllText(Path.Combine(drafts.Folder, "broken" + ProjectDrafts.Extension), "{ not json");
        // This one is valid JSON but of an unknown kind, so parsing alone is not enough for a file
        // to be listed.
        File.WriteAllText(Path.Combine(drafts.Folder, "other" + ProjectDrafts.Extension), """{"Kind": "spreadsheet"}""");

        var listed = drafts.List();
        // The order follows Saved, 12:00 before 11:00, and neither unreadable file adds an entry.
        Assert.Equal(["Morning, renamed", "Later"], listed.Select(l => l.Draft.Title));
        Assert.False(File.Exists(path));
        var back = listed[0].Draft;
        Assert.Equal((1, "Hi", 2f), (back.Aspect, back.Overlays[0].Text, back.Overlays[0].PositionVector.Y));
    }

    [Fact]
    public void AProjectWhoseSongIsGone_DoesNotOpen_AndSaysWhichFile()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var panel = HostPanel.Create(host.Engine, app, new LyricsLibrary(Path.Combine(_dir, "content"), Path.Combine(_dir, "mine")));
        host.Step();
        panel.OpenProject(new ProjectDraft
        {
            Title = "Gone",
            Files = { ["style"] = Path.Combine(_dir, "Neon.bundle"), ["song"] = Path.Combine(_dir, "gone.mp3"), ["lyrics"] = Path.Combine(_dir, "gone.lrc") },
        });
        Assert.True(app.TryTakeToast(out var toast));
        // Every missing file is named in one message, by file name without its folder. No frame is
        // stepped before the toast is taken, so OpenProject itself must raise it.
        Assert.Equal("The project \"Gone\" cannot open: Neon.bundle, gone.mp3, gone.lrc are gone", toast);
    }
}
