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

/// <summary>The input of one frame, in virtual-screen pixels with y down (as windows report the mouse).</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();

    /// <summary>Pointer position in virtual-screen pixels, y down; null when the pointer is outside the screen.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The primary button (a finger on the screen) is held.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>The primary button went down during this frame (even if it is up again already).</summary>
    public bool PrimaryPressed { get; set; }

    /// <summary>The primary button went up during this frame.</summary>
    public bool PrimaryReleased { get; set; }

    /// <summary>The secondary button is held (with the pointer: a second finger turning around the first).</summary>
    public bool SecondaryDown { get; set; }

    /// <summary>Shift is held: a left drag pinches (two fingers apart or together).</summary>
    public bool Shift { get; set; }

    /// <summary>Control is held: a left drag turns (two fingers around their centre).</summary>
    public bool Control { get; set; }

    /// <summary>Wheel movement this frame (positive away from the user): a pinch on the desktop.</summary>
    public float Wheel { get; set; }

    /// <summary>Keys pressed during this frame.</summary>
    public IReadOnlySet<Key> KeysPressed => _pressed;

    /// <summary>Key and button events of this frame with their own times (a source that has them fills it), oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    private readonly List<InputEvent> _events = new();

    public void Add(InputEvent e) => _events.Add(e);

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
        _events.Clear();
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
