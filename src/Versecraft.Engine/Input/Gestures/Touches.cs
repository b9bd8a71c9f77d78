using System.Numerics;

namespace Versecraft.Engine.Input.Gestures;

/// <summary>Fingers on the virtual screen this frame, emulated from the mouse.</summary>
/// <remarks>
/// Left button: one finger at the pointer. Two fingers while the right button is held (a drag turns them around
/// the pointer), while Shift or Control is held with the left button (a vertical drag pinches, a horizontal drag
/// with Control turns), from a wheel step with the left button held until it lifts (each step pinches), and for the
/// frame in which the wheel moves otherwise. Positions are in virtual-screen pixels, y down.
/// </remarks>
public sealed class Touches
{
    /// <summary>How many fingers touch the screen.</summary>
    public int Count { get; internal set; }

    /// <summary>The centre of the fingers.</summary>
    public Vector2 Centre { get; internal set; }

    /// <summary>Distance between two fingers (for pinches); 0 with one finger.</summary>
    public float Spread { get; internal set; }

    /// <summary>Angle of the line between two fingers, in degrees counter-clockwise on screen; 0 with one finger.</summary>
    public float Angle { get; internal set; }
}
