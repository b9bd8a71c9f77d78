using Versecraft.Engine;
using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>The root component of a particle effect bundle: a layout per output size, its cameras and its editable texts.</summary>
public sealed class ParticleEffectData : Component
{
    public SceneObject? PortraitParticle;
    public SceneObject? LandscapeParticle;
    public SceneObject? SquareParticle;
    public List<Camera> Cameras = new();
    public List<LensFlare> LensFlares = new();
    public List<UserTextList> EditableText = new();

    public SceneObject? LayoutOf(int aspect) => Aspects.Pick(aspect, PortraitParticle, LandscapeParticle, SquareParticle);

    /// <summary>Activates the layout of <paramref name="aspect"/> and points the cameras at <paramref name="target"/>.</summary>
    public void Show(int aspect, RenderTexture? target)
    {
        LayoutOf(aspect)?.SetActive(true);
        foreach (var camera in Cameras)
        {
            if (camera is { IsDestroyed: false })
            {
                camera.TargetTexture = target;
            }
        }
    }
}
