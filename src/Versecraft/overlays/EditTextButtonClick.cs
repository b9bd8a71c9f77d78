using System.Numerics;
using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Input.Gestures;
using Versecraft.Engine.UI;

namespace sticker.EditText;

/// <summary>
/// The move button of one overlay: pressing it selects the overlay and hands its holder to the button's own
/// movement object; while that moves something, the button follows the holder.
/// </summary>
public sealed class EditTextButtonClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public static EditTextButtonClick? instance;

    static EditTextButtonClick() => ControllerInstances.Track(() => instance, () => instance = null);

    /// <summary>The selection and turn handle, shown while the overlay is selected.</summary>
    public SceneObject? rotateObject;

    /// <summary>A companion object destroyed with the overlay.</summary>
    public SceneObject? _TimelineSelector;

    [Runtime] public MovementManager? _MovementManager;

    private static EditTextManager? Manager => EditTextManager.instance;

    /// <summary>This button's index among the move buttons.</summary>
    public int Index => Manager?._EditTextOutline.IndexOf(Transform) ?? -1;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var obj = Engine.CreateObject("StickerMovementManager");
        _MovementManager = obj.AddComponent<MovementManager>();
        _MovementManager.ScreenSpace = SceneObject.Parent?.Transform;
        if (rotateObject?.FindChild("Delete")?.GetComponent<Button>() is { } delete)
        {
            delete.Clicked += DeleteSticker;
        }
        if (rotateObject?.FindChild("Edit")?.GetComponent<Button>() is { } edit)
        {
            edit.Clicked += EditTextdata;
        }
    }

    protected override void OnDestroy()
    {
        if (_MovementManager is { IsDestroyed: false } m)
        {
            Engine.Destroy(m.SceneObject);
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    public void OnPointerDown(PointerEvent e) => EditTextMoveStart();

    public void OnPointerUp(PointerEvent e) => EditTextMoveStop();

    /// <summary>Pointer down: selects this overlay and hands its holder over.</summary>
    public void EditTextMoveStart()
    {
        if (Manager is not { } manager || Index is var i && i < 0 || _MovementManager is not { } movement)
        {
            return;
        }
        movement.MovementOBJ = manager._EditTextChildParentList[i].Transform;
        movement.isDrag = false;
        movement.isRotating = true;
        movement.OnClickObject(movement.MovementOBJ.SceneObject);
        manager.EditTextClick(i);
    }

    /// <summary>Pointer up: the holder is let go.</summary>
    public void EditTextMoveStop() => _MovementManager?.OnReleaseObject();

    protected override void LateUpdate()
    {
        if (_MovementManager?.MovementOBJ is not { } moved || Manager is not { } manager)
        {
            return;
        }
        int i = manager._CurrentTextIndex;
        if (i < 0 || i >= manager._EditTextOutline.Count)
        {
            return;
        }
        var button = manager._EditTextOutline[i];
        button.LocalPosition = moved.LocalPosition;
        button.LocalRotation = moved.LocalRotation;
        button.LocalScale = CappedScale(moved.LocalScale);
    }

    /// <summary>A move button's scale: its object's, up to <see cref="MovementManager.MaxScale"/>.</summary>
    public static Vector3 CappedScale(Vector3 scale) => scale.X <= MovementManager.MaxScale ? scale : new Vector3(MovementManager.MaxScale);

    /// <summary>Gives move button <paramref name="index"/> the size of the selected overlay.</summary>
    public void SetButtonSize(int index)
    {
        if (Manager is { } m && index >= 0 && index < m._EditTextOutline.Count && m._CurrentTextIndex < m.btnSize.Count
            && m._EditTextOutline[index].SceneObject.RectTransform is { } rect)
        {
            rect.SizeDelta = m.btnSize[m._CurrentTextIndex];
        }
    }

    /// <summary>A tap on the picture outside the overlays: nothing stays selected, and the host is told.</summary>
    public void RawImageClick()
    {
        if ((GestureSystem.Of(Engine).Touches.Count) > 1)
        {
            return;
        }
        Manager?.RawImageClick(Index);
        AndroidPluginClass.OutsideClickText(true);
    }

    /// <summary>Deletes this overlay.</summary>
    public void DeleteSticker() => Manager?.DeleteOverlay(Transform);

    /// <summary>Sends the selected overlay's text to the host's text editor.</summary>
    public void EditTextdata() => Manager?.SendSelectedTextForEdit();
}
