using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Video templates around the user's video, the video effects added to the effect object, and the template's texts.</summary>
public sealed partial class SelectVideo
{
    public SceneObject? _VideoEffectParent;
    public Camera? _VideoCamera;

    /// <summary>The scaler of the canvas the video camera draws: laid out like the content canvas of the current size.</summary>
    public CanvasScaler? _VideoCanvasScaler;
    [Runtime] public RenderTexture? _VideoRendererPortrait;
    [Runtime] public RenderTexture? _VideoRendererLandscape;
    [Runtime] public RenderTexture? _VideoRendererSquare;
    public string _TempletePath = string.Empty;
    public string _oldVideoTempleteData = string.Empty;
    public bool templeteLoading;
    public TextData _NewTextData = new();
    public string _JsonNameString = string.Empty;

    /// <summary>Render textures made by <see cref="ApplayEffect"/> and not yet released (one per size at most).</summary>
    public int LiveVideoTextures => new[] { _VideoRendererPortrait, _VideoRendererLandscape, _VideoRendererSquare }.Count(t => t is { IsDestroyed: false });

    /// <summary>The template's root component when a template is the effect instance.</summary>
    public VideoData? CurrentTemplate => _CurrentEffect is { IsDestroyed: false } e ? e.GetComponent<VideoData>() : null;

    /// <summary>Loads a template with its video and song (a <see cref="Video_TempleteData"/> JSON).</summary>
    [HostEntry]
    public void LoadVideoTemplete(string json)
    {
        if (!JsonMapper.TryFromJson(json, out Video_TempleteData? data, out var error) || data is null)
        {
            Log.Warn($"The video template request cannot be read ({error}); nothing changes");
            return;
        }
        SettingController.instance?._LoadingPanel?.SetActive(false);
        if (templeteLoading)
        {
            Log.Warn("A video template is already loading; this request is refused");
            return;
        }
        _oldVideoTempleteData = json;
        // A video template takes the place of a project of another kind.
        ContentKinds.Of(Engine).Enter(ContentKind.VideoEditing);
        HostCalls.Guard("DisableFooter Exception : ", () => AndroidPluginClass.DisableFooter(" "));
        var music = SelectMusic.instance;
        if (music is not null)
        {
            music._TempleteSong = music._DefaultSong = music._LocalSong = false;
            music._ResetSongBtn?.SetActive(true);
        }
        if (Record is { } record)
        {
            record.SlideshowAudio = string.Empty;
            record.isVideoAudioMute = true;
            record.isVideoTemplete = true;
        }
        videoTempleteFirstTimeCall = true;
        _TempVideoEditData = JsonMapper.ToJson(new Video_EditingData { VideoPath = data.VideoPath, Song = data.Song });
        DestroyCurrentEffect();
        if (music is not null)
        {
            music._TempSongPath = string.Empty;
        }
        _videoTemplteSong = data.Song;
        StartRoutine(LoadTempleteBundle(data.VideoTemplete, false, _TempVideoEditData), nameof(LoadTempleteBundle));
        if (music is not null)
        {
            music._VideoOrignalSongPath = data.VideoOrignalSong;
        }
    }

    /// <summary>Replaces the template and keeps the video: "bundle path?song payload".</summary>
    [HostEntry]
    public void ChangeVideoTemplete(string payload)
    {
        var settings = SettingController.instance;
        settings?._LoadingPanel?.SetActive(true);
        if (templeteLoading)
        {
            Log.Warn("A video template is already loading; this change is refused");
            return;
        }
        Engine.TimeScale = 1;
        HostCalls.Guard("DisableFooter Exception : ", () => AndroidPluginClass.DisableFooter(" "));
        settings?.FalsePlayButton();
        // The song payload keeps its own "?"s: "bundle?song?start?end" gives the song with its trim.
        var parts = (payload ?? string.Empty).Split('?', 2);
        string song = parts.Length > 1 ? parts[1] : string.Empty;
        DestroyCurrentEffect();
        StartRoutine(LoadTempleteBundle(parts[0], true, _TempVideoEditData), nameof(LoadTempleteBundle));
        _videoTemplteSong = song;
        var music = SelectMusic.instance;
        if (Record is { isVideoAudioMute: true } && music is { _TempSongPath.Length: 0 })
        {
            // The template's own song, while the user has chosen none: its trim and the project's length come with it.
            music.SongLoad(song, false);
        }
        else if (music?._AudioSource_SLIDESHOW is { } audio)
        {
            // The user's own song (or the video's sound) starts again with the new template.
            audio.Stop();
            audio.Time = 0;
            audio.Play();
        }
    }

    /// <summary>Loads the last template again (replay, or after the song went back to the template's).</summary>
    public void RepeateTemplete()
    {
        DestroyCurrentEffect();
        StartRoutine(LoadTempleteBundle(_TempletePath, true, _TempVideoEditData), nameof(LoadTempleteBundle));
    }

    /// <summary>Restores a saved template project (a <see cref="VideoTempleteDraftData"/> JSON).</summary>
    [HostEntry]
    public void LoadVideoTempleteDraft(string json)
    {
        if (!JsonMapper.TryFromJson(json, out VideoTempleteDraftData? draft, out var error) || draft is null)
        {
            Log.Warn($"The video template draft cannot be read ({error}); nothing changes");
            return;
        }
        if (draft.Ratio.Length > 0 && int.TryParse(draft.Ratio, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ratio) && Aspects.IsValid(ratio))
        {
            isDraftVideo = true;
            if (Record is { } record)
            {
                record.CurrentSelectedSize = ratio;
            }
            VideoSizeSelector.instance?.SetCanvasSize();
        }
        string song = draft.Song.Length > 0 ? draft.Song : draft.VideoOrignalSong;
        if (draft.VideoZoom.Length > 0 && float.TryParse(draft.VideoZoom, NumberStyles.Float, CultureInfo.InvariantCulture, out float zoom) && SettingController.instance is { } settings)
        {
            settings._CurrentVideoZoomValue = zoom;
        }
        LoadVideoTemplete(JsonMapper.ToJson(new Video_TempleteData
        {
            VideoPath = draft.VideoPath,
            Song = song,
            VideoTemplete = draft.VideoTemplete,
            VideoOrignalSong = draft.VideoOrignalSong,
        }));
        if (draft.Text.Length > 0)
        {
            StartRoutine(ApplyDraftTexts(draft.Text), nameof(ApplyDraftTexts));
        }
    }

    private IEnumerator<Wait> ApplyDraftTexts(string texts)
    {
        yield return Wait.SecondsRealtime(1);
        VideoEditTextData(texts);
    }

    private IEnumerator<Wait> LoadTempleteBundle(string path, bool single, string videoData)
    {
        templeteLoading = true;
        var record = Record;
        var open = Bundle.OpenAsync(path);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            Log.Warn($"Cannot open the video template '{Path.GetFileName(path)}': {open.Error}");
            templeteLoading = false;
            yield break;
        }
        // The previous bundle goes only once the new one is open, so an unreadable file changes nothing.
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._VideoEffectAsset, "video template");
        }
        string name = Path.GetFileNameWithoutExtension(path);
        var load = bundle.LoadAsync(name);
        yield return load.UntilDone();
        if (record is not null)
        {
            record._VideoEffectAsset = bundle;
        }
        if (load.Object is not { } template)
        {
            Log.Warn($"The video template bundle '{Path.GetFileName(path)}' holds no object named \"{name}\"");
            templeteLoading = false;
            yield break;
        }
        if (record is not null)
        {
            record._VideoEffect = template;
        }
        _CurrentEffect = Place(template);

        _NewTextData.data.Clear();
        var data = _CurrentEffect.GetComponent<VideoData>();
        if (data is null || data.EditableText.Count == 0)
        {
            record?.ForgetEditTexts(TextsOwner.Template);
        }
        else
        {
            EditableTexts.FillPlaceholders(_NewTextData, data.EditableText);
            if (_TempletePath == path && record is { TemplateTextJson.Length: > 0 })
            {
                VideoEditTextData(record.TemplateTextJson);
            }
            else if (record is { TemplateTextJson.Length: > 0 })
            {
                // Another template shows its own placeholders: the last one's texts must not reach its export.
                record.ForgetEditTexts(TextsOwner.Template);
            }
        }

        if (!TemplateLoaded)
        {
            ApplayEffect(template, true);
        }
        else if (single)
        {
            VCR.instance?.OnVideoSeekSlider1();
            VCR.instance?.OnPlayButton();
            if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } audio)
            {
                audio.Mute = false;
            }
            ApplayEffect(template, true);
        }
        else
        {
            // The effect is applied when the video's first frame is ready.
            VideoEditingData(videoData);
        }
        _TempletePath = path;
        templeteLoading = false;
    }

    /// <summary>
    /// Shows the video through the effect instance at the current output size: a new render texture for the size
    /// (the one it replaces is released), the template's layout for the size with the video in its places, or the
    /// plain effect's picture; the projector's camera draws again.
    /// </summary>
    public void ApplayEffect(SceneObject gm, bool instantiated)
    {
        var record = Record;
        if (!instantiated)
        {
            if (record is not null)
            {
                record._VideoEffect = gm;
            }
            DestroyCurrentEffect();
            _CurrentEffect = Place(gm);
        }
        if (_CurrentEffect is not { IsDestroyed: false } effect)
        {
            return;
        }
        int size = record?.CurrentSelectedSize ?? Aspects.Portrait;
        var projector = Projector.instance;
        var projected = projector?.TextureOf(size);
        var (fw, fh) = Aspects.FrameSize(size, 720);
        var texture = new RenderTexture(projected?.Width ?? fw, projected?.Height ?? fh, 100, RenderTextureFormat.RGB565, "video-" + Aspects.Names[size]);
        ReplaceVideoTexture(size, texture);
        if (_VideoEffectParent?.RectTransform is { } parent)
        {
            parent.SizeDelta = VideoEffectChain.ParentSize(size);
        }
        var template = effect.GetComponent<VideoData>();
        // A template's places show the video's own frame when the player has one (upright, at its proportions);
        // the video camera then has nothing to draw for.
        var frame = template is not null ? VCR.instance?.FrameTexture : null;
        if (_VideoCamera is not null)
        {
            if (frame is null)
            {
                VideoEffectChain.Aim(_VideoCamera, _VideoCanvasScaler, texture, size);
            }
            else
            {
                _VideoCamera.TargetTexture = texture;
                _VideoCamera.Enabled = false;
            }
        }
        if (template is not null)
        {
            template.Show(size, (ITexture?)frame ?? texture);
        }
        else if (!VideoEffectChain.Show(effect, texture))
        {
            Log.Warn($"The video effect object '{effect.Name}' has no picture to show the video in");
        }
        if (projector?.MainCamera is { } main)
        {
            main.TargetTexture = projected;
            main.Enabled = false;
            main.Enabled = true;
        }
        if (template is not null && TemplateLoaded)
        {
            HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
            isDraftVideo = false;
            isVideoDraftSong = false;
            checkVideoStop = true;
            var settings = SettingController.instance;
            settings?._MoveBtnCanvas?.SetActive(true);
            settings?._LoadingPanel?.SetActive(false);
            // The slideshow time bar for the video's length comes with the slideshow playback.
        }
    }

    /// <summary>Adds the effect of a key to the effect instance and a bar for it on the timeline.</summary>
    [HostEntry]
    public void videoEffectData(string key)
    {
        if (VideoEffectList.instance?.TypeNameOf(key) is not { } typeName)
        {
            return;
        }
        if (_CurrentEffect is not { IsDestroyed: false, ChildCount: > 0 } effect)
        {
            Log.Warn($"No effect object to add '{key}' to; the effect is left out");
            return;
        }
        if (VideoEffectLibrary.Attach(effect.GetChild(0), typeName) is null)
        {
            return;
        }
        // The effect's bar on the timeline switches it from the next frame; the name goes into the export's records.
        if (TimeLineManager.instance is { } timeline)
        {
            timeline._VideoEffectName.Add(typeName);
            timeline.VideoEffectGenerate();
        }
    }

    /// <summary>Drops the effect instance with every added effect and goes back to the default effect.</summary>
    [HostEntry]
    public void RemoveVideoEffectData(string nullParams)
    {
        _ = nullParams;
        DestroyCurrentEffect();
        if (_DefaultVideoEffect is not null)
        {
            ApplayEffect(_DefaultVideoEffect, false);
        }
    }

    /// <summary>Shows the template's texts (a <see cref="TextData"/> JSON): group i shows entry i.</summary>
    [HostEntry]
    public void VideoEditTextData(string json)
    {
        _JsonNameString = json;
        if (EditableTexts.Receive(json, "Video template texts", CurrentTemplate?.EditableText, TextsOwner.Template) is { } texts)
        {
            _NewTextData = texts;
        }
    }

    /// <summary>Sends the template's texts to the host app's text editor ("EditText"), or "NoEditText" when it has none.</summary>
    [HostEntry]
    public void SendTextData(string nullParams)
    {
        _ = nullParams;
        EditableTexts.SendToHost(_NewTextData);
    }

    [HostEntry]
    public void SlideShowVideoEffectData(string payload) => Log.Info($"SlideShowVideoEffectData \"{payload}\": no effect");

    private SceneObject Place(SceneObject template)
    {
        var copy = _VideoEffectParent is not null ? Engine.Instantiate(template, _VideoEffectParent) : Engine.Instantiate(template);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        return copy;
    }

    internal void DestroyCurrentEffect()
    {
        if (_CurrentEffect is { IsDestroyed: false } current)
        {
            Engine.DestroyImmediate(current);
        }
        _CurrentEffect = null;
        // Nothing shows the video camera's texture any more.
        if (_VideoCamera is not null)
        {
            _VideoCamera.Enabled = false;
        }
    }

    private void ReplaceVideoTexture(int size, RenderTexture texture)
    {
        ref RenderTexture? slot = ref _VideoRendererPortrait;
        if (size == Aspects.Landscape)
        {
            slot = ref _VideoRendererLandscape;
        }
        else if (size == Aspects.Square)
        {
            slot = ref _VideoRendererSquare;
        }
        var old = slot;
        slot = texture;
        if (old is { IsDestroyed: false } && !ReferenceEquals(old, texture))
        {
            // Nothing shows the old texture any more: the instance that did is gone or shows the new one.
            old.Destroy();
        }
    }
}
