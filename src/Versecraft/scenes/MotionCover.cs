using System.Numerics;
using Versecraft.Engine;

namespace Versecraft.Scenes;

/// <summary>
/// Keeps the slideshow covering the whole frame while the camera motion pans, zooms or turns it: the content under
/// the moving object is enlarged just enough that no edge or corner of the frame is left uncovered.
/// </summary>
/// <remarks>
/// Sits on the object the motion animator moves and scales <see cref="Content"/>, its child, which no animator
/// touches, by one steady amount for the whole motion: enough for the farthest the pan and the turns of
/// <see cref="MotionController"/> go, so the picture does not swell and shrink as it moves. The preview and the export
/// enlarge alike; without motion the content keeps its own size.
/// </remarks>
public sealed class MotionCover : Component
{
    private const string Off = "Off";

    /// <summary>The child that holds the slideshow.</summary>
    public SceneObject? Content;

    protected override void LateUpdate()
    {
        if (Content is null || SceneObject.RectTransform is not { } moving || SceneObject.GetComponent<Engine.Animation.Animator>() is not { } motion)
        {
            return;
        }
        bool pans = motion.GetCurrentStateInfo(1).Name != Off;
        bool turns = motion.GetCurrentStateInfo(2).Name != Off || motion.GetCurrentStateInfo(3).Name != Off;
        float factor = Factor(moving.Size, new Vector2(pans ? MotionController.PanUnits : 0, 0), turns ? MotionController.TurnDegrees : 0, 1);
        var wanted = new Vector3(factor, factor, 1);
        if (Content.Transform.LocalScale != wanted)
        {
            Content.Transform.LocalScale = wanted;
        }
    }

    /// <summary>
    /// How much a frame-sized content, moved by <paramref name="offset"/>, turned by <paramref name="degrees"/> and
    /// scaled by <paramref name="scale"/>, must be enlarged again to cover the frame (at least 1).
    /// </summary>
    public static float Factor(Vector2 size, Vector2 offset, float degrees, float scale)
    {
        if (size.X <= 0 || size.Y <= 0 || scale <= 0)
        {
            return 1;
        }
        double angle = degrees * Math.PI / 180;
        double cos = Math.Abs(Math.Cos(angle)), sin = Math.Abs(Math.Sin(angle));
        // The turned content covers the frame when its scaled width and height hold the frame's bounding box in the
        // content's own axes,
        // widened on each side by the offset (its whole length, as the turn mixes its two axes).
        double shift = 2 * offset.Length();
        double needX = (size.X * cos + size.Y * sin + shift) / size.X;
        double needY = (size.X * sin + size.Y * cos + shift) / size.Y;
        double need = Math.Max(needX, needY) / scale;
        return need <= 1.0001 ? 1f : (float)need;
    }
}
