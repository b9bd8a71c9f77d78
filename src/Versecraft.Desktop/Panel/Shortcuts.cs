namespace Versecraft.Desktop.Panel;

/// <summary>What a key combination of the window asks for.</summary>
public enum Shortcut
{
    None,
    Quit,
    Open,
    Save,
    Undo,
    Redo,
}

/// <summary>The window's Ctrl shortcuts, as the desktop's other programs have them.</summary>
public static class Shortcuts
{
    /// <summary>The shortcut of this frame's keys: <paramref name="pressed"/> says whether a letter key went down.</summary>
    public static Shortcut Of(bool control, bool shift, Func<char, bool> pressed)
    {
        if (!control)
        {
            return Shortcut.None;
        }
        return pressed('Q') ? Shortcut.Quit
            : pressed('O') ? Shortcut.Open
            : pressed('S') ? Shortcut.Save
            : pressed('Z') ? (shift ? Shortcut.Redo : Shortcut.Undo)
            : pressed('Y') ? Shortcut.Redo
            : Shortcut.None;
    }
}
