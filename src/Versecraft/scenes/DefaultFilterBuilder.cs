using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Scenes;

/// <summary>The scene's default image filter: the picture over the whole frame, cut to its aspect (the black layer above it brings the vignette).</summary>
public static class DefaultFilterBuilder
{
    /// <summary>Builds the default filter under <paramref name="parent"/> (a template: it stays hidden).</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var root = Fill("DefaultFilter", parent);
        var data = root.AddComponent<FilterData>();
        SceneObject Variant(string name, out FilterData.UserImageList[] slots)
        {
            var variant = Fill(name, root);
            var picture = Paint(Fill("Picture", variant), Color.White);
            picture.CropToFill = true;
            picture.RaycastTarget = false;
            slots = [new FilterData.UserImageList { _Images = [picture] }];
            return variant;
        }
        data.Portrait = Variant("Portrait", out data._ImageLists_Portrait);
        data.Landscape = Variant("Landscape", out data._ImageLists_Landscape);
        data.Square = Variant("Square", out data._ImageLists_Square);
        data.InstaPortrait = Variant("InstaPortrait", out data._ImageLists_InstaPortrait);
        data._ImageLists_InstaPortrait = [];
        data.InstaPortrait.SetActive(false);
        root.SetActive(false);
        return root;
    }
}
