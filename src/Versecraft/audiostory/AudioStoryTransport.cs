using Versecraft.Engine.Media;

namespace Versecraft;

/// <summary>The preview of an audio story: its song, or the song's trimmed part, drives the story's lyrics.</summary>
public sealed class AudioStoryTransport : SongTransport
{
    public override ContentKind Kind => ContentKind.AudioStory;

    private static double Start => Record is { CheckAudioWithTime: true } story ? story._AudioStartTime : 0;

    protected override double SongEnd => Record is { CheckAudioWithTime: true, _AudioEndTime: > 0 } story ? story._AudioEndTime : base.SongEnd;

    /// <summary>A trimmed story's song stopped at its trim start has not played yet; at its trim end it has ended.</summary>
    public override bool HasEnded => Song is { IsPlaying: false } song && (song.Time <= 0 || song.Time >= SongEnd - 0.05);

    // A story over a trimmed song plays the part from the trim start; its bar counts from there.
    public override bool SeekTo(double seconds) => CanPlay && SeekSong(seconds, Start, t => AudioStory.instance?.SeekLyrics(t));

    /// <summary>The story's lyrics start again with its song, a trimmed song from its trim start.</summary>
    public override void Restart(SettingController preview, ExportController record, string flag)
    {
        preview.Engine.TimeScale = 1;
        AudioStory.instance?.RestartLyrics();
        if (Song is { } song)
        {
            song.Time = record.CheckAudioWithTime ? record._AudioStartTime : 0;
            song.Mute = false;
            song.Play();
        }
    }

    /// <summary>A story needs its template and its song.</summary>
    public override string? MissingForExport(ExportController record) =>
        record._AudioStoryTemplete is null ? "no audio-story template is loaded" : record.audioClip is null ? "no song is loaded" : null;

    public override void CaptureForExport(SettingController preview, ExportController record) => AudioStory.instance?.CapturePlacement();

    /// <summary>The story's lyrics move by the story's own handle, not by a press on the lyrics.</summary>
    public override bool LyricsMoveByPress => false;

    /// <summary>The story plays its new song from the start over the whole song, its template shown again with it.</summary>
    public override void SongLoaded(AudioClip clip, bool restart)
    {
        AudioStory.instance?.SetSongWindow(0, clip.Length);
        if (Song is { } song)
        {
            song.Time = 0;
        }
        if (restart && Record?._AudioStoryTemplete is { IsDestroyed: false } template)
        {
            AudioStory.instance?.SetLyricTemplete(template);
        }
    }

    /// <summary>A story's watermark shows no length.</summary>
    public override bool WatermarkShowsLength => false;

    /// <summary>The story's picture takes the filter.</summary>
    public override void PlaceFilter(int aspect) => AudioStory.instance?.SetImageInFilter(aspect);

    public override bool IsPresent =>
        Record is { isAudioStory: true } || Record?._AudioStoryTempleteAssetBundle is not null || AudioStory.instance?._CurrentTemplete is { IsDestroyed: false };

    public override void Leave()
    {
        Song?.Stop();
        AudioStory.instance?.ClearAudioStory();
        if (Record is { } record)
        {
            record.isAudioStory = false;
            ExportController.UnloadBundle(ref record._AudioStoryTempleteAssetBundle, "audio story template");
            record._AudioStoryTemplete = null;
            record.CheckAudioWithTime = false;
            record._AudioStartTime = record._AudioEndTime = 0;
        }
    }
}
