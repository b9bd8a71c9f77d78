using Versecraft.Engine;

namespace Versecraft;

/// <summary>Developer entries that load sample data.</summary>
public sealed partial class LoadTemplate
{
    public void Startaaa() => LoadAssetBundleWithSongBundleLyricAndTemplate(string.Join("?", SampleSong, SampleLyrics, SampleStyle, Path.GetFileNameWithoutExtension(SampleStyle)));

    public void LoadThemeBundle() => LoadMySingleTemplate(SampleStyle + "?" + Path.GetFileNameWithoutExtension(SampleStyle));

    public void TempLoadLyricsDraftTheme()
    {
        if (string.IsNullOrEmpty(tempData.Song))
        {
            tempData = new LyricsDraftData { Song = SampleSong, SongJson = SampleLyrics, LyricsStyle = SampleStyle, Ratio = "0" };
        }
        LoadLyricsDraftTheme(JsonMapper.ToJson(tempData));
    }

    private string SampleFolder => Path.Combine(Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? ".", "content");

    private string SampleSong => Path.Combine(SampleFolder, "songs", "song-paper-lanterns", "paper-lanterns.mp3");

    private string SampleLyrics => Path.Combine(SampleFolder, "songs", "song-paper-lanterns", "paper-lanterns.lyrics.json");

    private string SampleStyle => Path.Combine(SampleFolder, "templates", "Neon Nights.bundle");
}
