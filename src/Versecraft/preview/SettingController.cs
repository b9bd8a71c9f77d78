using sticker.EditText;
using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>The controller of the preview screen: loading panels, pause and replay, reset, back, look settings, export.</summary>
public sealed partial class SettingController : SceneController<SettingController>
{
    /// <summary>
    /// The template's object and its data are separate references, and methods here test the one
    /// they need. SetPositionBottom needs both, while SetPositionCenter needs just the object to go
    /// ahead.
    /// </summary>
    public SceneObject? CurrentTemplate;
    public TemplateData? CurrentTemplateData;
    public SceneObject? LoadingPanel_Portrait;
    public SceneObject? LoadingPanel_Landscape;
    public SceneObject? LoadingPanel_Square;
    public SceneObject? _MoveBtnCanvas;
    public SceneObject? Inner_Lyrics_LoadingPanel_Portrait;
    public SceneObject? Inner_SS_LoadingPanel_Portrait;
    public SceneObject? Inner_Lyrics_LoadingPanel_Landscape;
    public SceneObject? Inner_SS_LoadingPanel_Landscape;
    public SceneObject? Inner_Lyrics_LoadingPanel_Square;
    public SceneObject? Inner_SS_LoadingPanel_Square;
    public SceneObject? ReplayButton_Portrait;
    public TextBase? LoadingDialouge_Portrait;
    public TextBase? LoadingDialouge_Landscape;
    public TextBase? LoadingDialouge_Square;
    public Image? ImageLoader_Portrait;
    public Image? ImageLoader_Landscape;
    public Image? ImageLoader_Square;
    public SceneObject? VideoBar_Lyrics;
    public SceneObject? VideoBar_Slideshow;
    public SceneObject? Timebar_Lyrics;
    public SceneObject? Timebar_Slideshow;
    public SceneObject? _PortraitPreview;
    public SceneObject? _LandscapePreview;
    public SceneObject? _SquarePreview;
    public SceneObject? LyricalContent;
    public SceneObject? SlideShowContent;
    public SceneObject? _LoadingPanel;
    public Animator? _Motion;
    public Button? _Save;
    public Button? _Back;
    /// <summary>
    /// Starts far below zero so that the first tap is not taken for a double one: at time 0 the
    /// limit is -10 + 0.3 = -9.7.
    /// </summary>
    public float lastClick = -10;
    public float interval = 0.3f;
    public Image? _BlackLayer;
    /// <summary>
    /// The aspect LoadLyricsImageDataOnBack returns to. The code here reads it, so whatever
    /// switches the aspect has to set it first.
    /// </summary>
    public int _LastSelectedSize;
    /// <summary>
    /// True makes the zoom value the width of the framed video, false makes it the height;
    /// ZoomedSize derives the other side.
    /// </summary>
    public bool ZoomDependencyOnWidth;
    public float MinZoom;
    public float MaxZoom;
    /// <summary>
    /// The base size for zooming, which a zoom does not change. The record has fields of the same
    /// name, but those receive the zoomed result.
    /// </summary>
    public float RawImageWidth;
    public float RawImageHeight;
    public SceneObject? _ResetTemplete;
    public Sprite? _PortraitLayer;
    public Sprite? _LandscapeLayer;
    public Sprite? _SquareLayer;
    public bool isResetLyricsPosition;
    public SceneObject? _PinchInfo;
    /// <summary>
    /// This flag and the next form a latch for MonitorPlayback. Both begin false, so the first
    /// check that gets through acts whether the song is playing or not; after that one is true and
    /// the other false.
    /// </summary>
    public bool IsStopTemplateCalled;
    public bool IsRestartTemplateCalled;
    public Slider? Value;
    public float _CurrentVideoZoomValue;

    /// <summary>The button of the pinch hint; the square switch hides the hint only while it is enabled.</summary>
    public Button? _PinchInfoButton;

    /// <summary>
    /// Read again on each use and possibly null, so methods take it into a local once and test
    /// that.
    /// </summary>
    private static ExportController? Record => ExportController.instance;

    public bool PinchInfoButtonEnabled => _PinchInfoButton is { Interactable: true } b && b.IsActiveAndEnabled;

    protected override void Start()
    {
        var record = Record;
        if (record is not null)
        {
            // Every start begins at 720. After an export the stored quality may replace it in
            // ResetAfterExport, so this has to run first.
            record.QualityWidth = 720;
        }
        VideoSizeSelector.instance?.SetCanvasSize();
        // A first visit ends here with the record otherwise untouched; just a return from export
        // goes on to the reset.
        if (record is null || !record.IsBackFromRecord)
        {
            return;
        }
        ResetAfterExport(record);
    }

    private void ResetAfterExport(ExportController record)
    {
        MemoryOptimize.CleanMomory();
        EditTextManager.RemoveAllTextOfScene();
        record.CurrentSelectedSize = Aspects.Square;
        _MoveBtnCanvas?.SetActive(false);
        record.Duration = 2;
        record.SlideDurations.Clear();
        record._AudioStartTime = 0;
        record._AudioEndTime = 0;
        record.CheckAudioWithTime = false;
        record.IsBackFromRecord = false;
        record.audioClip = null;
        record._EditTextJson = string.Empty;
        record.IsSlideshow = false;
        record.isAudioStory = false;
        record.SlideshowAudio = string.Empty;
        _ResetTemplete?.SetActive(false);
        int stored = DatabaseManagement.instance?.GetQuality() ?? 0;
        if (stored != 0)
        {
            SelectQuality(stored.ToString(CultureInfo.InvariantCulture));
        }
        BehindLyrics.ClearAll();
        record._VideoMotionData.Clear();
        record._VideoEffectData.Clear();
        TimeLineManager.instance?.CleareAllEffectsAndMotionSelected();
        record.LyricsPositionFlag = "0";
        record.isVideoEditing = false;
        record.isVideoAudioMute = false;
        SoundMix.Reset(record);
        VideoSizeSelector.instance?.SetCanvasSize();
    }

    protected override void Update()
    {
        MonitorPlayback();
        // Comparing with true makes a missing input system count as no key press.
        if (Engine.Services.GetOrNull<InputSystem>()?.KeyPressed(Key.Back) == true)
        {
            HostCalls.Guard("", AndroidPluginClass.backToMain);
        }
    }

    /// <summary>Pauses the preview once when the song stops and restarts the template once when it starts.</summary>
    private void MonitorPlayback()
    {
        var record = Record;
        var loader = LoadTemplate.instance;
        if (record is null || ContentKinds.Of(Engine).PreviewOf(record)?.FollowsLyricsSong != true || (loader?.IsDataLoading ?? false)
            || record._LyricsTempleteAssetBundle is null)
        {
            return;
        }
        var source = SelectMusic.instance?._AudioSource_LYRICS;
        bool playing = source?.IsPlaying ?? false;
        if (playing && !IsRestartTemplateCalled)
        {
            RestartLyricTemplate();
            IsStopTemplateCalled = false;
            IsRestartTemplateCalled = true;
            ReplayButton_Portrait?.SetActive(false);
        }
        else if (!playing && !IsStopTemplateCalled)
        {
            if (record.IsSelectedVideoInLyrics)
            {
                // The video behind the lyrics stops with their song.
                VCR.instance?.OnPauseButton();
            }
            Engine.TimeScale = (loader?.IsDataLoading ?? false) ? 1 : 0;
            IsStopTemplateCalled = true;
            IsRestartTemplateCalled = false;
            ReplayButton_Portrait?.SetActive(true);
        }
    }

    [HostEntry]
    public void checkAndroidVersion(string version)
    {
        if (TryInt(version, out int level) && Record is { } record)
        {
            /// <summary>
            /// ReplayVideo and SlideShowDoubleTap compare this with 29 to decide whether the clip's
            /// own player takes part. Text that is not a number leaves the earlier level in place.
            /// </summary>
            record.androidVertion = level;
        }
    }

    [HostEntry]
    public void ManageMotion(string nullParams) => _ = nullParams;

    /// <summary>Stores the size class and makes it the export's; a number that is no size class (720, 480, 1080) changes nothing.</summary>
    [HostEntry]
    public void SelectQuality(string quality)
    {
        if (!TryInt(quality, out int value))
        {
            return;
        }
        if (!DatabaseManagement.IsQuality(value))
        {
            Log.Warn($"SelectQuality {value}: not a size class ({Aspects.SizeClassList}); the quality stays as it was");
            return;
        }
        DatabaseManagement.instance?.SetQuality(value);
        if (Record is { } record)
        {
            record.QualityWidth = value;
        }
    }

    /// <summary>Stores the size class (only size classes are stored); the export's becomes that class, and 720 for any other number.</summary>
    [HostEntry]
    public void Export(string quality)
    {
        if (!TryInt(quality, out int value))
        {
            return;
        }
        DatabaseManagement.instance?.SetQuality(value);
        if (Record is { } record)
        {
            record.QualityWidth = DatabaseManagement.IsQuality(value) ? value : 720;
        }
    }

    /// <summary>Alpha 0 to 255 of the black layer over the background.</summary>
    [HostEntry]
    public void BlackTransparancy(string alpha)
    {
        if (!TryFloat(alpha, out float value))
        {
            return;
        }
        if (Record is { } record)
        {
            /// <summary>
            /// The record keeps the number as received; rounding and clamping apply to the drawn
            /// layer alone.
            /// </summary>
            record.Transparensy = value;
        }
        if (_BlackLayer is not null)
        {
            // The value is rounded, then held to a byte: 127.5 gives 128, an alpha of about 0.502,
            // and 300 gives 255.
            byte a = (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
            _BlackLayer.Color = new Color(0, 0, 0, a / 255f);
        }
    }

    /// <summary>Grey level 0 to 1 of the background images or video.</summary>
    [HostEntry]
    public void GrayscaleManager(string level)
    {
        if (!TryFloat(level, out float value) || Record is not { } record)
        {
            return;
        }
        record.Grayscale = value;
        BackgroundTone.ApplyToPreview(value);
    }

    [HostEntry]
    public void ClearImagesAndVideo(string nullParams)
    {
        _ = nullParams;
        BehindLyrics.ClearAll();
        HostCalls.Guard("LyricalPosition Exception : ", () => AndroidPluginClass.LyricalPosition("Center"));
    }

    /// <summary>Switches back to the aspect that was current before the last switch and tells the host.</summary>
    [HostEntry]
    public void LoadLyricsImageDataOnBack(string nullParams)
    {
        _ = nullParams;
        // Taken as text once, so the loader and the host get the same aspect even if the switch
        // changes the field.
        string previous = _LastSelectedSize.ToString(CultureInfo.InvariantCulture);
        VideoSizeSelector.instance?.PreviewLoader(previous);
        HostCalls.Guard("LastSelectedRatio Exception : ", () => AndroidPluginClass.LastSelectedRatio(previous));
    }

    [HostEntry]
    public void SetPositionBottom(string nullParams)
    {
        _ = nullParams;
        var record = Record;
        if (CurrentTemplate is not null && CurrentTemplateData is { isSetLyricsPosition: false } data && record is not null &&
            LyricsObjectOf(record.CurrentSelectedSize) is { } lyrics)
        {
            float h = lyrics.Size.Y;
            float k = record.CurrentSelectedSize == Aspects.Portrait ? 550 : 320;
            lyrics.LocalPosition = new Vector3(0, h / 2 - k, 0);
            // Low in the frame, but never over the spectrum bars.
            LyricsFit.ClearOfBars(lyrics, data.SpectrumOf(record.CurrentSelectedSize));
            LyricsFit.FitInFrame(lyrics, record.CurrentSelectedSize);
            SetTypewriterPivot(data, record.CurrentSelectedSize, new Vector2(0.5f, 0));
        }
        if (record is not null)
        {
            record.LyricsPositionFlag = "1";
        }
    }

    [HostEntry]
    public void SetPositionCenter(string nullParams)
    {
        _ = nullParams;
        var record = Record;
        // Without a template the method leaves before the flag is written, whereas
        // SetPositionBottom records its flag in that case.
        if (CurrentTemplate is null || record is null)
        {
            return;
        }
        if (LyricsObjectOf(record.CurrentSelectedSize) is { } lyrics)
        {
            // Position, scale and rotation are all reset before the fit, so an earlier pinch or
            // turn does not survive centring. SetPositionBottom sets just the position itself.
            lyrics.LocalPosition = Vector3.Zero;
            lyrics.LocalScale = Vector3.One;
            lyrics.LocalRotation = Quaternion.Identity;
            LyricsFit.FitInFrame(lyrics, record.CurrentSelectedSize);
            SetTypewriterPivot(CurrentTemplateData, record.CurrentSelectedSize, new Vector2(0.5f, 0.5f));
        }
        record.LyricsPositionFlag = "0";
    }

    /// <summary>
    /// Lyrics typed by a typewriter synchronizer (no classic one in the aspect) whose pivot mode is "Changed" grow from
    /// the pivot of their text's object, the first child of the lyrics object: at the bottom it is moved with them.
    /// </summary>
    private void SetTypewriterPivot(TemplateData? data, int aspect, Vector2 pivot)
    {
        // Each link of the pattern is needed: a missing typewriter, another pivot mode, no child
        // or a child without a rect transform leaves the pivot alone. The count is tested before
        // the first child is read.
        if (data is not null && data.LyricSyncOf(aspect) is null && data.TypeWriterOf(aspect) is { _LyricsPivot: MyLyrics.LyricalSync.LyricsPivot.Changed }
            && LyricsObjectOf(aspect)?.SceneObject.Children is { Count: > 0 } children && children[0].RectTransform is { } first)
        {
            first.Pivot = pivot;
        }
    }

    /// <summary>Re-applies the stored lyrics position.</summary>
    public void ChangeLyricsPosition()
    {
        // Any flag other than "1", null included, centres the lyrics. The called method then
        // writes the flag again.
        if (Record?.LyricsPositionFlag == "1")
        {
            SetPositionBottom(string.Empty);
        }
        else
        {
            SetPositionCenter(string.Empty);
        }
    }

    /// <summary>The lyric text object of an aspect's layout.</summary>
    public RectTransform? LyricsObjectOf(int aspect) => CurrentTemplateData?.LyricsObjectOf(aspect);

    /// <summary>Zoom of the framed video: width or height follows the value, the other keeps the base aspect.</summary>
    [HostEntry]
    public void VideoZoomValueChange(string value)
    {
        if (!TryFloat(value, out float v))
        {
            return;
        }
        _CurrentVideoZoomValue = v;
        // The size is computed from the unchanged base each time, so repeated zooms do not build
        // on one another.
        var (width, height) = ZoomedSize(v, ZoomDependencyOnWidth, RawImageWidth, RawImageHeight);
        if (SelectVideo.instance?._SetOriginal?.RectTransform is { } framed)
        {
            framed.SizeDelta = new Vector2(width, height);
        }
        if (Record is { } record)
        {
            /// <summary>
            /// The record is updated even without a framed object, so the size is kept for later
            /// use.
            /// </summary>
            record.RawImageWidth = width;
            record.RawImageHeight = height;
        }
    }

    /// <summary>The framed video's size for a zoom value, keeping the base width-to-height ratio.</summary>
    public static (float Width, float Height) ZoomedSize(float value, bool dependsOnWidth, float baseWidth, float baseHeight)
    {
        // Without a usable base there is no ratio to keep, so both sides take the value; this also
        // avoids dividing by zero.
        if (baseWidth <= 0 || baseHeight <= 0)
        {
            return (value, value);
        }
        // With a base of 1280 by 720, a value of 640 on the width gives 640 by 360, and a value of
        // 360 on the height gives the same.
        return dependsOnWidth
            ? (value, baseHeight * value / baseWidth)
            : (baseWidth * value / baseHeight, value);
    }

    /// <summary>Slider event: the slider's value as a zoom; a failure is ignored.</summary>
    public void SliderUpdate()
    {
        try
        {
            if (Value is not null)
            {
                // The number goes through text so that the slider and the host share one path. The
                // invariant format matches what TryFloat reads, whatever the device's language.
                VideoZoomValueChange(Value.Value.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (Exception)
        {
            // The zoom slider tolerates any failure of the zoom itself.
        }
    }

    /// <summary>Answers the host with the editable texts, or with none.</summary>
    [HostEntry]
    public void SendTextData(string nullParams)
    {
        _ = nullParams;
        string json = EditableTextsJson();
        // An empty string means there are no editable texts, and the host then gets a different
        // call instead of empty JSON.
        if (json.Length > 0)
        {
            HostCalls.Guard("Error Edit Text ", () => AndroidPluginClass.EditText(json));
        }
        else
        {
            HostCalls.Guard("Error NoEdit Text ", AndroidPluginClass.NoEditText);
        }
    }

    /// <summary>The editable texts of the loaded particle effect or video template as JSON (empty: none).</summary>
    private string EditableTextsJson()
    {
        var record = Record;
        if (ContentKinds.Of(Engine).PreviewOf(record)?.EditableTexts is { } own)
        {
            return EditableTexts.ToJson(own);
        }
        if (record?._ParticleAssetBundle is not null && ParticleEffects.instance is { } particles && particles._NewTextData.data.Count > 0)
        {
            return EditableTexts.ToJson(particles._NewTextData);
        }
        return string.Empty;
    }

    /// <summary>Routes the texts edited by the host to the particle effect or the video template; with neither loaded, nothing.</summary>
    [HostEntry]
    public void EditedTextData(string json)
    {
        if (Record?._ParticleAssetBundle is not null && ParticleEffects.instance is { } particles)
        {
            particles.ParticleEditTextData(json);
        }
        else
        {
            ContentKinds.Of(Engine).PreviewOf(Record)?.EditTexts(json);
        }
    }

    /// <summary>"on" shows the lyrics overlay and spectrum of the current aspect; anything else hides them all.</summary>
    [HostEntry]
    public void SetLyricsSpectrum(string flag)
    {
        var record = Record;
        var watermark = WaterMark.instance;
        var data = CurrentTemplateData;
        if (flag == "on")
        {
            // A missing record gives -1 so that the validity test covers it too. An aspect that
            // fails the test changes nothing, not even the watermark.
            int a = record?.CurrentSelectedSize ?? -1;
            if (!Aspects.IsValid(a))
            {
                return;
            }
            watermark?.ShowOnly(a);
            data?.ShowBackdrops(true);
            if (data is not null && data.SpectrumOf(a) is { Length: > 0 } bars)
            {
                // The parent of the first bar is switched, which shows the row through one object.
                // The length test in the pattern makes index 0 valid.
                bars[0].Parent?.SetActive(true);
            }
            return;
        }
        watermark?.HideAll();
        if (data is null)
        {
            return;
        }
        data.ShowBackdrops(false);
        // All three aspects are switched off, not just the current one, so a spectrum shown before
        // an aspect change is hidden as well.
        for (int a = 0; a < 3; a++)
        {
            if (data.SpectrumOf(a) is { Length: > 0 } bars)
            {
                bars[0].Parent?.SetActive(false);
            }
        }
    }

    public void FalsePlayButton() => ReplayButton_Portrait?.SetActive(false);

    /// <summary>
    /// The paused state of a video: time stands still and the replay button shows. It does not
    /// pause a player, so SlideShowDoubleTap does that before calling it.
    /// </summary>
    public void VideoReplayBtnOn()
    {
        Engine.TimeScale = 0;
        ReplayButton_Portrait?.SetActive(true);
    }

    /// <summary>
    /// Reverses VideoReplayBtnOn; starting the players again is left to the caller.
    /// </summary>
    public void VideoReplayBtnOff()
    {
        Engine.TimeScale = 1;
        ReplayButton_Portrait?.SetActive(false);
    }

    public void SaveEnable() => SetInteractable(_Save, true);

    public void SaveDisable() => SetInteractable(_Save, false);

    public void BackEnable() => SetInteractable(_Back, true);

    public void BackDisable() => SetInteractable(_Back, false);

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }

    public void PinchInfoHide() => _PinchInfo?.SetActive(false);

    /// <summary>Time runs, the lyrics song plays unmuted and the aspect loading panels hide.</summary>
    public void RestartLyricTemplate()
    {
        Engine.TimeScale = 1;
        if (SelectMusic.instance?._AudioSource_LYRICS is { } source)
        {
            source.Mute = false;
            // Both the replay button and MonitorPlayback lead here, the latter when the song is
            // already playing, so a running song is not started a second time.
            if (!source.IsPlaying)
            {
                source.Play();
            }
        }
        ShowAspectLoadingPanels(null);
    }

    /// <summary>Shows the three aspect loading panels with their lyrics or slideshow inner panel, or hides them (null).</summary>
    public void ShowAspectLoadingPanels(bool? lyrics)
    {
        // The argument has three meanings: true shows the lyrics inner panels, false the slideshow
        // ones, null hides the outer panels.
        bool show = lyrics.HasValue;
        LoadingPanel_Portrait?.SetActive(show);
        LoadingPanel_Landscape?.SetActive(show);
        LoadingPanel_Square?.SetActive(show);
        if (!show)
        {
            // Inner panels keep their state when hidden; the next show sets all six again.
            return;
        }
        bool l = lyrics!.Value;
        Inner_Lyrics_LoadingPanel_Portrait?.SetActive(l);
        Inner_Lyrics_LoadingPanel_Landscape?.SetActive(l);
        Inner_Lyrics_LoadingPanel_Square?.SetActive(l);
        Inner_SS_LoadingPanel_Portrait?.SetActive(!l);
        Inner_SS_LoadingPanel_Landscape?.SetActive(!l);
        Inner_SS_LoadingPanel_Square?.SetActive(!l);
    }

    /// <summary>Shows or hides the three aspect preview frames.</summary>
    public void ShowPreviewFrames(bool show)
    {
        _PortraitPreview?.SetActive(show);
        _LandscapePreview?.SetActive(show);
        _SquarePreview?.SetActive(show);
    }

    /// <summary>Shows the preview frame of one aspect and hides the other two.</summary>
    public void ShowPreviewFrame(int aspect)
    {
        Aspects.ShowOnly(aspect, _PortraitPreview, _LandscapePreview, _SquarePreview);
    }

    private static bool TryInt(string text, out int value)
    {
        // Spaces around the number are allowed, so " 720 " is read. Null, "1.5" and numbers too
        // large for an int fail, with a warning and a false result that callers answer by leaving
        // state alone.
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        Log.Warn($"Not a whole number: \"{TextClip.Quote(text)}\"");
        return false;
    }

    private static bool TryFloat(string text, out float value)
    {
        // The point is the decimal sign, so "1,5" is refused. "NaN" and "Infinity" can be parsed
        // and are turned away by the finite test, so the out value must not be used after a false
        // result.
        if (float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
        {
            return true;
        }
        Log.Warn($"Not a number: \"{TextClip.Quote(text)}\"");
        return false;
    }
}
