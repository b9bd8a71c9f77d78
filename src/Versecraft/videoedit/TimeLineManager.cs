using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The timeline under the preview of an edited video: a strip of ten thumbnails with coloured bars over it. An effect
/// bar switches one video effect on inside its range, a motion bar plays its range slower or faster. The user records
/// a bar by holding a button while the video plays; bars are undone newest first, cleared at every new video, and
/// written into the project record at export.
/// </summary>
/// <remarks>All times are the video player's own times in milliseconds; speeds are playback-rate factors.</remarks>
public sealed class TimeLineManager : SceneController<TimeLineManager>
{
    public SceneObject? _TimeLineParent;
    public RawImage? _TimeLineThumbParent;
    public int _TimeLineWidth;
    public SceneObject? _EffectSelectorObject;
    public SceneObject? _EffectParent;
    public SceneObject? _MotionSelector;
    public SceneObject? _MotionParent;
    public SceneObject? _ParticleSelectorObject;
    public SceneObject? _ParticleEffectSelectorParant;
    public float fillminus;
    public float fillminusMotion;
    public List<string> _VideoEffectName = new();
    public float _SlowAndFastMotionValue = 1;
    public SceneObject? _CurrentMotionObj;
    public SceneObject? _EffectUndo;
    public SceneObject? _Motionundo;
    public bool isEffectApplying;
    public bool isMotionApplying;

    /// <summary>The edited length shown at the timeline ("MM:SS").</summary>
    public TextBase? _TimeLineTime;

    private static ExportController? Record => ExportController.instance;

    private static Engine.Media.MediaPlayer? Player => VCR.instance?.PlayingPlayer;

    /// <summary>The motion bars in creation order.</summary>
    public List<SlowFastMotionSelector> MotionBars() => Bars<SlowFastMotionSelector>(_MotionParent);

    /// <summary>The effect bars in creation order.</summary>
    public List<EffectSelector> EffectBars() => Bars<EffectSelector>(_EffectParent);

    private static List<T> Bars<T>(SceneObject? parent) where T : class
    {
        var bars = new List<T>();
        if (parent is null)
        {
            return bars;
        }
        foreach (var child in parent.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<T>() is { } bar)
            {
                bars.Add(bar);
            }
        }
        return bars;
    }

    /// <summary>A new effect bar at the current place (after the video selector added an effect).</summary>
    public void VideoEffectGenerate()
    {
        if (Player is null || _EffectSelectorObject is null || _EffectParent is null)
        {
            return;
        }
        var bar = NewBar(_EffectSelectorObject, _EffectParent);
        fillminus = bar.RectTransform!.OffsetMin.X;
    }

    /// <summary>A new particle bar at the current place.</summary>
    public void ParticleEffectGenerate()
    {
        if (Player is null || _ParticleSelectorObject is null || _ParticleEffectSelectorParant is null)
        {
            return;
        }
        var bar = NewBar(_ParticleSelectorObject, _ParticleEffectSelectorParant);
        fillminus = bar.RectTransform!.OffsetMin.X;
    }

    private SceneObject NewBar(SceneObject template, SceneObject parent)
    {
        var bar = Engine.Instantiate(template, parent);
        bar.SetActive(true);
        if (bar.GetComponent<Image>() is { } image)
        {
            image.Color = RandomColour();
        }
        if (bar.RectTransform is { } rect)
        {
            float left = (VCR.instance?.distance ?? 0) * _TimeLineWidth;
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.OffsetMin = new Vector2(left, 0);
            rect.OffsetMax = new Vector2(left, 0);
        }
        return bar;
    }

    /// <summary>Hue uniform in 0..1, saturation 1, value between 0.5 and 1, alpha 0.7, from the host's seeded random (the
    /// same bars in every run of one project).</summary>
    private Color RandomColour()
    {
        float h = (float)Engine.Random.NextDouble();
        float v = 0.5f + (float)Engine.Random.NextDouble() * 0.5f;
        var c = Color.FromHsv(h, 1, v);
        return new Color(c.R, c.G, c.B, 0.7f);
    }

    /// <summary>The newest effect bar starts at the current time; the video and its sound play while it is held.</summary>
    [HostEntry]
    public void EffectClickDown(string ignored)
    {
        _ = ignored;
        var settings = SettingController.instance;
        if (Engine.TimeScale == 0)
        {
            Engine.TimeScale = 1;
        }
        settings?.VideoReplayBtnOff();
        var bars = EffectBars();
        if (bars.Count == 0 || Player is not { } player)
        {
            Log.Warn("EffectClickDown: no effect bar to record");
            return;
        }
        var bar = bars[^1];
        bar._EffectSelect = true;
        bar._StartEffectTime = (float)player.TimeMs;
        player.Play();
        PlaySound();
        isEffectApplying = true;
    }

    /// <summary>The held effect ends at the current time; the video pauses and the replay button shows.</summary>
    [HostEntry]
    public void EffectClickUp(string ignored = "")
    {
        _ = ignored;
        if (!isEffectApplying)
        {
            return;
        }
        isEffectApplying = false;
        var bars = EffectBars();
        if (bars.Count > 0 && Player is { } player)
        {
            bars[^1]._EffectSelect = false;
            bars[^1]._EndEffectTime = (float)player.TimeMs;
            player.Pause();
        }
        PauseSound();
        if (Engine.TimeScale == 1)
        {
            Engine.TimeScale = 0;
        }
        SettingController.instance?.VideoReplayBtnOn();
    }

    /// <summary>The speed of the next motion bar.</summary>
    [HostEntry]
    public void SlowFastMotion(string speed)
    {
        if (float.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
        {
            _SlowAndFastMotionValue = v;
            // The video's own sound at this speed, pitch kept, is made while the user gets ready to hold.
            SelectVideo.instance?._videoPlayer?.PrepareTempo(MotionTime.Playable(v));
        }
        else
        {
            Log.Warn($"SlowFastMotion: \"{TextClip.Quote(speed)}\" is not a speed");
        }
    }

    /// <summary>Long-press mode: a new motion bar starts recording at the current time and the video plays at its speed.</summary>
    [HostEntry]
    public void SlowFastMotionGenerate(string ignored)
    {
        _ = ignored;
        if (SelectVideo.instance is not { _MotionApplyOnLongClick: true } || Player is not { } player || _MotionSelector is null || _MotionParent is null)
        {
            return;
        }
        Engine.TimeScale = 1;
        SettingController.instance?.VideoReplayBtnOff();
        var bar = NewBar(_MotionSelector, _MotionParent);
        _CurrentMotionObj = bar;
        if (bar.GetComponent<SlowFastMotionSelector>() is { } motion)
        {
            motion._MotionSelector = true;
            motion._SpeedMotion = _SlowAndFastMotionValue;
            motion._StartMotionTime = (float)player.TimeMs;
        }
        fillminusMotion = bar.RectTransform!.OffsetMin.X;
        isMotionApplying = true;
        player.PlaybackRate = MotionTime.Playable(_SlowAndFastMotionValue);
        player.Pause();
        player.Play();
        PlaySound();
    }

    [HostEntry]
    public void MotionClickDown(string ignored)
    {
        _ = ignored;
        Log.Info("MotionClickDown");
    }

    /// <summary>Long-press mode: the motion bar being recorded ends at the current time.</summary>
    [HostEntry]
    public void MotionClickUp(string ignored)
    {
        _ = ignored;
        if (SelectVideo.instance is not { _MotionApplyOnLongClick: true })
        {
            return;
        }
        isMotionApplying = false;
        var player = Player;
        if (_CurrentMotionObj?.GetComponent<SlowFastMotionSelector>() is { } motion && player is not null)
        {
            motion._MotionSelector = false;
            motion._EndMotinTime = (float)player.TimeMs;
            Log.Info($"Motion bar: {motion._StartMotionTime:0}-{motion._EndMotinTime:0} ms at {motion._SpeedMotion}");
        }
        player?.Pause();
        PauseSound();
        if (Engine.TimeScale == 1)
        {
            Engine.TimeScale = 0;
        }
        VCR.instance?.CalculateMotionTime();
        if (player is not null)
        {
            player.PlaybackRate = 1;
        }
        SettingController.instance?.VideoReplayBtnOn();
    }

    [HostEntry]
    public void ShowEffectSelected(string ignored)
    {
        _ = ignored;
        _EffectUndo?.SetActive(true);
        _Motionundo?.SetActive(false);
    }

    [HostEntry]
    public void ShowMotionSelected(string ignored)
    {
        _ = ignored;
        _Motionundo?.SetActive(true);
        _EffectUndo?.SetActive(false);
    }

    /// <summary>Accepted for the host's sake: the named particle object is loaded and released again.</summary>
    [HostEntry]
    public void ParticleEffectData(string payload) => Log.Info($"ParticleEffectData \"{TextClip.Quote(payload)}\": no effect on the project");

    /// <summary>Removes the newest effect bar, its effect component and its name.</summary>
    public void UndoEffects()
    {
        var bars = EffectBars();
        if (bars.Count == 0)
        {
            return;
        }
        Engine.DestroyImmediate(bars[^1].SceneObject);
        var slots = VideoEffectSlots.Of(SelectVideo.instance?._CurrentEffect);
        if (slots.Count > 1)
        {
            Engine.DestroyImmediate(slots[^1]);
        }
        if (_VideoEffectName.Count > 0)
        {
            _VideoEffectName.RemoveAt(_VideoEffectName.Count - 1);
        }
    }

    /// <summary>Removes the newest motion bar; the rate goes back to 1 and the motion time is recomputed.</summary>
    public void UndoMotion()
    {
        var bars = MotionBars();
        if (bars.Count > 0)
        {
            if (Player is { } player)
            {
                player.PlaybackRate = 1;
            }
            Engine.DestroyImmediate(bars[^1].SceneObject);
        }
        VCR.instance?.CalculateMotionTime();
    }

    /// <summary>Every bar goes, with every added effect component and the effect names; the motion time is 0.</summary>
    public void CleareAllEffectsAndMotionSelected()
    {
        var effects = EffectBars();
        if (effects.Count > 0)
        {
            foreach (var bar in effects)
            {
                Engine.DestroyImmediate(bar.SceneObject);
            }
            var slots = VideoEffectSlots.Of(SelectVideo.instance?._CurrentEffect);
            for (int i = slots.Count - 1; i >= 1; i--)
            {
                Engine.DestroyImmediate(slots[i]);
            }
            _VideoEffectName.Clear();
        }
        var motions = MotionBars();
        if (motions.Count > 0)
        {
            foreach (var bar in motions)
            {
                Engine.DestroyImmediate(bar.SceneObject);
            }
            if (VCR.instance is { } vcr)
            {
                vcr.ExtraMotionTime = 0;
            }
        }
        isEffectApplying = false;
        isMotionApplying = false;
    }

    /// <summary>Writes the bars into the project record for the export: effects (when effects were added) and motions, in order.</summary>
    public void WriteExportRecords(ExportController record)
    {
        record._VideoEffectData.Clear();
        record._VideoEffectData.AddRange(EffectRecords());
        record._VideoMotionData.Clear();
        record._VideoMotionData.AddRange(MotionRecords());
    }

    /// <summary>The effect bars as records, in order: each one's effect and range (none when no effect was added).</summary>
    public List<VideoEffectData> EffectRecords()
    {
        var records = new List<VideoEffectData>();
        var bars = EffectBars();
        if (VideoEffectSlots.Of(SelectVideo.instance?._CurrentEffect).Count > 1)
        {
            for (int i = 0; i < bars.Count && i < _VideoEffectName.Count; i++)
            {
                records.Add(new VideoEffectData
                {
                    _EffectName = _VideoEffectName[i],
                    _EffectStartTime = bars[i]._StartEffectTime,
                    _EffectEndTime = bars[i]._EndEffectTime,
                });
            }
        }
        return records;
    }

    /// <summary>The motion bars as records, in order: each one's range and speed.</summary>
    public List<VideoMotionData> MotionRecords() =>
        MotionBars().Select(m => new VideoMotionData { _MotionStartTime = m._StartMotionTime, _MotionEndTime = m._EndMotinTime, _MotionSpeed = m._SpeedMotion }).ToList();

    /// <summary>
    /// Replaces the bars with <paramref name="effects"/> and <paramref name="motions"/> (records of <see cref="EffectRecords"/>
    /// and <see cref="MotionRecords"/> kept from the same video): each effect goes on the effect instance with its bar over
    /// its range, each motion bar over its range at its speed, and the motion time is worked out again. An effect the
    /// scene's effect list does not name, a range that is not one, or a speed that is not a number is left out (logged).
    /// Returns how many bars were put back.
    /// </summary>
    public int RestoreBars(IEnumerable<VideoEffectData> effects, IEnumerable<VideoMotionData> motions)
    {
        CleareAllEffectsAndMotionSelected();
        return AddBars(effects, motions);
    }

    /// <summary>As <see cref="RestoreBars"/>, after the bars there are: the effects after the last effect bar, the motions after the last motion bar.</summary>
    public int AddBars(IEnumerable<VideoEffectData> effects, IEnumerable<VideoMotionData> motions)
    {
        int placed = 0;
        var known = VideoEffectList.instance?._EffectListName.Select(e => e._VideoEffectName).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var effect in effects)
        {
            if (!known.Contains(effect._EffectName) || !IsRange(effect._EffectStartTime, effect._EffectEndTime)
                || SelectVideo.instance?._CurrentEffect is not { IsDestroyed: false, ChildCount: > 0 } target
                || _EffectSelectorObject is null || _EffectParent is null)
            {
                Log.Warn($"A kept video effect \"{TextClip.Quote(effect._EffectName)}\" ({effect._EffectStartTime:0}-{effect._EffectEndTime:0} ms) is left out");
                continue;
            }
            if (VideoEffectLibrary.Attach(target.GetChild(0), effect._EffectName) is null)
            {
                continue;
            }
            _VideoEffectName.Add(effect._EffectName);
            var bar = NewBar(_EffectSelectorObject, _EffectParent);
            Span(bar, effect._EffectStartTime, effect._EffectEndTime);
            if (bar.GetComponent<EffectSelector>() is { } selector)
            {
                selector._StartEffectTime = effect._EffectStartTime;
                selector._EndEffectTime = effect._EffectEndTime;
            }
            placed++;
        }
        foreach (var motion in motions)
        {
            if (!IsRange(motion._MotionStartTime, motion._MotionEndTime) || !float.IsFinite(motion._MotionSpeed) || motion._MotionSpeed <= 0
                || _MotionSelector is null || _MotionParent is null)
            {
                Log.Warn($"A kept motion span ({motion._MotionStartTime:0}-{motion._MotionEndTime:0} ms at {motion._MotionSpeed}) is left out");
                continue;
            }
            var bar = NewBar(_MotionSelector, _MotionParent);
            Span(bar, motion._MotionStartTime, motion._MotionEndTime);
            if (bar.GetComponent<SlowFastMotionSelector>() is { } selector)
            {
                selector._StartMotionTime = motion._MotionStartTime;
                selector._EndMotinTime = motion._MotionEndTime;
                selector._SpeedMotion = motion._MotionSpeed;
            }
            placed++;
        }
        VCR.instance?.CalculateMotionTime();
        return placed;
    }

    private static bool IsRange(float start, float end) => float.IsFinite(start) && float.IsFinite(end) && start >= 0 && end >= start;

    /// <summary>Lays a bar over the strip from <paramref name="startMs"/> to <paramref name="endMs"/> of the video.</summary>
    private void Span(SceneObject bar, float startMs, float endMs)
    {
        if (bar.RectTransform is { } rect && VCR.instance is { } vcr)
        {
            rect.OffsetMin = new Vector2(vcr.DistanceAt(startMs) * _TimeLineWidth, 0);
            rect.OffsetMax = new Vector2(vcr.DistanceAt(endMs) * _TimeLineWidth, 0);
        }
    }

    private static void PlaySound()
    {
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song && !song.IsPlaying)
        {
            song.Play();
            song.Mute = false;
        }
        if (Record is { androidVertion: >= 29 } && SelectVideo.instance?._videoPlayer is { } sound && sound.SceneObject.ActiveInHierarchy)
        {
            sound.Play();
        }
    }

    private static void PauseSound()
    {
        SelectMusic.instance?._AudioSource_SLIDESHOW?.Pause();
        if (Record is { androidVertion: >= 29 } && SelectVideo.instance?._videoPlayer is { } sound && sound.SceneObject.ActiveInHierarchy)
        {
            sound.Pause();
        }
    }

    /// <summary>Grows a bar being recorded to the current place.</summary>
    internal void Grow(RectTransform rect, float left)
    {
        float right = (VCR.instance?.distance ?? 0) * _TimeLineWidth;
        rect.OffsetMax = new Vector2(Math.Max(left, right), 0);
    }

}

/// <summary>The components of a video effect instance that timeline bars switch: its first child's behaviours, in order.</summary>
public static class VideoEffectSlots
{
    /// <summary>Index 0 is the effect's own base component; bar i switches index i + 1.</summary>
    public static List<Component> Of(SceneObject? effect)
    {
        var slots = new List<Component>();
        if (effect is null || effect.IsDestroyed || effect.ChildCount == 0)
        {
            return slots;
        }
        foreach (var component in effect.GetChild(0).Components)
        {
            if (component is not Transform && !component.IsDestroyed)
            {
                slots.Add(component);
            }
        }
        return slots;
    }

    /// <summary>Switches slot <paramref name="index"/> when it exists.</summary>
    public static void Switch(SceneObject? effect, int index, bool on)
    {
        var slots = Of(effect);
        if (index > 0 && index < slots.Count && slots[index].Enabled != on)
        {
            slots[index].Enabled = on;
        }
    }
}

/// <summary>One effect bar: its range switches the effect component of the same position.</summary>
public sealed class EffectSelector : Component
{
    public float _StartEffectTime;
    public float _EndEffectTime;
    public bool _EffectSelect;

    protected override void Update() => EffectBar.Tick(this, SceneObject.SiblingIndex);
}

/// <summary>One particle bar: behaves as an effect bar, reading the effect-bar component on the same object.</summary>
public sealed class ParticleEffectSelector : Component
{
    public float _StartEffectTime;
    public float _EndEffectTime;
    public bool _EffectSelect;

    protected override void Update()
    {
        if (GetComponent<EffectSelector>() is { } bar)
        {
            _StartEffectTime = bar._StartEffectTime;
            _EndEffectTime = bar._EndEffectTime;
            _EffectSelect = bar._EffectSelect;
        }
    }
}

internal static class EffectBar
{
    /// <summary>Grows a bar being recorded, then switches its effect on inside its range or while it is held.</summary>
    public static void Tick(EffectSelector bar, int index)
    {
        var timeline = TimeLineManager.instance;
        if (bar._EffectSelect && timeline is not null && bar.RectTransform is { } rect)
        {
            timeline.Grow(rect, timeline.fillminus);
        }
        if (SelectVideo.instance?._CurrentEffect is not { } effect || VCR.instance?.PlayingPlayer is not { } player)
        {
            return;
        }
        double t = player.TimeMs;
        bool on = bar._EffectSelect || (bar._StartEffectTime <= t && t <= bar._EndEffectTime);
        VideoEffectSlots.Switch(effect, index + 1, on);
    }
}

/// <summary>One motion bar: while the video is inside its range it owns the playback rate.</summary>
public sealed class SlowFastMotionSelector : Component
{
    public float _StartMotionTime;
    public float _EndMotinTime;
    public float _SpeedMotion = 1;
    public bool _MotionSelector;
    public bool applying;
    public bool rightClick;
    public bool leftClick;
    public bool checkClick;

    protected override void Update()
    {
        var timeline = TimeLineManager.instance;
        var player = VCR.instance?.PlayingPlayer;
        if (_MotionSelector)
        {
            if (timeline is not null && RectTransform is { } rect)
            {
                timeline.Grow(rect, timeline.fillminusMotion);
            }
            // The span being recorded owns the rate every frame, whatever the spans before it do as playback leaves them.
            float recording = MotionTime.Playable(_SpeedMotion);
            if (player is not null && player.PlaybackRate != recording)
            {
                player.PlaybackRate = recording;
            }
            return;
        }
        if (player is null)
        {
            return;
        }
        if (timeline is { isMotionApplying: true })
        {
            applying = false;
            return;
        }
        double t = player.TimeMs;
        if (_StartMotionTime <= t && t <= _EndMotinTime)
        {
            float speed = MotionTime.Playable(_SpeedMotion);
            if (player.PlaybackRate != speed)
            {
                player.PlaybackRate = speed;
            }
            applying = true;
        }
        else if (applying)
        {
            player.PlaybackRate = 1;
            applying = false;
        }
    }

    /// <summary>A range handle is pressed: the video pauses.</summary>
    public void HandleDown(bool left)
    {
        leftClick = left;
        rightClick = !left;
        checkClick = true;
        VCR.instance?.OnPauseButton();
    }

    /// <summary>A range handle is released: time freezes with the replay button, and the motion time is recomputed.</summary>
    public void HandleUp()
    {
        SettingController.instance?.VideoReplayBtnOn();
        leftClick = rightClick = checkClick = false;
        VCR.instance?.CalculateMotionTime();
    }
}

/// <summary>One motion span in the export: while the export's video is inside the span it plays at the span's speed.</summary>
public sealed class VideoExportMotionChange : Component
{
    public float _StartMotionTime;
    public float _EndMotinTime;
    public float _SpeedMotion = 1;
    public bool motionTemp;

    protected override void Update()
    {
        if (ExportController.instance is not { _VideoMotionData.Count: > 0 } || VCR.instance?.PlayingPlayer is not { } player)
        {
            return;
        }
        double t = player.TimeMs;
        if (_StartMotionTime <= t && t <= _EndMotinTime)
        {
            player.PlaybackRate = MotionTime.Playable(_SpeedMotion);
            motionTemp = true;
        }
        else if (motionTemp)
        {
            player.PlaybackRate = 1;
            motionTemp = false;
        }
    }
}
