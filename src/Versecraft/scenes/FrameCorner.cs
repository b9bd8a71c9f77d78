using System.Numerics;
using Versecraft.Engine;

namespace Versecraft.Scenes;

/// <summary>
/// Keeps a control inside the top-right corner of the aspect frame that is showing (a portrait or landscape frame
/// is narrower or lower than the backdrop the control lives on), below the frame's time chip.
/// </summary>
public sealed class FrameCorner : Component
{
    /// <summary>The aspect frames, centred on the control's parent.</summary>
    public SceneObject[] Frames = [];

    /// <summary>From the frame's top-right corner to the control's centre, leftwards and downwards.</summary>
    public Vector2 Inset = new(44, 110);

    protected override void LateUpdate()
    {
        if (SceneObject.RectTransform is not { ParentRect: { } parent } rect)
        {
            return;
        }
        foreach (var frame in Frames)
        {
            if (frame is { ActiveSelf: true, RectTransform: { } f })
            {
                var corner = f.AnchoredPosition + (f.Size - parent.Size) / 2;
                rect.AnchorMin = rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = corner - Inset;
                return;
            }
        }
    }
}
