using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Watches an edited video's timeline for bars the user records (an effect held, a slow or fast span held) and makes
/// each one a step of the <see cref="UndoStack"/>: undo takes the newest bar of its kind off, redo lays it again as it
/// was when it was taken off. Bars that go by other ways (another video, the module's own undo) are no step.
/// </summary>
public sealed class TimelineSteps(UndoStack undo)
{
    private int _effects = -1, _motions = -1;
    private TimeLineManager? _timeline;

    /// <summary>Looks at the bars once a frame.</summary>
    public void Watch()
    {
        if (TimeLineManager.instance is not { IsDestroyed: false } timeline || ExportController.instance is not { isVideoEditing: true })
        {
            _timeline = null;
            return;
        }
        if (!ReferenceEquals(timeline, _timeline))
        {
            _timeline = timeline;
            Count(timeline);
            return;
        }
        // A bar being recorded is one step when its recording ends.
        if (timeline.isEffectApplying || timeline.isMotionApplying)
        {
            return;
        }
        int effects = timeline.EffectRecords().Count, motions = timeline.MotionBars().Count;
        if (!undo.Replaying)
        {
            if (effects == _effects + 1)
            {
                VideoEffectData? taken = null;
                undo.Push("Effect bar", () => taken = TakeEffect(), () => Lay(taken, null));
            }
            if (motions == _motions + 1)
            {
                VideoMotionData? taken = null;
                undo.Push("Motion bar", () => taken = TakeMotion(), () => Lay(null, taken));
            }
        }
        _effects = effects;
        _motions = motions;
    }

    /// <summary>The bars there are now are no new step (bars a reopened project put back).</summary>
    public void Recount()
    {
        if (_timeline is { IsDestroyed: false } timeline)
        {
            Count(timeline);
        }
    }

    private void Count(TimeLineManager timeline)
    {
        _effects = timeline.EffectRecords().Count;
        _motions = timeline.MotionBars().Count;
    }

    /// <summary>Takes the newest effect bar off; its record, for redo to lay it again.</summary>
    private VideoEffectData? TakeEffect()
    {
        if (_timeline is not { IsDestroyed: false } timeline || timeline.EffectRecords() is not { Count: > 0 } effects)
        {
            return null;
        }
        timeline.UndoEffects();
        Count(timeline);
        return effects[^1];
    }

    /// <summary>Takes the newest motion bar off; its record.</summary>
    private VideoMotionData? TakeMotion()
    {
        if (_timeline is not { IsDestroyed: false } timeline || timeline.MotionRecords() is not { Count: > 0 } motions)
        {
            return null;
        }
        timeline.UndoMotion();
        Count(timeline);
        return motions[^1];
    }

    private void Lay(VideoEffectData? effect, VideoMotionData? motion)
    {
        if (_timeline is not { IsDestroyed: false } timeline || (effect is null && motion is null))
        {
            return;
        }
        timeline.AddBars(effect is null ? [] : [effect], motion is null ? [] : [motion]);
        Count(timeline);
    }
}
