using Versecraft.Desktop.Tests.Export;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>An edited video exported straight from the command line, from the user's own folder.</summary>
public sealed class VideoExportTests(DemoContentFolders folders) : IClassFixture<DemoContentFolders>
{
    [Fact]
    public void AVideoUnderASong_ExportsInTheChosenShape_ForTheVideosLength_WithTheTimeCountingUp()
    {
        string work = Path.Combine(folders.Root, "work-video");
        Directory.CreateDirectory(work);
        string content = Path.Combine(folders.Root, "data", "versecraft", "content");
        // The demo phone video: stored sideways with a rotation tag, 29.97 fps, about ten seconds.
        File.Copy(Path.Combine(content, "videos", "phone-rotated", "phone-rotated.mp4"), Path.Combine(work, "phone.mp4"));
        File.Copy(Path.Combine(content, "songs", "song-paper-lanterns", "paper-lanterns.mp3"), Path.Combine(work, "song.mp3"));

        var result = new CliProcess(folders.Root).Run(work,
            "export", "--video", "phone.mp4", "--song", "song.mp3", "--aspect", "landscape", "--quality", "480", "--out", "edited.mp4");

        Assert.True(result.Code == 0, result.ToString());
        string mp4 = Path.Combine(work, "edited.mp4");
        var probe = Media.Probe(mp4);
        var video = Media.Stream(probe, "video");
        Assert.Equal((854, 480), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        Assert.Equal("aac", Media.Stream(probe, "audio").GetProperty("codec_name").GetString());
        Assert.InRange(Media.Seconds(video), 9.9, 10.1);
        // The progress counts the recorded time up to the whole length.
        Assert.Contains("100 %  00:10 / 00:10", result.Stderr);
        Assert.Contains(" 50 %  00:05 / 00:10", result.Stderr);
        // Filled to the frame: the test picture's colour bars reach both sides.
        var frame = Media.Frame(mp4, 5, Path.Combine(work, "at5.png"));
        foreach (int x in new[] { 4, 849 })
        {
            int i = (240 * 854 + x) * 3;
            Assert.True(frame[i] + frame[i + 1] + frame[i + 2] > 150, $"the frame is dark at x = {x}: filled to the frame?");
        }
    }

    /// <summary>A 6 s video whose index is at its start and whose data stops at half the file.</summary>
    private static string CutInItsData(string work)
    {
        string whole = Media.Make(Path.Combine(work, "whole.mp4"), "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30:duration=6",
            "-f", "lavfi", "-i", "sine=frequency=500:duration=6", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(whole);
        string cut = Path.Combine(work, "cut.mp4");
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        return cut;
    }

    /// <summary>A 6 s video whose index was to come at its end, cut before it.</summary>
    private static string WithoutItsIndex(string work)
    {
        string whole = Media.Make(Path.Combine(work, "moov-at-end.mp4"), "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30:duration=6",
            "-c:v", "libx264", "-pix_fmt", "yuv420p");
        var bytes = File.ReadAllBytes(whole);
        string cut = Path.Combine(work, "no-index.mp4");
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 4 / 5)]);
        return cut;
    }

    [Fact]
    public void AVideoCutShort_Exports_WarningItIsCutShort_WithTheIncompleteCode_AndOneWithoutItsIndex_SaysThat()
    {
        string work = Path.Combine(folders.Root, "work-broken-video");
        Directory.CreateDirectory(work);
        var cli = new CliProcess(folders.Root);

        var cut = cli.Run(work, "export", "--video", CutInItsData(work), "--quality", "480", "--out", "cut-out.mp4");
        // Saved, but with less than was asked: a warning naming the file and the exit code of an incomplete export.
        Assert.True(cut.Code == 3, cut.ToString());
        Assert.Contains("Warning: The video cut.mp4 is cut short: only 00:02 of its 00:06 could be read", cut.Stderr);
        Assert.Contains("The video holds less than was asked: 1 problem", cut.Stderr);
        Assert.True(File.Exists(Path.Combine(work, "cut-out.mp4")));

        var missing = cli.Run(work, "export", "--video", WithoutItsIndex(work), "--quality", "480", "--out", "no-index-out.mp4");
        Assert.NotEqual(0, missing.Code);
        Assert.Contains("no-index.mp4", missing.Stderr);
        Assert.Contains("its index is missing", missing.Stderr);
        Assert.DoesNotContain("lyrics template", missing.ToString());
        Assert.DoesNotContain("nothing to export", missing.ToString());
        Assert.False(File.Exists(Path.Combine(work, "no-index-out.mp4")));
    }
}
