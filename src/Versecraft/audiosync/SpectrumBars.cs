using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace AudioSynchronizer;

/// <summary>
/// Bars that show the spectrum of what plays: each bar stands for one band of frequencies, the bands spread evenly
/// on a logarithmic scale from <see cref="MinFrequency"/> (the first bar) to <see cref="MaxFrequency"/> (the last).
/// A bar's height follows its band's loudness in decibels, from <see cref="RestHeight"/> at
/// <see cref="MinDecibels"/> and below to <see cref="MaxHeight"/> at <see cref="MaxDecibels"/>; it jumps up at once
/// and falls back smoothly, <see cref="FallPerSecond"/> of the whole range per second.
/// </summary>
/// <remarks>
/// Put it on the object that holds the bars. <see cref="Bars"/> names them in order; left empty, the children of
/// the object are the bars, in their order. Heights are set on each bar's rectangle (its vertical size). The bars
/// follow scaled time, so they hold still while the preview is paused. See docs/bundle-format.md.
/// </remarks>
public sealed class SpectrumBars : Component
{
    /// <summary>Bins read from the mix: a window of twice as many samples (about 43 ms at 48 kHz).</summary>
    public const int FineBands = 1024;

    public SceneObject[] Bars = [];
    public float MinFrequency = 40;
    public float MaxFrequency = 12000;
    public float RestHeight = 8;
    public float MaxHeight = 120;
    public float MinDecibels = -60;
    public float MaxDecibels = -6;
    public float FallPerSecond = 1.5f;

    /// <summary>Each bar's level this frame, 0 (rest) to 1 (full height).</summary>
    [Runtime] public float[] Levels = [];

    private readonly float[] _fine = new float[FineBands];
    private RectTransform?[] _rects = [];

    protected override void Start() => Collect();

    private void Collect()
    {
        var bars = Bars is { Length: > 0 } ? Bars : SceneObject.Children.ToArray();
        _rects = bars.Select(b => b?.RectTransform).ToArray();
        Levels = new float[_rects.Length];
    }

    protected override void Update()
    {
        if (_rects.Length == 0)
        {
            return;
        }
        AudioListener.GetSpectrumData(_fine);
        int rate = AudioMixerSystem.Of(Engine).Mixer.SampleRate;
        float fall = FallPerSecond * Engine.Clock.DeltaTime;
        for (int i = 0; i < _rects.Length; i++)
        {
            float target = Level(BandMagnitude(i, _rects.Length, rate));
            // Up at once, down smoothly; a paused preview (no scaled time) holds the bars.
            Levels[i] = target >= Levels[i] ? (Engine.Clock.DeltaTime > 0 ? target : Levels[i]) : Math.Max(target, Levels[i] - fall);
            if (_rects[i] is { } rect)
            {
                rect.SetSizeWithCurrentAnchors(Versecraft.Engine.Axis.Vertical, RestHeight + (MaxHeight - RestHeight) * Levels[i]);
            }
        }
    }

    /// <summary>The loudness of band <paramref name="band"/> of <paramref name="count"/>: a full-scale sine inside it reads 1.</summary>
    private float BandMagnitude(int band, int count, int rate)
    {
        float low = Math.Max(1, MinFrequency), high = Math.Max(low * 1.01f, MaxFrequency);
        float ratio = MathF.Pow(high / low, 1f / count);
        float from = low * MathF.Pow(ratio, band), to = from * ratio;
        float binWidth = rate / 2f / FineBands;
        int first = Math.Clamp((int)MathF.Floor(from / binWidth), 0, FineBands - 1);
        int last = Math.Clamp((int)MathF.Ceiling(to / binWidth) - 1, first, FineBands - 1);
        float energy = 0;
        for (int k = first; k <= last; k++)
        {
            energy += _fine[k] * _fine[k];
        }
        return MathF.Sqrt(energy / Spectrolizer.HammingNoiseBandwidth);
    }

    /// <summary>A magnitude on the bars' scale: 0 at <see cref="MinDecibels"/> and below, 1 at <see cref="MaxDecibels"/> and above.</summary>
    private float Level(float magnitude)
    {
        if (!(magnitude > 0) || MaxDecibels <= MinDecibels)
        {
            return 0;
        }
        float db = 20 * MathF.Log10(magnitude);
        return Math.Clamp((db - MinDecibels) / (MaxDecibels - MinDecibels), 0, 1);
    }
}
