using Versecraft.Content.Demo;
using Versecraft.Content.Demo.Pictures;
using Versecraft.Content.Demo.Songs;
using Versecraft.Content.Demo.Videos;

namespace Versecraft.Content.Pack;

/// <summary>The demo content made from code, as pack items: songs under songs/, pictures under pictures/, stickers under stickers/, lyrics templates under templates/, transitions under transitions/, image filters under filters/, live wallpapers under wallpapers/, audio-story templates under audiostories/, videos under videos/.</summary>
public static class DemoPack
{
    /// <param name="encoder">Encodes the songs to MP3 and M4A.</param>
    /// <param name="videos">Makes the demo videos; without it the pack has none.</param>
    public static IReadOnlyList<IPackItem> Items(IAudioEncoder encoder, IVideoMaker? videos = null)
        =>
        [
            .. DemoContent.Items(encoder).Select(Wrap),
            .. Templates.LyricsTemplates.PackItems(),
            .. Templates.TransitionTemplates.PackItems(),
            .. Templates.FilterTemplates.PackItems(),
            .. Templates.WallpaperTemplates.PackItems(),
            .. Templates.AudioStoryTemplates.PackItems(),
            .. Templates.ParticleTemplates.PackItems(),
            .. Templates.VideoTemplates.PackItems(),
            .. Templates.OverlayStyles.PackItems(),
            .. videos is null ? [] : DemoVideoItem.All.Select(v => Wrap(new DemoVideoItem(v, videos))),
        ];

    /// <summary>Gives a demo item its kind and folder in the pack.</summary>
    public static IPackItem Wrap(IDemoItem item) => item switch
    {
        DemoSongItem => new DemoPackItem(item, "song", "songs"),
        DemoPictureItem p when DemoPictureItem.Stickers.Contains(p) => new DemoPackItem(item, "sticker", "stickers"),
        DemoPictureItem => new DemoPackItem(item, "picture", "pictures"),
        DemoVideoItem => new DemoPackItem(item, "video", "videos"),
        _ => new DemoPackItem(item, "demo", "demo"),
    };
}
