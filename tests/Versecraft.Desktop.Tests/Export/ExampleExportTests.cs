/*
 * Runs whole exports of the demo lyrics project and checks the finished videos with ffprobe and
 * ffmpeg. A test describes its export in an ExportRequest, with a script file or script lines, a
 * quality and optional hooks, hands it to ExportRun and judges the outcome first, since the
 * picture and sound checks need a finished file. The Prepare hook sends the aspect choice to the
 * preview, and the EveryFrame hook samples the running engine for things the video alone cannot
 * show. AssertVideo holds the checks that the successful demo exports share, while one test
 * expects a refusal and no file.
 */
using System.Diagnostics;
using Versecraft.Desktop.Hosting;
using Versecraft.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// xUnit builds the folders once for the class and passes them to a new instance for each test, so
/// files written through them outlast the test that made them.
/// </summary>
public sealed class ExampleExportTests(DemoContentFolders folders, ITestOutputHelper output) : IClassFixture<DemoContentFolders>
{
    private double SongSeconds()
    {
        // Single makes a missing or doubled song fail here, instead of giving a wrong length to
        // compare with later.
        string song = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content", "songs"), "paper-lanterns.mp3", SearchOption.AllDirectories).Single();
        return Media.Seconds(Media.Stream(Media.Probe(song), "audio"));
    }

    private void AssertVideo(string mp4, int width, int height)
    {
        var probe = Media.Probe(mp4);
        var video = Media.Stream(probe, "video");
        var audio = Media.Stream(probe, "audio");
        // Compared as one tuple, so a failure shows codec, size and rate together. ffprobe gives
        // the rate as a fraction in text, hence "30/1" and not 30.
        Assert.Equal(("h264", width, height, "30/1"), (video.GetProperty("codec_name").GetString(), video.GetProperty("width").GetInt32(),
            video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
        double song = SongSeconds(), seconds = Media.Seconds(audio);
        output.WriteLine($"{Path.GetFileName(mp4)}: audio {seconds:0.000} s, video {Media.Seconds(video):0.000} s, song {song:0.000} s");
        // The sound may differ from the song by one frame at 30 frames a second, about 0.033 s
        // either way: a song of 20 s allows 19.967 to 20.033 s.
        Assert.InRange(seconds, song - 1 / 30.0, song + 1 / 30.0);
    }

    [Theory]
    [InlineData(33)]
    [InlineData(23)]
    public void LyricsExample_720Portrait_TwoExportsInARow(int api)
    {
        // The API level is part of the name, so the two cases of the theory do not write over each
        // other's video.
        string mp4 = folders.Out($"lyrics-720-{api}.mp4");
        // The preview resets the project after an export (its aspect becomes Square): each run asks for portrait.
        var outcomes = ExportRun.ExportRuns(new ExportRequest(folders.Script, mp4)
        {
            Quality = 720,
            ApiLevel = api,
            Prepare = engine => engine.Messages.Send("VideoSizeSelector", "PreviewLoader", "0"),
        }, 2, new StringWriter());

        Assert.Equal(2, outcomes.Count);
        Assert.All(outcomes, o => Assert.True(o.Succeeded, o.Error));
        // The second export starts from what the first one left, so both outcomes must report the
        // preview scene and a reset project.
        Assert.All(outcomes, o => Assert.Equal(PreviewScreenBuilder.SceneName, o.SceneAfter));
        Assert.All(outcomes, o => Assert.True(o.ProjectReset));
        output.WriteLine($"{outcomes[0].RealtimeFactor:0.0}x real time");
        AssertVideo(outcomes[0].OutputPath!, 720, 1280);
        // Decoding and comparing two frames is done for one API level and the first of its two
        // videos; size, codecs and length are checked for both videos at both levels.
        if (api == 33)
        {
            AssertLyricsChange(outcomes[0].OutputPath!, 720, 1280);
        }
        AssertVideo(outcomes[1].OutputPath!, 720, 1280);
    }

    [Fact]
    public void ALyricsFileRefusedOnLoadFailsTheExportWithItsReason()
    {
        string lyrics = folders.Out("milliseconds.lyrics.json");
        // The times are read as seconds. 2000 and 4000 would be 2 s and 4 s in milliseconds, but
        // as seconds the first line already ends after more than half an hour, past the song's
        // end.
        File.WriteAllText(lyrics, """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2000"}, {"Lyrics": "b", "LyricsTime": "4000"}]}""");
        string script = folders.Out("bad-lyrics.jsonl");
        // One argument carries four values parted by question marks: song, lyrics file, template
        // bundle and template name. The {demo} mark is left for the script run to fill in; only
        // the lyrics path is a real one.
        string load = "{demo}/songs/song-paper-lanterns/paper-lanterns.mp3?" + lyrics + "?{demo}/templates/Neon Nights.bundle?Neon Nights";
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "LoadTemplate.LoadAssetBundleWithSongBundleLyricAndTemplate", ["arg"] = load }),
            """{"waitFor": "EnableFooter", "timeout": 30}""",
        ]);
        string mp4 = folders.Out("bad-lyrics.mp4");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = 480 }, new StringWriter());

        Assert.False(outcome.Succeeded);
        // The script also waits for EnableFooter, so this pins that the load's own reason is
        // reported and not merely a wait that ran out. The message names the file without its
        // folder.
        Assert.StartsWith("Cannot read the lyrics file milliseconds.lyrics.json: the first line lasts past the song's end", outcome.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(mp4));
    }

    [Fact]
    public void LyricsExample_480Landscape()
    {
        string mp4 = folders.Out("lyrics-480-landscape.mp4");
        var outcome = ExportRun.Export(new ExportRequest(folders.Script, mp4)
        {
            Quality = 480,
            Prepare = engine => engine.Messages.Send("VideoSizeSelector", "PreviewLoader", "1"),
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        // The quality gives the shorter side, and "1" asks for landscape: 480 × 16 / 9 is 853.3,
        // and the video has the even width 854.
        AssertVideo(mp4, 854, 480);
    }

    [Theory]
    [InlineData("bottom", "1")]
    [InlineData("center", "0")]
    public void TheExportVerbsPosition_IsWhereTheLyricsAreExported(string position, string expectedFlag)
    {
        string content = Path.Combine(folders.Root, "data", "versecraft", "content");
        string song = Directory.GetFiles(content, "paper-lanterns.mp3", SearchOption.AllDirectories).Single();
        string lyrics = Directory.GetFiles(content, "paper-lanterns.lyrics.json", SearchOption.AllDirectories).Single();
        string bundle = Directory.GetFiles(content, "Neon Nights.bundle", SearchOption.AllDirectories).Single();
        // The lines come from the export verb itself and go in through ScriptLines, which is why
        // the request below has null for its script file.
        var lines = Versecraft.Desktop.Cli.ExportVerb.LyricalScript(song, lyrics, bundle, "Neon Nights", "portrait", position);
        Assert.NotNull(lines);
        // Both are filled from the frame hook. Each keeps the first value that is not null, so a
        // project reset at the end of the export cannot overwrite what was in force earlier.
        System.Numerics.Vector3? placed = null;
        string? flag = null;
        var outcome = ExportRun.Export(new ExportRequest(null, folders.Out($"lyrics-{position}.mp4"))
        {
            Quality = 480,
            ScriptLines = lines,
            EveryFrame = _ => (placed, flag) = (placed ?? ExportController.instance?._LyricsPosition, flag ?? ExportController.instance?.LyricsPositionFlag),
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.Equal(expectedFlag, flag);
        // A null position matches neither pattern, so the test also fails when no frame ever saw
        // the controller.
        Assert.True(position == "bottom" ? placed is { Y: < -200 } : placed is { Y: 0 }, $"the lyrics were exported at {placed}");
    }

    [Fact]
    public void AScriptEndingInAPositionChange_ExportsTheLyricsWhereItPutThem()
    {
        string script = folders.Out("lyrics-bottom.jsonl");
        // Writes a longer copy and leaves the shared script alone. The position change is the last
        // command, with no wait after it, so the export must still pick it up.
        File.WriteAllLines(script, [.. File.ReadAllLines(folders.Script), "{\"send\": \"SettingController.SetPositionBottom\", \"arg\": \"\"}"]);
        string mp4 = folders.Out("lyrics-bottom.mp4");
        System.Numerics.Vector3? placed = null;
        string? flag = null;
        var outcome = ExportRun.Export(new ExportRequest(script, mp4)
        {
            Quality = 480,
            EveryFrame = _ => (placed, flag) = (placed ?? ExportController.instance?._LyricsPosition, flag ?? ExportController.instance?.LyricsPositionFlag),
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.Equal("1", flag);
        // Centred lyrics sit at y 0; at the bottom of the portrait frame they sit well below it, just above the spectrum bars.
        Assert.True(placed is { Y: < -200 }, $"the lyrics were exported at {placed}");
    }

    [Fact]
    public void LrcExample_ShowsEachLineAtItsLrcStamp_WithinOneFrame()
    {
        string lrc = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content", "songs"), "paper-lanterns.lrc", SearchOption.AllDirectories).Single();
        // Takes minutes from characters 1 to 2 and seconds from 4 to 8: "[01:07.50]" gives 1 × 60
        // + 7.5 = 67.5. Tags with a letter after the bracket are skipped, and so are stamps at
        // zero, whose line is there from the start.
        var stamps = File.ReadAllLines(lrc).Where(l => l.Length > 9 && char.IsAsciiDigit(l[1]))
            .Select(l => int.Parse(l[1..3], System.Globalization.CultureInfo.InvariantCulture) * 60 + double.Parse(l[4..9], System.Globalization.CultureInfo.InvariantCulture))
            .Where(t => t > 0).ToList();
        // Each frame of the export from the one in which the song and the recording start (video time 0): the line the lyrics show.
        var changes = new List<(double VideoTime, string Line)>();
        string shown = "";
        long first = -1;
        string mp4 = folders.Out("lyrics-lrc-480.mp4");
        var outcome = ExportRun.Export(new ExportRequest(Path.Combine(Path.GetDirectoryName(folders.Script)!, "lyrics-lrc.jsonl"), mp4)
        {
            Quality = 480,
            Prepare = engine => engine.Messages.Send("VideoSizeSelector", "PreviewLoader", "0"),
            EveryFrame = engine =>
            {
                // Frames count only while the song plays, a lyric animation has started and its
                // index points at a line. Earlier frames belong to loading, and an index past the
                // end has no text to read.
                if (ApplyExportSettings.instance?._Audio is not { IsPlaying: true }
                    || engine.FindAll<Tuno.LyricalSync.LyricalSync>().FirstOrDefault(s => s.IsLyricalAnimationStarted) is not { } sync
                    || sync._LyricalData is not { } data || sync._CurrentLyricIndexNo >= data._LyricalContent.Count)
                {
                    return;
                }
                // The first frame that passes becomes video time 0; with frame 100 as the first,
                // frame 130 lies at 1.0 s.
                if (first < 0)
                {
                    first = engine.Clock.FrameIndex;
                }
                string line = data._LyricalContent[sync._CurrentLyricIndexNo].Lyrics;
                // Records changes of text only, so two neighbouring lines with the same words
                // would count as one and upset the pairing with the stamps.
                if (line != shown)
                {
                    shown = line;
                    changes.Add(((engine.Clock.FrameIndex - first) / 30.0, line));
                }
            },
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        AssertVideo(mp4, 480, 854);
        // The first line is there from the start; every later stamp brings a line (the last stamp a blank).
        Assert.Equal(stamps.Count, changes.Count - 1);
        for (int i = 0; i < stamps.Count; i++)
        {
            // Entry 0 is the opening line, which has no stamp in the list, so stamp i belongs to
            // change i + 1.
            double late = changes[i + 1].VideoTime - stamps[i];
            output.WriteLine($"stamp {stamps[i]:0.00} s: \"{changes[i + 1].Line}\" from {changes[i + 1].VideoTime:0.000} s of the video ({late * 1000:0} ms)");
            // A line can change only on a frame: a stamp at 5.01 s is met by frame 151, at 5.033
            // s, 23 ms late. The extra millisecond on both sides absorbs rounding.
            Assert.InRange(late, -0.001, 1 / 30.0 + 0.001);
        }
    }

    /// <summary>Frames at two lyric times show different lines in the lyrics area (the middle half of the picture).</summary>
    private void AssertLyricsChange(string mp4, int width, int height)
    {
        var lines = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Directory.GetFiles(
            Path.Combine(folders.Root, "data", "versecraft", "content", "songs"), "paper-lanterns.lyrics.json", SearchOption.AllDirectories).Single()));
        var times = lines.RootElement.GetProperty("_LyricalContent").EnumerateArray()
            .Select(l => double.Parse(l.GetProperty("LyricsTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Each line shows until its time: half a second before the first and the second line end.
        double a = times[0] - 0.5, b = times[1] - 0.5;
        // End times of 4 s and 8 s give frames at 3.5 s and 7.5 s. The two ends must lie more than
        // half a second apart, or both frames would show the first line.
        var first = Media.Frame(mp4, a, folders.Out("line1.png"));
        var second = Media.Frame(mp4, b, folders.Out("line2.png"));
        int changed = 0;
        for (int y = height / 4; y < height * 3 / 4; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The frames are packed RGB, three bytes a pixel with no padding between rows.
                int i = (y * width + x) * 3;
                // The three channel differences are added, so a pixel counts from an average
                // change above 30 a channel, which leaves out small compression noise.
                if (Math.Abs(first[i] - second[i]) + Math.Abs(first[i + 1] - second[i + 1]) + Math.Abs(first[i + 2] - second[i + 2]) > 90)
                {
                    changed++;
                }
            }
        }
        output.WriteLine($"frames at {a:0.00} s and {b:0.00} s: {changed} pixels of the lyrics area differ");
        // Asks for more than two full rows' worth of changed pixels, 1440 at a width of 720.
        Assert.True(changed > width * 2, $"only {changed} pixels of the lyrics area changed between {a:0.00} s and {b:0.00} s");
    }
}
