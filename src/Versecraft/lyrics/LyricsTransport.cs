namespace Versecraft;

/// <summary>The preview of a lyrical video: the lyrics song drives the lyrics and what is behind them.</summary>
public sealed class LyricsTransport : SongTransport
{
    public override ContentKind Kind => ContentKind.LyricalVideo;

    public override bool SeekTo(double seconds) =>
        CanPlay && Record is { } record &&
        SeekSong(seconds, 0, t => SettingController.instance?.CurrentTemplateData?.SeekLyrics(record.CurrentSelectedSize, t));
}
