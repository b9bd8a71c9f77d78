using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Scenes;

/// <summary>
/// Shows a picture whose shape differs much from its slide (a portrait photo in a landscape show, a panorama in
/// portrait) whole, over a blurred copy of itself that fills the slide, instead of cutting most of it away.
/// </summary>
/// <remarks>
/// Sits next to <see cref="KenBurns"/> on the object holding the placed transition, in the preview and the export.
/// For each slide image that fills its rectangle (<see cref="Image.CropToFill"/>) and holds such a picture, two layers
/// over it show the picture's blurred copy (<see cref="SlidePictures.BlurredOf"/>) filling the slide and the picture
/// itself at its own shape, in the image's colour, so the transition's fades and moves carry both; the slide image
/// keeps its picture. Pictures close to
/// the slide's shape are cropped as before; <see cref="ExportController.FillEveryPicture"/> crops them all.
/// </remarks>
public sealed class FitOverBlur : Component
{
    /// <summary>How much longer one side must be, relative to the slide's shape, for a picture to be shown whole.</summary>
    public const float ShapeFactor = 1.5f;

    private const string BlurredName = "Blurred picture";

    private const string FittedName = "Fitted picture";

    private readonly Dictionary<Image, (Image Blurred, Image Fitted)> _over = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether a picture of aspect <paramref name="picture"/> is shown whole in a slide of aspect <paramref name="slide"/>.</summary>
    public static bool Differs(float picture, float slide) =>
        picture > 0 && slide > 0 && Math.Max(picture / slide, slide / picture) >= ShapeFactor;

    protected override void LateUpdate()
    {
        var record = ExportController.instance;
        var pictures = record?._SlidePictures;
        bool on = record is { IsSlideshow: true, FillEveryPicture: false };
        foreach (var image in SceneObject.GetComponentsInChildren<Image>())
        {
            if (!image.CropToFill || image.SceneObject.Name is BlurredName or FittedName)
            {
                continue;
            }
            bool known = _over.TryGetValue(image, out var over);
            var picture = image.Sprite;
            var rect = image.RectTransform?.Size ?? default;
            var blurred = picture is null ? null : pictures?.BlurredOf(picture);
            bool fit = on && picture is not null && blurred is not null && rect.X > 0 && rect.Y > 0 && picture.Rect.Height > 0
                && Differs(picture.Rect.Width / picture.Rect.Height, rect.X / rect.Y);
            if (fit && !known)
            {
                // Made now, drawn from the next frame: until then the picture is cropped as before.
                _over[image] = (Layer(image, BlurredName, cropToFill: true), Layer(image, FittedName, cropToFill: false));
                continue;
            }
            if (!known)
            {
                continue;
            }
            over.Blurred.SceneObject.SetActive(fit);
            over.Fitted.SceneObject.SetActive(fit);
            if (fit)
            {
                over.Blurred.Sprite = blurred;
                over.Fitted.Sprite = picture;
                over.Blurred.Color = new Color(1, 1, 1, image.Color.A);
                over.Fitted.Color = image.Color;
            }
        }
    }

    /// <summary>A layer over the slide image, the size of it, that its transition moves and fades with it.</summary>
    private static Image Layer(Image slide, string name, bool cropToFill)
    {
        var layer = UiKit.Fill(name, slide.SceneObject).AddComponent<Image>();
        layer.CropToFill = cropToFill;
        layer.PreserveAspect = !cropToFill;
        layer.RaycastTarget = false;
        layer.SceneObject.SetActive(false);
        return layer;
    }
}
