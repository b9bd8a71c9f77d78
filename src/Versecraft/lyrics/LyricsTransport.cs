namespace Versecraft;

/// <summary>The preview of a lyrical video: the lyrics song drives the lyrics and what is behind them.</summary>
public sealed class LyricsTransport : SongTransport
{
    public override ContentKind Kind => ContentKind.LyricalVideo;

    public override bool SeekTo(double seconds) =>
        CanPlay && Record is { } record &&
        SeekSong(seconds, 0, t => SettingController.instance?.CurrentTemplateData?.SeekLyrics(record.CurrentSelectedSize, t));

    public override bool IsPresent =>
        Record?._LyricsTempleteAssetBundle is not null || SettingController.instance?.CurrentTemplateData is not null
        || BehindLyrics.IsPresent(Background.Pictures) || BehindLyrics.IsPresent(Background.Video) || BehindLyrics.IsPresent(Background.LiveWallpaper);

    /// <summary>What is behind the lyrics goes through its owner; the placed template and its bundle go too.</summary>
    public override void Leave()
    {
        BehindLyrics.ClearAll();
        Song?.Stop();
        if (SettingController.instance is { CurrentTemplateData: not null } settings)
        {
            if (settings.CurrentTemplate is { IsDestroyed: false } template)
            {
                settings.Engine.DestroyImmediate(template);
            }
            settings.CurrentTemplate = null;
            settings.CurrentTemplateData = null;
        }
        if (Record is { } record)
        {
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
            record._LyricsTemplete = null;
        }
    }
}
