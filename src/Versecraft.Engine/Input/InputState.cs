using System.Numerics;

namespace Versecraft.Engine.Input;

/// <summary>Keys the module reacts to.</summary>
public enum Key
{
    /// <summary>The device's back key (Escape on the desktop).</summary>
    Back,
    Screenshot,
    Space,

    /// <summary>Text entry: deletes the character before the caret.</summary>
    Backspace,

    /// <summary>Text entry: deletes the character after the caret.</summary>
    Delete,

    /// <summary>Text entry: submits the field.</summary>
    Enter,

    Left,
    Right,
    Home,
    End,
}

/// <summary>A button of the pointer: the primary is a finger, the secondary a second finger turning around it.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
}

/// <summary>
/// A pointer button going down or up, in the order the window got them, with where and when (seconds on the
/// source's clock): a press shorter than a frame is still a press and a release.
/// </summary>
public readonly record struct ButtonEvent(PointerButton Button, bool Down, Vector2? Position, double TimeSeconds);

/// <summary>The input of one frame, in virtual-screen pixels with y down (as windows report the mouse).</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly List<ButtonEvent> _buttonEvents = new();

    /// <summary>
    /// The pointer buttons' changes since the last frame, in order, from a source that keeps them (a window's event
    /// queue); empty from a source that reports only the held state and its edges.
    /// </summary>
    public IReadOnlyList<ButtonEvent> ButtonEvents => _buttonEvents;

    public void AddButtonEvent(ButtonEvent e) => _buttonEvents.Add(e);

    /// <summary>Pointer position in virtual-screen pixels, y down; null when the pointer is outside the screen.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The primary button (a finger on the screen) is held.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>The primary button went down during this frame (even if it is up again already).</summary>
    public bool PrimaryPressed { get; set; }

    /// <summary>The primary button went up during this frame.</summary>
    public bool PrimaryReleased { get; set; }

    /// <summary>
    /// The secondary button is held: two fingers, one under the pointer and one turning around it. A press of it alone
    /// presses what is under the pointer, as the first finger would.
    /// </summary>
    public bool SecondaryDown { get; set; }

    /// <summary>Shift is held: a left drag pinches (two fingers apart or together).</summary>
    public bool Shift { get; set; }

    /// <summary>Control is held: a left drag turns (two fingers around their centre).</summary>
    public bool Control { get; set; }

    /// <summary>Wheel movement this frame (positive away from the user): a pinch on the desktop.</summary>
    public float Wheel { get; set; }

    /// <summary>Keys pressed during this frame.</summary>
    public IReadOnlySet<Key> KeysPressed => _pressed;

    /// <summary>Typed text and key presses of this frame in the order they came (key repeats included), for text entry.</summary>
    public IReadOnlyList<TextEntry> TextEntries => _entries;

    private readonly List<TextEntry> _entries = new();

    public void Press(Key key)
    {
        _pressed.Add(key);
        _entries.Add(new TextEntry(null, key));
    }

    /// <summary>A key held down and repeating: for text entry only.</summary>
    public void Repeat(Key key) => _entries.Add(new TextEntry(null, key));

    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _entries.Add(new TextEntry(text, null));
        }
    }

    public void ClearFrame()
    {
        _pressed.Clear();
        _entries.Clear();
        _buttonEvents.Clear();
        Wheel = 0;
        PrimaryPressed = false;
        PrimaryReleased = false;
    }
}

/// <summary>One step of text entry: typed text, or a key.</summary>
public readonly record struct TextEntry(string? Text, Key? Key);

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the current input into <paramref name="state"/> (called once per frame on the main thread).</summary>
    void Poll(InputState state);
}
