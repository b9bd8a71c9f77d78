using Versecraft.Engine.Animation;
using Versecraft.Engine.Media;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Engine.Bundles;

/// <summary>
/// The engine's own components that templates are made of, each under its full name. <see cref="ShaderImageEffect"/>
/// is not among them: its shader source is code, which a bundle never carries (<see cref="ComponentTypeRegistry"/>).
/// </summary>
public static class EngineComponentTypes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(Animator), typeof(AudioSource), typeof(Camera), typeof(Canvas), typeof(CanvasScaler),
        typeof(GradientEffect), typeof(Image), typeof(LensFlare), typeof(Light), typeof(Light2D),
        typeof(LineRenderer), typeof(ParticleSystem), typeof(RawImage), typeof(RectMask), typeof(RichText),
        typeof(UI.Text), typeof(TextRevealPlayer), typeof(ToneEffect),
    ];

    /// <summary>Registers <see cref="All"/> in <paramref name="registry"/>.</summary>
    public static ComponentTypeRegistry AddTo(ComponentTypeRegistry registry) => registry.RegisterAll([.. All]);
}
