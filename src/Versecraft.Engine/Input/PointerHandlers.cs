using System.Numerics;

namespace Versecraft.Engine.Input;

/// <summary>A pointer event on a UI element, in virtual-screen (or panel) pixels with y down.</summary>
/// <param name="Position">Where the pointer is.</param>
/// <param name="Delta">How far it moved since the previous event of the same press (zero on the press).</param>
/// <param name="Over">Whether the pointer is over the element that was pressed.</param>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, bool Over);

/// <summary>A UI component told when the pointer goes down on its element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>A UI component told when a press that began on its element ends, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A UI component told when the pointer moves while a press that began on its element is held.</summary>
public interface IPointerMoveHandler
{
    void OnPointerMove(PointerEvent e);
}
