using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The slow pan and zoom of each slide (chosen per show, <see cref="ExportController.KenBurns"/>): every picture, from
/// the moment it goes into a slide, drifts closer or further and across, each slide another way.
/// </summary>
/// <remarks>
/// Sits on the object that holds the placed transition, in the preview and in the export, and moves the crop of the
/// slide images (<see cref="Image.CropZoom"/>, <see cref="Image.CropPan"/>), which stays inside the picture, so no
/// edge is ever uncovered. Driven by module time: it pauses with the show and is the same on every export.
/// </remarks>
public sealed class KenBurns : Component
{
    /// <summary>How long one drift takes, in slides: a picture is still moving as the next one comes in.</summary>
    public const float SlidesPerDrift = 2f;

    /// <summary>The moves, by picture: zoom from, zoom to, pan from, pan to.</summary>
    private static readonly (float Z0, float Z1, Vector2 P0, Vector2 P1)[] Moves =
    [
        (1.0f, 1.15f, new(0, 0), new(0.6f, 0.3f)),
        (1.15f, 1.02f, new(-0.7f, 0.2f), new(0, 0)),
        (1.1f, 1.15f, new(-0.8f, -0.4f), new(0.8f, 0.4f)),
        (1.15f, 1.1f, new(0.8f, 0.5f), new(-0.8f, -0.2f)),
    ];

    private readonly Dictionary<Image, (Sprite? Sprite, double Start)> _shown = new(ReferenceEqualityComparer.Instance);

    protected override void LateUpdate()
    {
        var record = ExportController.instance;
        bool on = record is { KenBurns: true, IsSlideshow: true };
        double now = Engine.Clock.Time;
        float drift = Math.Max(0.1f, (SlideManager.instance?.CurrentSlideSpeed ?? record?.Duration ?? 2f) * SlidesPerDrift);
        foreach (var image in SceneObject.GetComponentsInChildren<Image>())
        {
            if (!image.CropToFill)
            {
                continue;
            }
            if (!on || image.Sprite is not { } shownSprite || record is null)
            {
                image.CropZoom = 1;
                image.CropPan = Vector2.Zero;
                _shown.Remove(image);
                continue;
            }
            // A blurred copy shown behind a whole picture drifts as the picture it was made from.
            var sprite = record._SlidePictures.OriginalOf(shownSprite) ?? shownSprite;
            if (!_shown.TryGetValue(image, out var shown) || !ReferenceEquals(shown.Sprite, sprite) || now < shown.Start)
            {
                shown = (sprite, now);
                _shown[image] = shown;
            }
            int index = record._Sprites.IndexOf(sprite);
            var move = Moves[(index < 0 ? 0 : index) % Moves.Length];
            float t = (float)Math.Clamp((now - shown.Start) / drift, 0, 1);
            // Eased at both ends, so a drift neither starts nor stops with a jolt.
            float e = t * t * (3 - 2 * t);
            image.CropZoom = move.Z0 + (move.Z1 - move.Z0) * e;
            image.CropPan = Vector2.Lerp(move.P0, move.P1, e);
        }
    }
}
