namespace Versecraft.Engine.Rendering.Effects;

/// <summary>One key of an animated effect parameter: the value at a time (seconds since the effect was switched on).</summary>
public sealed class ParameterKey
{
    public string Parameter = string.Empty;
    public float Time;
    public float Value;
}

/// <summary>
/// A camera image effect with named parameters that can be animated over time. Each parameter has its designed
/// value (a public field of the effect); when <see cref="Keys"/> holds keys for a parameter, the value follows them
/// instead, linearly between keys and held before the first and after the last. The clock starts when the effect
/// is switched on, so an effect that a timeline switches on plays its animation from the start each time.
/// Every pass also gets <c>time</c> (that clock), <c>width</c> and <c>height</c>: the target's size in units of which its
/// short side holds <see cref="ShortSideUnits"/>, so that a size in "pixels" (a block, an offset, a radius) covers the same
/// part of the picture at any resolution, and the preview on the device looks as the export of any quality does.
/// </summary>
public abstract class AnimatedImageEffect : ImageEffect
{
    /// <summary>Keys of the animated parameters, in any order.</summary>
    public List<ParameterKey> Keys = new();

    /// <summary>The keys repeat after the last key's time.</summary>
    public bool Loop;

    [Runtime]
    private ImageEffectPass? _pass;

    [Runtime]
    private float _since = float.NaN;

    /// <summary>Seconds since the effect was switched on, as of the last prepared frame.</summary>
    public float LocalTime { get; private set; }

    /// <summary>The fragment shader after <see cref="ImageEffectPass.Header"/>.</summary>
    protected abstract string FragmentBody { get; }

    /// <summary>The parameter names a content author can set and key, with their uniform names.</summary>
    public abstract IReadOnlyList<string> ParameterNames { get; }

    public sealed override ImageEffectPass Pass => _pass ??= new ImageEffectPass(GetType().Name, ImageEffectPass.Header + FragmentBody);

    protected internal override void OnEnable() => _since = float.NaN;

    public sealed override void Prepare(float time)
    {
        if (float.IsNaN(_since) || time < _since)
        {
            _since = time;
        }
        LocalTime = time - _since;
        var pass = Pass;
        pass.SetFloat("time", LocalTime);
        var camera = GetComponent<Camera>();
        var (width, height) = Units(camera?.TargetWidth ?? Engine.Screen.Width, camera?.TargetHeight ?? Engine.Screen.Height);
        pass.SetFloat("width", width);
        pass.SetFloat("height", height);
        SetParameters(pass);
    }

    /// <summary>The units of a target's short side: the preview canvas's short side, pixels on a 720-pixel-wide device.</summary>
    public const float ShortSideUnits = 720;

    /// <summary>A target of <paramref name="width"/> × <paramref name="height"/> pixels measured in effect units.</summary>
    public static (float Width, float Height) Units(float width, float height)
    {
        float shortSide = Math.Min(width, height);
        if (!(shortSide > 0))
        {
            return (ShortSideUnits, ShortSideUnits);
        }
        float scale = ShortSideUnits / shortSide;
        return (width * scale, height * scale);
    }

    /// <summary>Writes the parameters' current values (<see cref="Value"/>) into the pass.</summary>
    protected abstract void SetParameters(ImageEffectPass pass);

    /// <summary>The parameter's value now: its keys when it has any, else the designed value.</summary>
    protected float Value(string parameter, float designed) => Evaluate(Keys, parameter, LocalTime, Loop) ?? designed;

    /// <summary>The keyed value of a parameter at time <paramref name="t"/>, or null when it has no keys.</summary>
    public static float? Evaluate(IReadOnlyList<ParameterKey> keys, string parameter, float t, bool loop = false)
    {
        ParameterKey? before = null, after = null, first = null, last = null;
        foreach (var k in keys)
        {
            if (k.Parameter == parameter)
            {
                if (first is null || k.Time < first.Time)
                {
                    first = k;
                }
                if (last is null || k.Time >= last.Time)
                {
                    last = k;
                }
            }
        }
        if (first is null || last is null)
        {
            return null;
        }
        if (loop && last.Time > 0 && t > last.Time)
        {
            t %= last.Time;
        }
        foreach (var k in keys)
        {
            if (k.Parameter != parameter)
            {
                continue;
            }
            if (k.Time <= t && (before is null || k.Time >= before.Time))
            {
                before = k;
            }
            if (k.Time > t && (after is null || k.Time < after.Time))
            {
                after = k;
            }
        }
        if (before is null)
        {
            return first.Value;
        }
        if (after is null)
        {
            return before.Value;
        }
        float u = (t - before.Time) / (after.Time - before.Time);
        return before.Value + (after.Value - before.Value) * u;
    }
}
