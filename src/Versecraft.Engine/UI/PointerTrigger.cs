using Versecraft.Engine.Input;

namespace Versecraft.Engine.UI;

/// <summary>
/// Pointer events of a UI element for a scene to bind: down on the element, moves while that press is held, and up
/// when it ends (wherever the pointer is then). Move buttons and hold-to-record buttons are built on it.
/// </summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerMoveHandler
{
    /// <summary>Whether the element takes presses.</summary>
    public bool Interactable = true;

    public event Action<PointerEvent>? Down;
    public event Action<PointerEvent>? Moved;
    public event Action<PointerEvent>? Up;

    /// <summary>A press that began on the element is held.</summary>
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        Down?.Invoke(e);
    }

    public void OnPointerMove(PointerEvent e) => Moved?.Invoke(e);

    public void OnPointerUp(PointerEvent e)
    {
        IsHeld = false;
        Up?.Invoke(e);
    }

    protected internal override void OnDisable() => IsHeld = false;
}
