using Versecraft.Engine.Rendering;
using Versecraft.Engine.Rendering.Effects;

namespace Versecraft;

/// <summary>Grey tones.</summary>
public sealed class BlackAndWhiteEffect : AnimatedImageEffect
{
    public float Amount = 1;
    public float Contrast = 1.15f;

    protected override string FragmentBody => EffectShaders.BlackAndWhite;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount), nameof(Contrast)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("amount", Value(nameof(Amount), Amount));
        pass.SetFloat("contrast", Value(nameof(Contrast), Contrast));
    }
}

/// <summary>Brown old-photo tones.</summary>
public sealed class SepiaEffect : AnimatedImageEffect
{
    public float Amount = 1;

    protected override string FragmentBody => EffectShaders.Sepia;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount)];

    protected override void SetParameters(ImageEffectPass pass) => pass.SetFloat("amount", Value(nameof(Amount), Amount));
}

/// <summary>Faded warm film with dark corners and grain.</summary>
public sealed class VintageEffect : AnimatedImageEffect
{
    public float Amount = 1;
    public float Grain = 0.05f;

    protected override string FragmentBody => EffectShaders.Vintage;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount), nameof(Grain)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("amount", Value(nameof(Amount), Amount));
        pass.SetFloat("grain", Value(nameof(Grain), Grain));
    }
}

/// <summary>Darkened edges.</summary>
public sealed class VignetteEffect : AnimatedImageEffect
{
    public float Amount = 0.85f;
    public float Radius = 0.35f;
    public float Softness = 0.55f;

    protected override string FragmentBody => EffectShaders.Vignette;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount), nameof(Radius), nameof(Softness)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("amount", Value(nameof(Amount), Amount));
        pass.SetFloat("radius", Value(nameof(Radius), Radius));
        pass.SetFloat("softness", Value(nameof(Softness), Softness));
    }
}

/// <summary>Red and blue pulled apart.</summary>
public sealed class RgbSplitEffect : AnimatedImageEffect
{
    /// <summary>Distance between the channels, in units of a 720-unit short side (pixels on a 720-pixel-wide preview).</summary>
    public float Offset = 12;

    /// <summary>Direction of the split in degrees.</summary>
    public float Angle;

    protected override string FragmentBody => EffectShaders.RgbSplit;
    public override IReadOnlyList<string> ParameterNames => [nameof(Offset), nameof(Angle)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("offset", Value(nameof(Offset), Offset));
        pass.SetFloat("angle", Value(nameof(Angle), Angle));
    }
}

/// <summary>Bands of rows jumping sideways with split colours and scan lines.</summary>
public sealed class GlitchEffect : AnimatedImageEffect
{
    public float Amount = 0.8f;

    /// <summary>How many times a second the bands change.</summary>
    public float Speed = 12;

    protected override string FragmentBody => EffectShaders.Glitch;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount), nameof(Speed)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("amount", Value(nameof(Amount), Amount));
        pass.SetFloat("speed", Value(nameof(Speed), Speed));
    }
}

/// <summary>A soft blur.</summary>
public sealed class BlurEffect : AnimatedImageEffect
{
    /// <summary>Blur radius, in units of a 720-unit short side.</summary>
    public float Radius = 10;

    protected override string FragmentBody => EffectShaders.Blur;
    public override IReadOnlyList<string> ParameterNames => [nameof(Radius)];

    protected override void SetParameters(ImageEffectPass pass) => pass.SetFloat("radius", Value(nameof(Radius), Radius));
}

/// <summary>Square blocks of one colour.</summary>
public sealed class PixelateEffect : AnimatedImageEffect
{
    /// <summary>Block size, in units of a 720-unit short side.</summary>
    public float Size = 16;

    protected override string FragmentBody => EffectShaders.Pixelate;
    public override IReadOnlyList<string> ParameterNames => [nameof(Size)];

    protected override void SetParameters(ImageEffectPass pass) => pass.SetFloat("size", Value(nameof(Size), Size));
}

/// <summary>A mirrored picture: 0 left onto right, 1 top onto bottom, 2 four-way.</summary>
public sealed class MirrorEffect : AnimatedImageEffect
{
    public float Mode;

    protected override string FragmentBody => EffectShaders.Mirror;
    public override IReadOnlyList<string> ParameterNames => [nameof(Mode)];

    protected override void SetParameters(ImageEffectPass pass) => pass.SetFloat("mode", Value(nameof(Mode), Mode));
}

/// <summary>Warm light washing in from the corners and drifting.</summary>
public sealed class LightLeakEffect : AnimatedImageEffect
{
    public float Amount = 0.9f;
    public float Speed = 1;

    protected override string FragmentBody => EffectShaders.LightLeak;
    public override IReadOnlyList<string> ParameterNames => [nameof(Amount), nameof(Speed)];

    protected override void SetParameters(ImageEffectPass pass)
    {
        pass.SetFloat("amount", Value(nameof(Amount), Amount));
        pass.SetFloat("speed", Value(nameof(Speed), Speed));
    }
}
