using System.Security.Cryptography;
using System.Text;

namespace Versecraft.Content.Demo.Songs;

/// <summary>A demo song as a pack item: MP3 and M4A audio, its lyrics file and a song info file with the kick times.</summary>
/// <remarks>
/// Files written, for a song with id "paper-lanterns": paper-lanterns.mp3, paper-lanterns.m4a,
/// paper-lanterns.lyrics.json, paper-lanterns.lrc (the same lyrics as enhanced LRC) and paper-lanterns.song.json, and
/// paper-lanterns.world-scripts.lyrics.json where the song has lyrics in other scripts. The intermediate WAV file is removed.
/// </remarks>
public sealed class DemoSongItem : IDemoItem
{
    private readonly IAudioEncoder _encoder;

    public DemoSongItem(DemoSong song, IAudioEncoder encoder)
    {
        Song = song;
        _encoder = encoder;
    }

    public DemoSong Song { get; }

    public string Name => "song-" + Song.Id;

    /// <summary>The synthesiser's revision, the score's hash and the encoder arguments' hash: a change to any rebuilds the song.</summary>
    public string Version => $"{SongSynthesizer.Revision}.{Song.ScoreHash()}.{EncodingHash()}.{FilesRevision}";

    /// <summary>Raised when the item writes a new kind of file, so that packs built before get it.</summary>
    private const int FilesRevision = 2;

    public string Mp3FileName => Song.Id + ".mp3";

    public string M4aFileName => Song.Id + ".m4a";

    public string LyricsFileName => Song.Id + ".lyrics.json";

    public string InfoFileName => Song.Id + ".song.json";

    public string LrcFileName => Song.Id + ".lrc";

    /// <summary>The lyrics in other scripts, for songs that have them ("paper-lanterns.world-scripts.lyrics.json").</summary>
    public string WorldLyricsFileName => Song.Id + ".world-scripts.lyrics.json";

    private static string EncodingHash()
    {
        string arguments = string.Join('\n', DemoAudioEncoding.FfmpegArguments("in.wav", "out.mp3").Concat(DemoAudioEncoding.FfmpegArguments("in.wav", "out.m4a")));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(arguments)))[..8];
    }

    public void Build(string folder)
    {
        string wav = Path.Combine(folder, Song.Id + ".wav");
        try
        {
            WavFile.Write(wav, Song.Render());
            _encoder.Encode(wav, Path.Combine(folder, Mp3FileName));
            _encoder.Encode(wav, Path.Combine(folder, M4aFileName));
        }
        finally
        {
            File.Delete(wav);
        }

        File.WriteAllText(Path.Combine(folder, LyricsFileName), Song.Lyrics.ToJson());
        File.WriteAllText(Path.Combine(folder, LrcFileName), Song.Lyrics.ToLrc(Song.Title, Song.Artist, Song.DurationSeconds));
        if (Song.WorldLyrics is { } world)
        {
            File.WriteAllText(Path.Combine(folder, WorldLyricsFileName), world.ToJson());
        }
        var info = new DemoSongInfo
        {
            Title = Song.Title,
            Artist = Song.Artist,
            Bpm = Song.Bpm,
            DurationSeconds = Song.DurationSeconds,
            SampleRateHz = Song.SampleRateHz,
            Audio = [Mp3FileName, M4aFileName],
            Lyrics = LyricsFileName,
            KickTimesSeconds = Song.KickTimesSeconds.Select(t => Math.Round(t, 6)).ToList(),
        };
        File.WriteAllText(Path.Combine(folder, InfoFileName), info.ToJson());
    }
}
