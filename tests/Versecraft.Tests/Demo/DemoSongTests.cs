using System.Globalization;
using System.Text.Json;
using Versecraft.Content.Demo;
using Versecraft.Content.Demo.Songs;
using Xunit;

namespace Versecraft.Tests.Demo;

public sealed class DemoSongTests : IClassFixture<DemoSongsFixture>
{
    private readonly DemoSongsFixture _fixture;

    public DemoSongTests(DemoSongsFixture fixture) => _fixture = fixture;

    public static TheoryData<string> SongIds => new(DemoSongs.All.Select(s => s.Id));

    public static TheoryData<string, string> EncodedFiles
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (DemoSong song in DemoSongs.All)
            {
                data.Add(song.Id, ".mp3");
                data.Add(song.Id, ".m4a");
            }

            return data;
        }
    }

    private static DemoSong Song(string id) => DemoSongs.All.Single(s => s.Id == id);

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Render_IsStereo48kHzBetween30And45Seconds(string id)
    {
        StereoAudio audio = _fixture.Rendered[id];
        Assert.Equal(48000, audio.SampleRateHz);
        Assert.InRange(audio.DurationSeconds, 30, 45);
        Assert.Equal(Song(id).DurationSeconds, audio.DurationSeconds, 6);
        float peak = audio.Left.Concat(audio.Right).Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Kicks_FallOnEveryBeatFromTheSecondBarToTheLast(string id)
    {
        DemoSong song = Song(id);
        double beat = 60 / song.Bpm;
        IReadOnlyList<double> kicks = song.KickTimesSeconds;
        Assert.Equal(4 * beat, kicks[0], 9);
        for (int i = 1; i < kicks.Count; i++)
        {
            Assert.True(Math.Abs(kicks[i] - kicks[i - 1] - beat) < 1e-9, $"kick {i} at {kicks[i]} s follows {kicks[i - 1]} s");
        }

        // The song ends on a held chord of at least a second after the last kick.
        Assert.InRange(song.DurationSeconds - kicks[^1], 1.0, 4.0);
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void LowBandEnergy_PeaksJustAfterEachListedKick(string id)
    {
        StereoAudio audio = _fixture.Rendered[id];
        AssertLowBandPeaksAtKicks(Song(id), audio.Left, audio.Right, out _);
    }

    [Theory]
    [MemberData(nameof(EncodedFiles))]
    public void EncodedFile_HasTheSongsLengthAndKeepsTheKicksInPlace(string id, string extension)
    {
        DemoSong song = Song(id);
        string path = _fixture.PathOf(id, item => extension == ".mp3" ? item.Mp3FileName : item.M4aFileName);
        var (duration, rate, channels, codec) = FfmpegTool.Probe(path);
        Assert.Equal(extension == ".mp3" ? "mp3" : "aac", codec);
        Assert.Equal(48000, rate);
        Assert.Equal(2, channels);
        Assert.True(Math.Abs(duration - song.DurationSeconds) < 0.06, $"{path}: {duration} s, song {song.DurationSeconds} s");

        var (left, right) = FfmpegTool.Decode(path);
        AssertLowBandPeaksAtKicks(song, left, right, out _);
        // Encoder delay must not move the kicks: the decoded low band lines up with the rendered one.
        StereoAudio original = _fixture.Rendered[id];
        double[] rendered = LowBand.Envelope(original.Left, original.Right, song.SampleRateHz);
        double[] decoded = LowBand.Envelope(left, right, song.SampleRateHz);
        double lag = LowBand.BestLagSeconds(rendered, decoded, maxLagSeconds: 0.05);
        Assert.True(Math.Abs(lag) <= 0.002, $"{path}: the kicks are {lag * 1000:F0} ms late");
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void LyricsFile_UsesTheRecordKeysWithTimesAsText(string id)
    {
        string json = File.ReadAllText(_fixture.PathOf(id, item => item.LyricsFileName));
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        Assert.Equal(["_LyricalContent"], root.EnumerateObject().Select(p => p.Name));
        foreach (JsonElement line in root.GetProperty("_LyricalContent").EnumerateArray())
        {
            Assert.Equal(["Lyrics", "LyricsTime"], line.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.String, line.GetProperty("Lyrics").ValueKind);
            Assert.Equal(JsonValueKind.String, line.GetProperty("LyricsTime").ValueKind);
        }
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void LyricsFile_RoundTripsWithRisingTimesInsideTheSong(string id)
    {
        DemoSong song = Song(id);
        string json = File.ReadAllText(_fixture.PathOf(id, item => item.LyricsFileName));
        DemoLyricsFile file = DemoLyricsFile.FromJson(json);
        Assert.Equal(song.Lyrics.LyricalContent.Select(l => (l.Lyrics, l.LyricsTime)), file.LyricalContent.Select(l => (l.Lyrics, l.LyricsTime)));
        Assert.Equal(json, file.ToJson());
        Assert.InRange(file.LyricalContent.Count, 8, 12);

        double previous = 0;
        foreach (DemoLyricLine line in file.LyricalContent)
        {
            Assert.False(string.IsNullOrWhiteSpace(line.Lyrics));
            Assert.True(double.TryParse(line.LyricsTime, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time), $"'{line.LyricsTime}' is not a decimal number");
            Assert.True(time > previous, $"'{line.Lyrics}' ends at {time} s, not after {previous} s");
            Assert.True(time < song.DurationSeconds, $"'{line.Lyrics}' ends at {time} s, after the song ({song.DurationSeconds} s)");
            previous = time;
        }
    }

    [Fact]
    public void WorldScriptsLyrics_KeepTheSongsTimesAndAreWrittenUnescaped()
    {
        DemoSong song = DemoSongs.PaperLanterns;
        string path = _fixture.PathOf(song.Id, item => item.WorldLyricsFileName);
        string json = File.ReadAllText(path);
        DemoLyricsFile file = DemoLyricsFile.FromJson(json);
        Assert.Equal(song.Lyrics.LyricalContent.Select(l => l.LyricsTime), file.LyricalContent.Select(l => l.LyricsTime));
        // Readable in the file: the scripts are stored as they are, not as \u escapes.
        Assert.Contains("पानी पर काग़ज़ की लालटेनें", json, StringComparison.Ordinal);
        Assert.DoesNotContain("\\u09", json, StringComparison.Ordinal);
        Assert.Contains("தண்ணீரில்", json, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void SongInfo_ListsTheFilesAndTheExactKickTimes(string id)
    {
        DemoSong song = Song(id);
        var (item, folder) = _fixture.Items[id];
        DemoSongInfo info = DemoSongInfo.FromJson(File.ReadAllText(Path.Combine(folder, item.InfoFileName)));
        Assert.Equal((song.Title, song.Artist, song.Bpm), (info.Title, info.Artist, info.Bpm));
        Assert.Equal(song.KickTimesSeconds.Count, info.KickTimesSeconds.Count);
        Assert.All(song.KickTimesSeconds.Zip(info.KickTimesSeconds), pair => Assert.Equal(pair.First, pair.Second, 6));
        Assert.All(info.Audio.Append(info.Lyrics), file => Assert.True(File.Exists(Path.Combine(folder, file)), file));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".wav", StringComparison.Ordinal));
    }

    [Fact]
    public void Render_IsTheSameEveryTime()
    {
        DemoSong song = DemoSongs.PaperLanterns;
        StereoAudio again = song.Render();
        Assert.True(again.Left.AsSpan().SequenceEqual(_fixture.Rendered[song.Id].Left), "left channel differs between renders");
        Assert.True(again.Right.AsSpan().SequenceEqual(_fixture.Rendered[song.Id].Right), "right channel differs between renders");
    }

    [Fact]
    public void Build_WhenEncodingFails_ThrowsAndLeavesNoWavBehind()
    {
        string folder = Directory.CreateTempSubdirectory("versecraft-demo-fail-").FullName;
        try
        {
            var item = new DemoSongItem(DemoSongs.GoldenHourDrive, new FailingEncoder());
            var error = Assert.Throws<InvalidOperationException>(() => item.Build(folder));
            Assert.Contains("no encoder", error.Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("song.ogg")]
    [InlineData("song")]
    public void FfmpegArguments_RejectUnknownOutputTypes(string output)
        => Assert.Throws<ArgumentException>(() => DemoAudioEncoding.FfmpegArguments("in.wav", output));

    // Each kick must own its beat: the low band rises within 30 ms of it, peaks soon after, and stands well above
    // the level just before.
    private static void AssertLowBandPeaksAtKicks(DemoSong song, float[] left, float[] right, out double[] onsets)
    {
        double[] envelope = LowBand.Envelope(left, right, song.SampleRateHz);
        double beat = 60 / song.Bpm;
        onsets = new double[song.KickTimesSeconds.Count];
        for (int i = 0; i < onsets.Length; i++)
        {
            double kick = song.KickTimesSeconds[i];
            double peak = LowBand.PeakTime(envelope, kick - 0.4 * beat, kick + 0.6 * beat);
            double onset = LowBand.RiseTime(envelope, kick - 0.4 * beat, peak);
            string where = $"{song.Id}: kick {i} at {kick:F3} s, low band rises at {onset:F3} s and peaks at {peak:F3} s";
            Assert.True(peak >= kick && peak <= kick + 0.08, where);
            Assert.True(onset >= kick - 0.005 && onset <= kick + 0.03, where);
            double before = LowBand.Max(envelope, kick - 0.12, kick - 0.01);
            double at = LowBand.At(envelope, peak);
            Assert.True(at > 4 * before, $"{where}, from {before:E2} to {at:E2}");
            onsets[i] = onset;
        }
    }

    private sealed class FailingEncoder : IAudioEncoder
    {
        public void Encode(string wavPath, string outPath)
        {
            Assert.True(File.Exists(wavPath));
            throw new InvalidOperationException("no encoder in this test");
        }
    }
}
