/*
 * Runs slideshow loads from request to placed template, song and pictures. The whole-slideshow
 * requests (JSON request, changed template, saved draft) end in LoadSlideShow, which clears the
 * old content, stores the request in _SlideShowData and starts two routines. LoadMySlideShowBundle
 * opens the transition and places its template; LoadImages waits for IsAssetBundleLoadingDone,
 * then asks for the song and the pictures. LoadTransition starts only the bundle routine when a
 * slideshow is open, so the loaded pictures are kept. Whatever ClearSlideshow resets, such as the
 * particle effect, has to be applied after LoadSlideShow has returned.
 */
using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>The slideshow side of the loader: a transition template, a song and the user's pictures.</summary>
/// <remarks>
/// A slideshow load moves through: requested (<see cref="IsDataLoading"/>, panels shown, footer disabled) →
/// transition bundle opening (<see cref="isTransitionLoading"/>) → template placed
/// (<see cref="IsAssetBundleLoadingDone"/>) → song in the background and pictures one by one → all pictures in →
/// running (<see cref="IsLoadedAllSlideshowData"/>, footer enabled). A transition that cannot be opened places no
/// template (a toast says why); the pictures and the song still load.
/// </remarks>
public sealed partial class LoadTemplate
{
    /// <summary>Parent of the placed transition template.</summary>
    public SceneObject? SlideShowTemplate;

    /// <summary>
    /// The request being loaded or last loaded. LoadSlideshowTemplete edits it in place, and
    /// LoadImages reads it only after its wait, so it takes the song and pictures of the newest
    /// request.
    /// </summary>
    public SlideShowUserData? _SlideShowData;
    /// <summary>
    /// The whole payload of the last accepted template change; a rejected payload leaves it as it
    /// was.
    /// </summary>
    public string _OldSlideshowTempleteData = string.Empty;
    /// <summary>
    /// The gate between the two routines: LoadSlideShow lowers it, and LoadMySlideShowBundle raises
    /// it as its last step, also when no template was placed. While it stays false, LoadImages
    /// keeps waiting.
    /// </summary>
    public bool IsAssetBundleLoadingDone;
    public bool IsLoadedAllSlideshowData;
    public bool isTransitionLoading;

    /// <summary>Sample draft for the developer entry.</summary>
    public SlideshowDraftData tempSlideshowData = new();

    // ----- Host messages -----

    /// <summary>Loads a whole slideshow from its JSON request.</summary>
    [HostEntry]
    public void LoadSlideShowData(string json)
    {
        // An unreadable request returns here, before anything of the current slideshow is touched.
        if (!JsonMapper.TryFromJson<SlideShowUserData>(json, out var data, out var error))
        {
            Log.Warn("LoadSlideShowData: the request cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot open the slideshow: " + error);
            return;
        }
        LoadSlideShow(data);
    }

    /// <summary>Replaces the transition of the current slideshow and loads a particle effect: "?" fields bundle path, particle payload.</summary>
    [HostEntry]
    public void LoadSlideshowTemplete(string payload)
    {
        // Split gives at least one field even for a null or empty payload, so fields[0] exists.
        // "packs/Soft Slide.bundle?glow" gives the bundle path, the object name "Soft Slide" and
        // the particle payload "glow".
        var fields = (payload ?? string.Empty).Split('?');
        if (_SlideShowData is null || string.IsNullOrWhiteSpace(fields[0]))
        {
            Log.Warn($"LoadSlideshowTemplete: \"{payload}\" needs a slideshow loaded before and a transition path");
            return;
        }
        _OldSlideshowTempleteData = payload!;
        // Only the transition changes in the stored request; its pictures, song and aspect stay
        // and are loaded again with it.
        _SlideShowData.SlideShowBundlePath = fields[0];
        _SlideShowData.PrefabName = Path.GetFileNameWithoutExtension(fields[0]);
        LoadSlideShow(_SlideShowData);
        if (fields.Length > 1 && fields[1].Length > 0)
        {
            // Has to follow LoadSlideShow, whose ClearSlideshow removes the current particle
            // effect and would take this one away too.
            ParticleEffects.instance?.LoadParticleNow(fields[1]);
        }
    }

    /// <summary>Reopens a saved slideshow draft.</summary>
    [HostEntry]
    public void LoadSlideshowDraftTheme(string json)
    {
        if (!JsonMapper.TryFromJson<SlideshowDraftData>(json, out var draft, out var error))
        {
            Log.Warn("LoadSlideshowDraftTheme: the draft cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot open the slideshow draft: " + error);
            return;
        }
        var data = new SlideShowUserData
        {
            imagesPath = draft.ImagesPath,
            videoSize = draft.Ratio,
            SongPath = draft.Music,
            SlideShowBundlePath = draft.TransitionPath,
            PrefabName = Path.GetFileNameWithoutExtension(draft.TransitionPath),
        };
        if (!string.IsNullOrEmpty(draft.Duration))
        {
            // The invariant culture reads "2.5" alike on every device. "0", "-1", "NaN" and
            // "Infinity" are refused, as is "2,5", because this number style allows no group
            // separators.
            if (float.TryParse(draft.Duration, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && float.IsFinite(seconds) && seconds > 0)
            {
                if (SlideManager.instance is { } slides)
                {
                    // Set before the load starts, because LoadMySlideShowBundle hands this speed
                    // to the layouts when it places the template.
                    slides.CurrentSlideSpeed = seconds;
                }
                if (Record is { } record)
                {
                    record.Duration = seconds;
                }
            }
            else
            {
                Log.Warn($"Draft duration \"{draft.Duration}\" is not a positive number of seconds; the slides keep theirs");
            }
        }
        if (Record is { } own)
        {
            // ClearSlideshow does not reset these times, so they can be set before the load and
            // are still there after it.
            own.SlideDurations = SlideTimes.FromText(draft.SlideDurations);
        }
        LoadSlideShow(data);
        if (!string.IsNullOrEmpty(draft.Partical))
        {
            ParticleEffects.instance?.LoadParticleNow(draft.Partical);
        }
        StartRoutine(AfterSlideshowDraft(draft), nameof(AfterSlideshowDraft));
    }

    /// <summary>Replaces the transition: "?" fields bundle path, object name. In a lyrics project it goes to the pictures behind the lyrics.</summary>
    [HostEntry]
    public void LoadTransition(string payload)
    {
        MemoryOptimize.CleanMomory();
        // A change that arrives during an opening is dropped, not queued; the host has to send it
        // again.
        if (isTransitionLoading)
        {
            Log.Info("A transition is still opening; the change is ignored");
            return;
        }
        var fields = (payload ?? string.Empty).Split('?');
        if (string.IsNullOrWhiteSpace(fields[0]))
        {
            Log.Warn($"LoadTransition: \"{payload}\" names no transition");
            return;
        }
        // In a slideshow the footer, save and back are enabled again at the end of
        // LoadMySlideShowBundle, in its restart branch. An early return added between here and the
        // start of that routine would leave them disabled.
        HostCalls.Guard("Load Transition : ", () => AndroidPluginClass.DisableFooter(" "));
        var settings = Settings;
        settings?.FalsePlayButton();
        settings?.SaveDisable();
        settings?.BackDisable();
        // A missing record takes the lyrics way too; past this block, record is not null.
        if (Record is not { IsSlideshow: true } record)
        {
            LyricsImageManager.instance?.ChangeTransitionInLyrics(fields[0]);
            return;
        }
        settings?.ShowPreviewFrames(false);
        settings?.Timebar_Slideshow?.SetActive(false);
        Music?._AudioSource_SLIDESHOW?.Stop();
        IsDataLoading = true;
        // "packs/Soft Slide.bundle" gives the name "Soft Slide", also with an empty second field;
        // "packs/Soft Slide.bundle?Wide" gives "Wide".
        string name = fields.Length > 1 && fields[1].Length > 0 ? fields[1] : Path.GetFileNameWithoutExtension(fields[0]);
        StartRoutine(LoadMySlideShowBundle(fields[0], name, record.CurrentSelectedSize.ToString(CultureInfo.InvariantCulture), true), nameof(LoadMySlideShowBundle));
    }

    /// <summary>Developer entry: a sample draft of the demo pack.</summary>
    public void TempSlideshowData()
    {
        // Built only while the sample has no pictures, so a sample that was filled in beforehand
        // is used as it stands. Ordinal sorting keeps the picture order independent of the file
        // system and the culture.
        if (tempSlideshowData.ImagesPath.Length == 0)
        {
            string pictures = Path.Combine(SampleFolder, "pictures");
            tempSlideshowData = new SlideshowDraftData
            {
                TransitionPath = Path.Combine(SampleFolder, "transitions", "Soft Slide.bundle"),
                Music = SampleSong,
                Ratio = "0",
                ImagesPath = Directory.Exists(pictures) ? Directory.GetFiles(pictures).Order(StringComparer.Ordinal).ToArray() : [],
            };
        }
        // Goes through JSON so that the sample takes the same way as a draft sent by the host.
        LoadSlideshowDraftTheme(JsonMapper.ToJson(tempSlideshowData));
    }

    // ----- Loading -----

    private void LoadSlideShow(SlideShowUserData data)
    {
        MemoryOptimize.CleanMomory();
        Engine.TimeScale = 1;
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(false);
        HostCalls.Guard("Load Slideshow : ", () => AndroidPluginClass.isSlideshowVideo(false));
        HostCalls.Guard("Load Slideshow : ", () => AndroidPluginClass.DisableFooter(" "));
        // Nothing of a lyrical video, a story or a video edit stays behind the slides.
        ContentKinds.Of(Engine).Enter(ContentKind.Slideshow);

        SlideShowTemplate?.SetActive(true);
        IsLoadedAllSlideshowData = false;
        IsDataLoading = true;
        settings?.SaveDisable();
        settings?.BackDisable();
        settings?.FalsePlayButton();
        SelectImage.ShowSlideshowLoading();

        // Must come before the routines start: run later, it would wipe the pictures, the song and
        // the bundle they bring in.
        ClearSlideshow();
        var record = Record;
        if (record is not null)
        {
            record.IsSlideshow = true;
        }
        settings?.LyricalContent?.SetActive(false);
        settings?.SlideShowContent?.SetActive(true);
        HostCalls.Guard("Load Slideshow : ", AndroidPluginClass.motionEnable);

        // Lowered before LoadImages starts; a true left by the previous load would let it skip the
        // wait for the new template.
        IsAssetBundleLoadingDone = false;
        _SlideShowData = data;
        if (Aspects.TryParse(data.videoSize, out int aspect) && record is not null)
        {
            record.CurrentSelectedSize = aspect;
            VideoSizeSelector.instance?.SetCanvasSize();
        }
        else
        {
            Log.Warn($"Slideshow aspect \"{data.videoSize}\" is not 0, 1 or 2; the current aspect stays");
        }
        var music = Music;
        music?._AudioSource_LYRICS?.SceneObject.SetActive(false);
        music?._AudioSource_SLIDESHOW?.SceneObject.SetActive(true);
        StartRoutine(LoadMySlideShowBundle(data.SlideShowBundlePath, data.PrefabName, data.videoSize, false), nameof(LoadMySlideShowBundle));
        StartRoutine(LoadImages(data.videoSize), nameof(LoadImages));
    }

    /// <summary>Clears the slideshow: its template, its transition bundle, its pictures and its song.</summary>
    public void ClearSlideshow()
    {
        var settings = Settings;
        // CurrentTemplate can also hold a lyrics template. Only one that carries SlideShowData is
        // destroyed here.
        if (settings?.CurrentTemplate is { IsDestroyed: false } current && current.GetComponent<SlideShowData>() is not null)
        {
            Engine.Destroy(current);
            settings.CurrentTemplate = null;
            settings.CurrentTemplateData = null;
        }
        ParticleEffects.instance?.RemoveParticleEffect(string.Empty);
        MemoryOptimize.CleanMomory();
        var record = Record;
        if (record is null)
        {
            return;
        }
        // The bundle goes after the template that was made from it has been handed to Destroy.
        ExportController.UnloadBundle(ref record._TransitionAssetBundle, "transition");
        record._Sprites = new();
        record.IsMotionOn = true;
        record.SlideshowAudio = string.Empty;
        record._CurrentSlideshowAudioClip = null;
    }

    /// <summary>
    /// Opens the bundle and places a copy of its template. With restart (a transition change) it
    /// replays the loaded pictures and ends the load itself; without it (a full load) the pictures
    /// are still to come, so this routine leaves IsDataLoading set.
    /// </summary>
    private IEnumerator<Wait> LoadMySlideShowBundle(string bundlePath, string objectName, string aspectText, bool restart)
    {
        isTransitionLoading = true;
        var settings = Settings;
        var record = Record;
        // After a full load's ClearSlideshow there is normally nothing left to remove;
        // LoadTransition does not call it, so the old template goes here.
        if (settings?.CurrentTemplate is { IsDestroyed: false } current && current.GetComponent<SlideShowData>() is not null)
        {
            Engine.Destroy(current);
            settings.CurrentTemplate = null;
        }
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._TransitionAssetBundle, "transition");
        }
        var transition = new TransitionBundle();
        yield return Wait.For(StartRoutine(transition.Open(bundlePath ?? string.Empty, objectName)));
        // Another load may have unloaded this bundle while it opened (a transition change at that moment): its
        // template is gone then and nothing is placed.
        var template = transition.Template;
        // If any of these conditions fails, nothing is placed, but the steps below still run, so
        // the flags are released and LoadImages goes on.
        if (template is { IsDestroyed: false } && template.GetComponent<SlideShowData>() is not null && SlideShowTemplate is not null)
        {
            var copy = TransitionBundle.Place(Engine, template, SlideShowTemplate);
            if (settings is not null)
            {
                settings.CurrentTemplate = copy;
                settings.CurrentTemplateData = null;
            }
            // The slide manager's speed wins, then the record's duration; the default counts only
            // when both objects are missing.
            float speed = SlideManager.instance?.CurrentSlideSpeed ?? record?.Duration ?? SlideManager.DefaultSlideSpeed;
            // Each layout with a SlideShowManager gets the speed, not just the one of the current
            // aspect, so another aspect keeps the same pace.
            foreach (var layout in copy.GetComponent<SlideShowData>()?.Layouts() ?? [])
            {
                if (layout.GetComponent<SlideShowManager>() is { } beat)
                {
                    beat.Duration = speed;
                }
            }
            VideoSizeSelector.instance?.PreviewLoader(aspectText);
        }
        isTransitionLoading = false;
        if (restart)
        {
            // The replay starts the new layout of the aspect with the pictures already loaded.
            settings?.OnReplayButtonClick("0");
            IsDataLoading = false;
            settings?.Timebar_Slideshow?.SetActive(true);
            HostCalls.Guard("Load Transition : ", () => AndroidPluginClass.EnableFooter(" "));
            settings?.SaveEnable();
            settings?.BackEnable();
        }
        else
        {
            settings?._MoveBtnCanvas?.SetActive(true);
            SetButton();
        }
        // Raised last, so the song and pictures start only after the template and its buttons have
        // been dealt with.
        IsAssetBundleLoadingDone = true;
    }

    private IEnumerator<Wait> LoadImages(string aspectText)
    {
        while (!IsAssetBundleLoadingDone)
        {
            yield return Wait.NextFrame;
        }
        // Read after the wait, not before it, so a request stored meanwhile is the one used.
        var data = _SlideShowData;
        try
        {
            // A song that throws is only logged, so the pictures below still load.
            Music?.SlideshowMusic(data?.SongPath ?? string.Empty, false);
        }
        catch (Exception ex)
        {
            Log.Warn("Slideshow song: " + ex.Message);
        }
        SelectImage.instance?.LoadImagesFromStorage(data?.imagesPath ?? [], aspectText);
    }

    /// <summary>
    /// Applies the draft's text and motion one second after the load was started. The motion cannot
    /// go earlier than LoadSlideShow, because ClearSlideshow sets IsMotionOn back to true. Empty
    /// fields change nothing.
    /// </summary>
    private IEnumerator<Wait> AfterSlideshowDraft(SlideshowDraftData draft)
    {
        yield return Wait.SecondsRealtime(1f);
        if (!string.IsNullOrEmpty(draft.Text))
        {
            ParticleEffects.instance?.ParticleEditTextData(draft.Text);
        }
        if (!string.IsNullOrEmpty(draft.Motion))
        {
            Settings?.MotionChange(draft.Motion);
        }
    }
}
