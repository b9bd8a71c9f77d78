using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace Versecraft;

/// <summary>
/// The preview of an edited video (or a video template): the video's player drives it, with its song or its own
/// sound; pausing pauses all of them, as the module's own tap does, and resuming goes through the module's replay,
/// which plays a paused video on where it is and restarts one that has ended.
/// </summary>
public sealed class VideoEditTransport : IPreviewTransport
{
    public ContentKind Kind => ContentKind.VideoEditing;

    private static MediaPlayer? Video => VCR.instance?.PlayingPlayer;

    public AudioSource? Song => SelectMusic.instance?._AudioSource_SLIDESHOW;

    public bool CanPlay => ApplyExportSettings.instance is null && LoadTemplate.instance is not { IsDataLoading: true } && Video is { IsOpen: true };

    public bool IsPaused => Video is not { IsPlaying: true };

    public bool HasEnded => SelectVideo.instance is { _RestartVideo: true };

    /// <summary>A click is left to the module's own tap on the video.</summary>
    public bool ClickToggles => false;

    public float BarSeconds => SelectMusic.instance?.TotalSecond ?? 0;

    public void Pause(EngineHost engine)
    {
        Video?.Pause();
        SelectVideo.instance?._videoPlayer?.Pause();
        Song?.Pause();
        SettingController.instance?.VideoReplayBtnOn();
    }

    public void Resume(EngineHost engine) => engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");

    /// <summary>The replay button resumes a paused video: it restarts the video as after its end instead.</summary>
    public void PlayFromStart(SettingController preview)
    {
        if (SelectVideo.instance is { } video)
        {
            video._RestartVideo = true;
        }
        preview.OnReplayButtonClick("0");
    }

    /// <summary>The edited video is sought on its own timeline, not on a time bar.</summary>
    public bool SeekTo(double seconds) => false;

    /// <summary>Replays an edited video: from its trim start after it stopped at its end, else from where it is.</summary>
    public void Restart(SettingController preview, ExportController record, string flag)
    {
        preview.Engine.TimeScale = 1;
        var music = SelectMusic.instance;
        var video = SelectVideo.instance;
        var vcr = VCR.instance;
        var song = music?._AudioSource_SLIDESHOW;
        var sound = video?._videoPlayer;
        bool ownSound = record.androidVertion >= 29 && !record.isVideoAudioMute && sound is { SceneObject.ActiveSelf: true };
        if (video is { _RestartVideo: true })
        {
            if (!ownSound && song is not null)
            {
                song.Time = record._AudioStartTime;
                song.Mute = false;
                song.Play();
                if (SoundMix.Mixes(record) && sound is { SceneObject.ActiveSelf: true })
                {
                    sound.Time = record.videoStartTime / 1000.0;
                    sound.Play();
                }
            }
            else if (sound is not null)
            {
                sound.Time = record.videoStartTime / 1000.0;
                sound.Pause();
                sound.Play();
                if (song is not null)
                {
                    song.Mute = false;
                }
            }
            vcr?.OnVideoSeekSlider1();
            vcr?.OnPlayButton();
            video._RestartVideo = false;
        }
        else
        {
            vcr?.OnPlayButton();
            if ((ownSound && !record.isVideoTemplete) || (SoundMix.Mixes(record) && sound is { SceneObject.ActiveSelf: true }))
            {
                sound!.Play();
            }
            if (song is not null)
            {
                song.Mute = false;
                song.Play();
            }
        }
        if (video is not null)
        {
            video.checkVideoStop = true;
        }
        preview.ReplayButton_Portrait?.SetActive(false);
    }

    /// <summary>The timeline's effects and motion spans go into the record.</summary>
    public void CaptureForExport(SettingController preview, ExportController record) => TimeLineManager.instance?.WriteExportRecords(record);

    public bool IsPresent => ExportController.instance is { isVideoEditing: true } or { isVideoTemplete: true };

    /// <summary>The video's framing is made again for the aspect and the video replays.</summary>
    public void ShowAspect(int aspect)
    {
        SelectMusic.instance?._AudioSource_SLIDESHOW?.Stop();
        SelectVideo.MarkForRezoom();
        SelectVideo.ReloadFraming();
        SettingController.instance?.OnReplayButtonClick("1");
        VideoSizeSelector.FinishSwitch(aspect);
    }

    /// <summary>A video template's texts.</summary>
    public TextData? EditableTexts =>
        ExportController.instance is { isVideoTemplete: true } && SelectVideo.instance is { _NewTextData.data.Count: > 0 } video ? video._NewTextData : null;

    public bool EditTexts(string json)
    {
        if (ExportController.instance is not { isVideoTemplete: true } || SelectVideo.instance is not { } video)
        {
            return false;
        }
        video.VideoEditTextData(json);
        return true;
    }

    /// <summary>The video, its template, effect and timeline go through the video's owner.</summary>
    public void Leave()
    {
        Song?.Stop();
        SelectVideo.instance?.ClearVideo(string.Empty);
        TimeLineManager.instance?.CleareAllEffectsAndMotionSelected();
    }
}
