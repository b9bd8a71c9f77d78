using System.Numerics;
using sticker.EditText;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Scenes;

/// <summary>
/// Builds the overlay manager of the preview: the overlay layer on the content canvas (drawn with the content, so
/// the preview and the export place overlays in the same units), and over the preview frames the move buttons'
/// layer, scaled so one of its units lies over one unit of the overlay layer.
/// </summary>
public static class OverlayLayerBuilder
{
    /// <summary>Size of the delete and edit controls on a selected overlay, in overlay units.</summary>
    private const float ControlSize = 64;

    /// <param name="scene">The preview scene.</param>
    /// <param name="contentCanvas">The canvas drawn into the preview textures.</param>
    /// <param name="frames">The object the aspect preview frames are centred in.</param>
    public static EditTextManager Build(Scene scene, SceneObject contentCanvas, SceneObject frames)
    {
        var layer = Fill("EditTextParent", contentCanvas);
        layer.Layer = contentCanvas.Layer;

        var holder = new SceneObject("EditTextChildParent", ui: true);
        holder.RectTransform!.SizeDelta = new Vector2(300, 120);

        var controls = Centered("OverlayControls", frames, Vector2.Zero, Aspects.ReferenceResolution(Aspects.Portrait));
        var raw = controls.AddComponent<RawImage>();
        raw.Color = new Color(0, 0, 0, 0);
        var buttons = Fill("MoveButtonParant", controls);

        var manager = scene.Create("EditTextManager").AddComponent<EditTextManager>();
        manager._EditTextParent = layer;
        manager._EditTextChildParent = holder;
        manager._MoveButtonTemplate = MoveButton();
        manager._MoveButtonParant = buttons;
        manager._RawImage = raw;
        scene.Create("SelectText").AddComponent<SelectText>();
        return manager;
    }

    /// <summary>An invisible rectangle to grab, with a frame, a delete and an edit control shown while selected.</summary>
    private static SceneObject MoveButton()
    {
        var button = new SceneObject("MoveButton", ui: true);
        button.RectTransform!.SizeDelta = new Vector2(200, 100);
        // Nearly transparent: a press must find it, the eye must not.
        Paint(button, new Color(1, 1, 1, 1f / 255));
        var click = button.AddComponent<EditTextButtonClick>();

        var handle = Fill("RotateHandle", button);
        var edge = new Color(1, 1, 1, 0.85f);
        Paint(Rect("Top", handle, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4)), edge).RaycastTarget = false;
        Paint(Rect("Bottom", handle, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 4)), edge).RaycastTarget = false;
        Paint(Rect("Left", handle, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 0)), edge).RaycastTarget = false;
        Paint(Rect("Right", handle, new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(4, 0)), edge).RaycastTarget = false;
        UiKit.Button("Delete", handle, new Vector2(1, 1), Vector2.Zero, new Vector2(ControlSize, ControlSize), Accent, "✕");
        UiKit.Button("Edit", handle, new Vector2(0, 1), Vector2.Zero, new Vector2(ControlSize, ControlSize), SurfaceHigh, "Aa");
        handle.SetActive(false);
        click.rotateObject = handle;
        return button;
    }
}
