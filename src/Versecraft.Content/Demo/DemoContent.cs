using Versecraft.Content.Demo.Pictures;
using Versecraft.Content.Demo.Songs;

namespace Versecraft.Content.Demo;

/// <summary>Every item of the demo pack made from code: the songs, the backgrounds, the photos and the stickers.</summary>
public static class DemoContent
{
    /// <param name="encoder">Encodes the songs to MP3 and M4A.</param>
    public static IReadOnlyList<IDemoItem> Items(IAudioEncoder encoder)
        =>
        [
            .. DemoSongs.All.Select(song => new DemoSongItem(song, encoder)),
            .. DemoPictureItem.Backgrounds,
            .. DemoPictureItem.Photos,
            .. DemoPictureItem.Stickers,
        ];
}
