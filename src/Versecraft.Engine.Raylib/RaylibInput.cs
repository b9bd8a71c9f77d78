using System.Numerics;
using Raylib_cs;
using Versecraft.Engine.Input;

namespace Versecraft.Engine.Raylib;

/// <summary>The mouse and keyboard of the window as input of the virtual device screen (left button: one finger).</summary>
public sealed class RaylibScreenInput : IInputSource
{
    private readonly RaylibWindow _window;
    private bool _backPressed;

    public RaylibScreenInput(RaylibWindow window)
    {
        _window = window;
        window.BackPressed += () => _backPressed = true;
    }

    private Vector2? OnScreen(Vector2 window)
    {
        var p = _window.WindowToScreen(window);
        return p.X >= 0 && p.Y >= 0 && p.X < _window.ScreenWidth && p.Y < _window.ScreenHeight ? p : null;
    }

    /// <summary>True while a text field elsewhere (the panel's) takes the keyboard: its keys are not the screen's.</summary>
    public Func<bool>? KeyboardTaken { get; set; }

    public void Poll(InputState state)
    {
        var p = _window.WindowToScreen(Raylib_cs.Raylib.GetMousePosition());
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < _window.ScreenWidth && p.Y < _window.ScreenHeight;
        state.Pointer = inside ? p : null;
        state.PrimaryDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PrimaryPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PrimaryReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.SecondaryDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        _window.AddButtonEvents(state, OnScreen, secondary: true);
        state.Wheel = inside ? Raylib_cs.Raylib.GetMouseWheelMove() : 0;
        state.Shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
        state.Control = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool back = _backPressed;
        _backPressed = false;
        if (KeyboardTaken?.Invoke() == true)
        {
            return;
        }
        if (back)
        {
            state.Press(Key.Back);
        }
        if (_window.KeyWentDown(KeyboardKey.Space))
        {
            state.Press(Key.Space);
        }
    }
}

/// <summary>The mouse over the window's panel, in the pixels of its panel texture, and the keyboard for its text fields.</summary>
public sealed class RaylibPanelInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Key)[] EditingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Back), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    ];

    private readonly RaylibWindow _window;

    public RaylibPanelInput(RaylibWindow window) => _window = window;

    private Vector2? OnPanel(Vector2 window)
    {
        var p = _window.WindowToPanel(window);
        var size = _window.PanelTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(_window.PanelRect.Width, _window.PanelRect.Height);
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y ? p : null;
    }

    public void Poll(InputState state)
    {
        state.Pointer = OnPanel(Raylib_cs.Raylib.GetMousePosition());
        state.PrimaryDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PrimaryPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PrimaryReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        // The panel takes the left button only: a right click there clicks nothing.
        _window.AddButtonEvents(state, OnPanel, secondary: false);
        state.Wheel = state.Pointer is not null ? Raylib_cs.Raylib.GetMouseWheelMove() : 0;
        // Typed characters, then the editing keys (pressed or repeating while held).
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                state.Type(char.ConvertFromUtf32(c));
            }
        }
        // Every press counts, however quick (the window's key queue), then a key held down repeats.
        foreach (var (raylibKey, key) in EditingKeys)
        {
            int presses = _window.KeyPresses(raylibKey);
            for (int i = 0; i < presses; i++)
            {
                state.Press(key);
            }
            if (presses == 0 && Raylib_cs.Raylib.IsKeyPressedRepeat(raylibKey))
            {
                state.Repeat(key);
            }
        }
    }
}
