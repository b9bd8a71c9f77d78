/*
 * Checks how the desktop panel finds an outside file chooser and turns what it prints into picked
 * files. Each test writes shell scripts into a temporary bin folder and gives that folder to
 * FileChooser.Find as the search path, so a chooser installed on the machine plays no part. A
 * script leaves its arguments in args.txt, prints out.txt, writes an error line and exits with a
 * set code; args.txt then shows what was asked of it. The panel test goes the whole way from the
 * button press to the song library, then to the built-in browser.
 */
using Versecraft.Desktop.Panel;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>"Open…": the desktop's chooser, here a stand-in zenity or kdialog script on a PATH of the test's own.</summary>
public sealed class FileChooserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-chooser-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Bin => Path.Combine(_dir, "bin");

    /// <summary>A stand-in chooser that writes its arguments beside it, prints <paramref name="output"/> and exits with <paramref name="code"/>.</summary>
    private void Tool(string name, string output, int code, string error = "")
    {
        Directory.CreateDirectory(Bin);
        string path = Path.Combine(Bin, name);
        // The output goes through a file that the script prints with cat, so quotes and line
        // breaks in it need no shell escaping. The error text is placed between single quotes in
        // the script and must not contain one.
        File.WriteAllText(Path.Combine(_dir, "out.txt"), output);
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\"; done > '{Path.Combine(_dir, "args.txt")}'\ncat '{Path.Combine(_dir, "out.txt")}'\necho '{error}' >&2\nexit {code}\n");
        // The script can only be started with its execute bit set, and SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// With both programs installed the desktop's name decides, while a lone kdialog serves GNOME
    /// too. A chosen "kdialog" that is missing gives null rather than falling back to zenity,
    /// "panel" gives null whatever is installed, and "nautilus" is treated as no choice.
    /// </summary>
    [Theory]
    [InlineData("zenity kdialog", "GNOME", "zenity")]
    [InlineData("zenity kdialog", "KDE", "kdialog")]
    [InlineData("kdialog", "GNOME", "kdialog")]
    [InlineData("", "GNOME", null)]
    [InlineData("zenity kdialog", "GNOME", null, "panel")]
    [InlineData("zenity kdialog", "GNOME", "kdialog", "kdialog")]
    [InlineData("zenity", "GNOME", null, "kdialog")]
    [InlineData("zenity", "GNOME", "zenity", "nautilus")]
    public void Find_TakesTheDesktopsOwnChooser_OrNoneWhenNoneIsInstalled(string installed, string desktop, string? expected, string chosen = "")
    {
        foreach (var name in installed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Tool(name, "", 0);
        }
        // The second entry names a folder that does not exist, so the search has to pass over it.
        // In the case with nothing installed, Bin is missing as well.
        var chooser = FileChooser.Find(Bin + Path.PathSeparator + Path.Combine(_dir, "nothing"), desktop, chosen);
        Assert.Equal(expected, chooser is null ? null : Path.GetFileName(chooser.Program));
    }

    [Fact]
    public void Choose_GivesTheFilesPicked_WithAFilterForEachKind_AndNothingWhenCancelled()
    {
        // The names hold spaces, so the result is right only if the output is split by line.
        Tool("zenity", "/music/a song.mp3\n/music/its lyrics.lrc\n", 0);
        var chooser = FileChooser.Find(Bin, "GNOME", "")!;

        Assert.Equal(["/music/a song.mp3", "/music/its lyrics.lrc"], chooser.Choose("Open", "/music"));
        string[] args = File.ReadAllLines(Path.Combine(_dir, "args.txt"));
        Assert.Contains("--multiple", args);
        Assert.Contains("--filename=/music/", args);
        Assert.Contains(args, a => a.StartsWith("--file-filter=Songs | *.mp3 *.m4a", StringComparison.Ordinal));
        Assert.Contains(args, a => a.StartsWith("--file-filter=Lyrics files | *.json *.lrc *.srt", StringComparison.Ordinal));

        // Tool overwrites the script at the same path, so the chooser found earlier runs the new
        // one. Exit 1 counts as a cancel and gives an empty list; exit 5 throws, with the error
        // line in the message minus the newline that echo adds.
        Tool("zenity", "", 1);
        Assert.Empty(chooser.Choose("Open", "/music"));
        Tool("zenity", "", 5, "cannot open display");
        var failed = Assert.Throws<IOException>(() => chooser.Choose("Open", "/music"));
        Assert.Equal("zenity failed (exit 5): cannot open display", failed.Message);
    }

    [Fact]
    public void OpenInThePanel_AddsThePickedFilesAsTheChoices_OrSaysThatNoChooserIsThere()
    {
        string music = Path.Combine(_dir, "music");
        Directory.CreateDirectory(music);
        string song = Path.Combine(music, "road trip.mp3");
        File.WriteAllText(song, "");
        Tool("zenity", song + "\n", 0);
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var app = new DesktopHostApp();
        var lib = new LyricsLibrary(Path.Combine(_dir, "content"), Path.Combine(_dir, "mine"));
        var panel = HostPanel.Create(host.Engine, app, lib);
        panel.Chooser = FileChooser.Find(Bin, "GNOME", "");
        host.Step();

        Assert.True(host.Engine.Find("Open…")!.GetComponent<Button>()!.Press());
        host.Step();
        host.Step();

        Assert.Equal(["road trip"], lib.Songs.Select(s => s.Title));
        Assert.Equal(music, panel.OpenFolder);
        Assert.False(panel.Choosing);

        // A desktop without a chooser: the panel's own browser opens, in the folder of the last files.
        panel.Chooser = null;
        // With Chooser null and a search that also gives null, OpenFiles has only the panel's
        // browser left.
        panel.FindChooser = () => null;
        panel.OpenFiles();
        Assert.True(panel.Browsing);
        Assert.Equal(music, panel.Browser.Folder);
    }
}
