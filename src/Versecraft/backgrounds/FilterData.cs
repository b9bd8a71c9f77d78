using AudioSynchronizer;
using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Root component of an image filter: a frame variant per aspect, and the synchronizers placed on its objects.</summary>
public sealed partial class FilterData : Component
{
    /// <summary>The picture slots of one variant: each of its images shows a user picture.</summary>
    public sealed class UserImageList
    {
        public List<Image> _Images = new();
    }

    public UserImageList[] _ImageLists_Portrait = [];
    public SceneObject? Portrait;

    /// <summary>Picture slots of the 4:5 portrait variant (not filled by the module).</summary>
    public UserImageList[] _ImageLists_InstaPortrait = [];

    /// <summary>The 4:5 portrait variant, hidden whenever a variant is shown.</summary>
    public SceneObject? InstaPortrait;

    public UserImageList[] _ImageLists_Square = [];
    public SceneObject? Square;
    public UserImageList[] _ImageLists_Landscape = [];
    public SceneObject? Landscape;

    /// <summary>An animator of the filter (not driven by the module).</summary>
    public Animator? _MyAnimator;

    /// <summary>A picture of the filter (not used by the module).</summary>
    public Image? _Layer;

    public List<SynchronizeParticle> _ParticleLists = new();
    public List<SynchronizeParticleNoice> _ParticleNoiseList = new();
    public List<SynchronizeColor> _SynchronizeColor = new();
    public List<SynchronizeImageFill> _SynchronizeImageFill = new();
    public List<SynchronizeLight> _SynchronizeLight = new();
    public List<SynchronizeScale> _SynchronizeScales = new();
    public List<SynchronizeVibration> _SynchronizeVibration = new();
    public List<SynchronizeFlare> _SynchroniseFlare = new();
    public List<SynchronizeUiEffectToneMode> _SynchronizeUiEffectToneMode = new();
    public List<SynchronizeRotation> _SynchronizeRotation = new();
    public List<SynchronizePosition> _SynchronizePosition = new();
    public List<SynchronizeParticleSize> _SynchronizeParticleSize = new();
    public List<SynchronizeUIGradient> _SynchronizeUIGradient = new();
    public bool AssignLight;

    /// <summary>The picture slots of an aspect's variant (none for another index).</summary>
    public UserImageList[] ImageListsOf(int aspect) => aspect switch
    {
        Aspects.Portrait => _ImageLists_Portrait,
        Aspects.Landscape => _ImageLists_Landscape,
        Aspects.Square => _ImageLists_Square,
        _ => [],
    };

    /// <summary>Shows the variant of an aspect and hides the others and the 4:5 one (another index hides all four).</summary>
    public void ShowAspect(int aspect)
    {
        Aspects.ShowOnly(aspect, Portrait, Landscape, Square);
        InstaPortrait?.SetActive(false);
    }

    /// <summary>Shows the aspect's variant with <paramref name="picture"/> in every one of its slots.</summary>
    public void ShowPicture(int aspect, Engine.Rendering.Sprite? picture)
    {
        ShowAspect(aspect);
        foreach (var list in ImageListsOf(aspect))
        {
            foreach (var image in list?._Images ?? [])
            {
                if (image is not null)
                {
                    image.Sprite = picture;
                }
            }
        }
    }
}
