using sticker.EditText;
using System.Globalization;
using Versecraft.Engine;

namespace Versecraft;

public sealed partial class SettingController
{
    public const string ExportSceneName = "ExportScreen";

    /// <summary>
    /// The row is the motion value and the column is the animator layer. Value 4 plays
    /// "Round_Right" on layer 2 and "Off" on layers 0, 1 and 3, which stops whatever an earlier
    /// value left running there.
    /// </summary>
    private static readonly string[][] MotionLayers =
    [
        ["Off", "Off", "Off", "Off"],
        ["Motion", "Motion", "Off", "Off"],
        ["Motion", "Off", "Off", "Off"],
        ["Off", "Motion", "Off", "Off"],
        ["Off", "Off", "Round_Right", "Off"],
        ["Off", "Off", "Off", "Round_Left"],
    ];

    /// <summary>The states the four motion layers play for a motion value "0" to "5".</summary>
    public static IReadOnlyList<string> MotionStates(int value) => MotionLayers[value];

    /// <summary>Replays the content from its start, as its kind does it ("0" from the button; a slideshow tells "0" from others).</summary>
    [HostEntry]
    public void OnReplayButtonClick(string flag)
    {
        if (Record is not { } record)
        {
            return;
        }
        ContentKinds.Of(Engine).PreviewOf(record)?.Restart(this, record, flag);
        ReplayButton_Portrait?.SetActive(false);
    }

    /// <summary>A tap on the preview: two taps within <see cref="interval"/> on a playing slideshow show the motion menu.</summary>
    public void SlideShowDoubleTap()
    {
        var record = Record;
        // An edited video that is not a template pauses on a single tap. The player must be
        // playing, so a second tap does not pause it again.
        if (record is { isVideoEditing: true, isVideoTemplete: false } && SelectVideo.instance is { _MotionApplyOnLongClick: false } video
            && VCR.instance?.PlayingPlayer is { IsPlaying: true } player)
        {
            // From level 29 the clip's own sound can come from _videoPlayer, as ReplayVideo
            // decides, so that player has to stop along with the picture.
            if (record.androidVertion >= 29)
            {
                video._videoPlayer?.Pause();
            }
            player.Pause();
            SelectMusic.instance?._AudioSource_SLIDESHOW?.Pause();
            // This sets the time scale to 0, so the check that follows ends the tap before it can
            // count towards a double tap.
            VideoReplayBtnOn();
        }
        if (Engine.TimeScale == 0 || record is not { IsSlideshow: true })
        {
            return;
        }
        float now = (float)Engine.Clock.Time;
        // With an interval of 0.3, taps at 5.0 and 5.2 count as a double tap because 5.2 is below
        // 5.3. The time is stored after every tap that gets here, so a third tap at 5.4 counts
        // again.
        if (now < lastClick + interval)
        {
            HostCalls.Guard("Motion Change Error - ", AndroidPluginClass.motionVisible);
        }
        lastClick = now;
    }

    /// <summary>The slideshow camera motion, "0" (off) to "5".</summary>
    [HostEntry]
    public void MotionChange(string value)
    {
        var record = Record;
        if (record is null)
        {
            return;
        }
        if (!TryInt(value, out int motion))
        {
            // As on the device: the motion counts as on, then the message stops at the text that is not a number.
            record.IsMotionOn = true;
            return;
        }
        // Switching off leaves _MotionIndex as it was, so the last chosen motion stays in the
        // record.
        if (motion == 0)
        {
            record.IsMotionOn = false;
        }
        else
        {
            record.IsMotionOn = true;
            record._MotionIndex = motion;
        }
        // The range test protects the lookup in MotionLayers, which has rows 0 to 5. It guards
        // playing alone; the record has been written by this point.
        if (motion is >= 0 and <= 5 && _Motion is not null)
        {
            var states = MotionLayers[motion];
            for (int layer = 0; layer < 4; layer++)
            {
                _Motion.Play(states[layer], layer, 0f);
            }
        }
        // A visible replay button means the content is stopped, so it is replayed from the start
        // to show the new motion. Running content keeps its position.
        if (ReplayButton_Portrait is { ActiveSelf: true })
        {
            OnReplayButtonClick("0");
        }
    }

    /// <summary>The back button: on the desktop the host is told, as on the device.</summary>
    public void OnBackClick() => HostCalls.Guard("", AndroidPluginClass.backToMain);

    /// <summary>Back to main: stops everything and resets the project for a new one.</summary>
    [HostEntry]
    public void OnBackToStopAudio(string nullParams)
    {
        _ = nullParams;
        var record = Record;
        MemoryOptimize.CleanMomory();
        if (AudioStory.instance?.StopLoads() == true && LoadTemplate.instance is { } loading)
        {
            // The story's load ended here: nothing holds the preview loading any more.
            loading.IsDataLoading = false;
        }
        ShowPreviewFrames(false);
        EditTextManager.RemoveAllTextOfScene();
        SelectMusic.instance?.StopBothSources();
        _MoveBtnCanvas?.SetActive(false);
        if (record is not null)
        {
            record.CurrentSelectedSize = Aspects.Square;
        }
        VideoSizeSelector.instance?.SetCanvasSize();
        if (record is not null)
        {
            record.IsSlideshow = false;
            record.SlideshowAudio = string.Empty;
            record._EditTextJson = string.Empty;
            record.isAudioStory = false;
        }
        _ResetTemplete?.SetActive(false);
        if (LoadTemplate.instance is { } loader)
        {
            loader._OldLyricTempleteData = null;
        }
        if (Engine.TimeScale != 1)
        {
            Engine.TimeScale = 1;
        }
        if (SelectMusic.instance is { } player)
        {
            player._AudioStartTime = 0;
            player._AudioEndTime = 0;
            player._CheckAudioWithTime = false;
        }
        if (record is not null)
        {
            record._AudioStartTime = 0;
            record._AudioEndTime = 0;
            record.CheckAudioWithTime = false;
            record.Duration = 2;
            record.SlideDurations.Clear();
            record.LyricsPositionFlag = "0";
        }
        TimeLineManager.instance?.CleareAllEffectsAndMotionSelected();
        if (BehindLyrics.IsPresent(Background.Video))
        {
            SelectVideo.instance?.ClearVideo(string.Empty);
        }
        // The slideshow's clearing removes the particle effect too.
        LoadTemplate.instance?.ClearSlideshow();
        _LoadingPanel?.SetActive(true);
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
            ExportController.UnloadBundle(ref record._AudioStoryTempleteAssetBundle, "audio story template");
        }
        ReplayButton_Portrait?.SetActive(false);
        if (SelectMusic.instance?._AudioSource_LYRICS is { } lyricsSource)
        {
            lyricsSource.Clip = null;
        }
        Timebar_Lyrics?.SetActive(false);
        Timebar_Slideshow?.SetActive(false);
        WaterMark.instance?.HideAll();
        BehindLyrics.ClearAll();
        if (record is not null)
        {
            record._ScaleMode = "ScaleToFit";
        }
        AudioStory.instance?.ClearAudioStory();
        _PinchInfo?.SetActive(false);
    }

    /// <summary>
    /// Cancelling the exit unmutes both songs and hides the aspect loading panels. It does not call
    /// Play or touch the time scale.
    /// </summary>
    public void OnExitPanelCancelClick()
    {
        if (SelectMusic.instance is { } music)
        {
            if (music._AudioSource_LYRICS is { } a)
            {
                a.Mute = false;
            }
            if (music._AudioSource_SLIDESHOW is { } b)
            {
                b.Mute = false;
            }
        }
        ShowAspectLoadingPanels(null);
    }

    /// <summary>
    /// Lets time run and plays the slideshow song without setting its position, unlike
    /// OnReplayButtonClick, which first moves it to the trim start.
    /// </summary>
    public void RestartSlideShowTemplate()
    {
        Engine.TimeScale = 1;
        SelectMusic.instance?._AudioSource_SLIDESHOW?.Play();
    }

    /// <summary>The export button: refused while content loads.</summary>
    public void OpenExportPanel() => FinalExport();

    /// <summary>Captures the last preview state into the project record, tells the host and loads the export scene.</summary>
    public void FinalExport()
    {
        if (LoadTemplate.instance is { IsDataLoading: true })
        {
            return;
        }
        var record = Record;
        var kind = ContentKinds.Of(Engine).PreviewOf(record);
        // A project without its template or song would record a black video and report it saved.
        if (record is not null && kind?.MissingForExport(record) is { } missing)
        {
            Log.Warn("Export refused: " + missing);
            ShowToast.instance?.showToastOnUiThread("Nothing to export yet: " + missing);
            return;
        }
        if (record is not null)
        {
            kind?.CaptureForExport(this, record);
        }
        EditTextManager.instance?.Export();
        HostCalls.Guard("hideUIWhenRecord Exception : ", AndroidPluginClass.hideUIWhenRecord);
        try
        {
            Engine.Scenes.Load(ExportSceneName);
        }
        catch (ArgumentException ex)
        {
            Log.Error("Export cannot start: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The reset button: loads the last video template or lyrics project again (slideshows and freely edited videos
    /// are left alone).
    /// </summary>
    [HostEntry]
    public void ResetTemplete(string ignored = "")
    {
        _ = ignored;
        var record = Record;
        if (record is null || record.IsSlideshow)
        {
            return;
        }
        if (record.isVideoEditing)
        {
            if (record.isVideoTemplete && SelectVideo.instance is { _oldVideoTempleteData.Length: > 0 } video)
            {
                video.LoadVideoTemplete(video._oldVideoTempleteData);
            }
            return;
        }
        if (LoadTemplate.instance is not { _OldLyricTempleteData: { } last } loader)
        {
            return;
        }
        HostCalls.Guard("Reset Lyrics Theme Selector Ex :", () =>
        {
            AndroidPluginClass.WallpaperSelector(Path.GetFileNameWithoutExtension(last.LiveBG));
            AndroidPluginClass.LyricsStyleSelector(Path.GetFileNameWithoutExtension(last.LyricsStyle));
        });
        loader.LoadLyricsTemplete(JsonMapper.ToJson(last));
    }

    /// <summary>Leaves the video template: the same video is edited freely, without the template around it.</summary>
    [HostEntry]
    public void EditVideoTemplete(string ignored = "")
    {
        _ = ignored;
        if (Record is not { isVideoTemplete: true } record || SelectVideo.instance is not { } video)
        {
            return;
        }
        record.isVideoTemplete = false;
        video.DestroyCurrentEffect();
        SetResolution.instance?._PreviewBack?.SceneObject.Parent?.SetActive(true);
        video.VideoEditingData(video._TempVideoEditData);
    }

    /// <summary>Formats a number for host messages ("." decimal point).</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
