using System.Diagnostics;
using Versecraft.Desktop.Tests.Export;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>Ctrl-C and SIGTERM during an export: the program stops at once and leaves nothing behind.</summary>
public sealed class InterruptTests(DemoContentFolders folders) : IClassFixture<DemoContentFolders>
{
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public async Task ASignalDuringAnExport_EndsItWithItsCode_RemovesTemporaryFiles_AndKeepsTheExistingOut(string signal, int code)
    {
        string work = Path.Combine(folders.Root, "work-" + signal);
        Directory.CreateDirectory(work);
        string songs = Path.Combine(folders.Root, "data", "versecraft", "content", "songs", "song-paper-lanterns");
        File.Copy(Path.Combine(songs, "paper-lanterns.mp3"), Path.Combine(work, "my.mp3"));
        File.Copy(Path.Combine(songs, "paper-lanterns.lyrics.json"), Path.Combine(work, "my.json"));
        File.WriteAllText(Path.Combine(work, "my.mp4"), "the user's own video");

        // The runtime's own pipes and socket go to TMPDIR: a folder of this test's, to see what stays there.
        string tmp = Path.Combine(folders.Root, "tmpdir-" + signal);
        Directory.CreateDirectory(tmp);
        var cli = new CliProcess(folders.Root) { Environment = { ["TMPDIR"] = tmp } };
        using var p = Process.Start(cli.StartInfo(work, ["export", "--song", "my.mp3", "--lyrics", "my.json", "--style", "Neon Nights", "--out", "my.mp4"]))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The export is well under way once the progress bar shows 10 %.
        var stderr = new List<string>();
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null && !line.Contains(" 10 %", StringComparison.Ordinal))
        {
            stderr.Add(line);
        }
        Assert.True(line is not null, "the export ended before it was under way:\n" + string.Join('\n', stderr));
        string[] ownTemporaries = Directory.GetFileSystemEntries(Path.Combine(folders.Root, "data", "versecraft", "tmp", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.NotEmpty(ownTemporaries);

        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        var rest = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "the program went on after SIG" + signal);
        Assert.Equal(code, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Contains(signal == "INT" ? "Interrupted." : "Terminated.", await rest);

        Assert.Equal("the user's own video", File.ReadAllText(Path.Combine(work, "my.mp4")));
        Assert.Equal(["my.json", "my.mp3", "my.mp4"], Directory.GetFileSystemEntries(work).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(folders.Root, "data", "versecraft", "tmp", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Empty(Directory.GetFiles(Path.Combine(folders.Root, "data"), "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        // The content pack holds videos of its own; any other video in the data folder is a recording left behind.
        string content = Path.Combine(folders.Root, "data", "versecraft", "content") + Path.DirectorySeparatorChar;
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(folders.Root, "data"), "*.mp4", SearchOption.AllDirectories), f => !f.StartsWith(content, StringComparison.Ordinal));
    }
}
