using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Versecraft.Content.Demo.Songs;

/// <summary>A demo song: its names, tempo, exact kick times and timed lyrics, and the synthesiser that plays it.</summary>
public sealed class DemoSong
{
    private readonly SongScore _score;

    internal DemoSong(string id, string title, string artist, SongScore score, IReadOnlyList<(string Text, double Bar)> lines,
        IReadOnlyList<(string Text, double Bar)>? worldLines = null)
    {
        Id = id;
        Title = title;
        Artist = artist;
        _score = score;
        KickTimesSeconds = score.KickTimesSeconds();
        DurationSeconds = Math.Round(score.ToSeconds(score.LengthBeats) * SongSynthesizer.SampleRateHz) / SongSynthesizer.SampleRateHz;
        double secondsPerBar = score.SecondsPerBeat * 4;
        Lyrics = new DemoLyricsFile
        {
            LyricalContent = lines
                .Select(l => new DemoLyricLine { Lyrics = l.Text, LyricsTime = DemoLyricsFile.FormatTime(l.Bar * secondsPerBar) })
                .ToList(),
        };
        if (worldLines is not null)
        {
            WorldLyrics = new DemoLyricsFile
            {
                LyricalContent = worldLines
                    .Select(l => new DemoLyricLine { Lyrics = l.Text, LyricsTime = DemoLyricsFile.FormatTime(l.Bar * secondsPerBar) })
                    .ToList(),
            };
        }
    }

    /// <summary>File-name stem of the song's files, e.g. "paper-lanterns".</summary>
    public string Id { get; }

    public string Title { get; }

    public string Artist { get; }

    public double Bpm => _score.Bpm;

    public int SampleRateHz => SongSynthesizer.SampleRateHz;

    public double DurationSeconds { get; }

    /// <summary>Onset of every kick drum in seconds, rising; each kick starts at sample round(t × rate).</summary>
    public IReadOnlyList<double> KickTimesSeconds { get; }

    /// <summary>The lyrics, one line per sung phrase; a line's time is when the next phrase begins.</summary>
    public DemoLyricsFile Lyrics { get; }

    /// <summary>The same phrases sung in other scripts (Hindi, Tamil, Arabic, Thai, Japanese, with emoji), or null.</summary>
    public DemoLyricsFile? WorldLyrics { get; }

    public StereoAudio Render() => new SongSynthesizer(_score).Render();

    /// <summary>A short hash of everything the song is made from: names, notes and lyrics.</summary>
    public string ScoreHash()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Id}|{Title}|{Artist}|{_score.Bpm:R}|{_score.LengthBeats:R}\n");
        foreach (NoteEvent e in _score.Events)
        {
            text.Append(CultureInfo.InvariantCulture, $"{e.Instrument}|{e.Beat:R}|{e.Beats:R}|{e.Midi}|{e.Velocity:R}|{e.Pan:R}\n");
        }

        text.Append(Lyrics.ToJson());
        text.Append(WorldLyrics?.ToJson());
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..12];
    }
}
