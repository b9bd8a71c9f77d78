using System.Numerics;
using Versecraft.Engine.UI;

namespace Versecraft.Engine.Input;

/// <summary>Reads input once per frame and delivers it to the UI: buttons, sliders, pointer handlers and text fields.</summary>
/// <remarks>
/// A press goes to the topmost active interactable element under the pointer (last drawn wins). That element is
/// told of the press (<see cref="IPointerDownHandler"/>), of moves while it is held (<see cref="IPointerMoveHandler"/>)
/// and of its end wherever the pointer is then (<see cref="IPointerUpHandler"/>); a button is clicked when the
/// pointer goes up over the element it went down on; a slider follows the pointer while held; a text field takes
/// the focus and then the typed text. A press on no element raises <see cref="PressedOnNothing"/>. A press and a
/// release inside one frame are both delivered, in order. Scripts drive the pointer and the keyboard with
/// <see cref="InjectPointer"/>, <see cref="InjectText"/> and <see cref="InjectKey"/>, which take over from the
/// source for the frames they cover.
/// </remarks>
public sealed class InputSystem : IFrameSystem
{
    /// <summary>The name of the input of the virtual screen.</summary>
    public const string ScreenTarget = "screen";

    private readonly IInputSource _source;
    private readonly Func<Canvas, bool> _canvasFilter;
    private readonly Func<EngineHost, int> _targetHeight;
    private readonly List<(Component Target, int Order)> _candidates = new();
    private readonly Queue<(PointerPhase Phase, Vector2 Position, PointerModifiers With)> _injectedPointer = new();
    private readonly List<TextEntry> _injectedText = new();
    private Component? _pressedOn;
    private Vector2 _lastPosition;
    private bool _wasDown;
    private bool _scriptHolds;
    private Vector2 _scriptPosition;
    private PointerModifiers _scriptWith;

    /// <summary>Input for the overlay canvases of the virtual screen.</summary>
    public InputSystem(IInputSource source)
        : this(source, static c => c.RenderMode == RenderMode.ScreenSpaceOverlay, static h => h.Screen.Height)
    {
    }

    /// <summary>Input for the canvases that <paramref name="canvasFilter"/> accepts, on a target of the given height in pixels.</summary>
    public InputSystem(IInputSource source, Func<Canvas, bool> canvasFilter, Func<EngineHost, int> targetHeight, string target = ScreenTarget)
    {
        _source = source;
        _canvasFilter = canvasFilter;
        _targetHeight = targetHeight;
        Target = target;
    }

    /// <summary>What this input serves ("screen", "panel"); scripts name it.</summary>
    public string Target { get; }

    public InputState State { get; } = new();

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>The text field that takes the keyboard, or null.</summary>
    public TextField? FocusedField { get; private set; }

    /// <summary>Raised with the pointer's position (y down) when a press lands on no interactive element.</summary>
    public event Action<Vector2>? PressedOnNothing;

    public bool KeyPressed(Key key) => State.KeysPressed.Contains(key);

    /// <summary>Adds the system to an engine and makes it a service.</summary>
    public static InputSystem Install(EngineHost engine, IInputSource source)
    {
        var system = new InputSystem(source);
        engine.Services.Add(system);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>Pixels a unit of a script's points for this input (a panel drawn at a display's scale); 1 by default.</summary>
    public float ScriptScale { get; init; } = 1;

    /// <summary>Queues a pointer step at a position (pixels, y down) for the next frame; steps queued together play in order.</summary>
    /// <param name="phase">Down, move or up.</param>
    /// <param name="position">Where the finger is.</param>
    /// <param name="with">Keys or button held with it from this step on (Shift, Control or the right button make two fingers).</param>
    public void InjectPointer(PointerPhase phase, Vector2 position, PointerModifiers with = PointerModifiers.None) =>
        _injectedPointer.Enqueue((phase, position, with));

    /// <summary>Gives <paramref name="field"/> the keyboard as a press on it would (a host opening its editor); false when it takes no input.</summary>
    public bool Focus(TextField field)
    {
        if (FocusedField is { } focused && !ReferenceEquals(focused, field))
        {
            focused.Blur();
        }
        FocusedField = field.Focus() ? field : null;
        return FocusedField is not null;
    }

    /// <summary>Queues typed text for the next frame.</summary>
    public void InjectText(string text) => _injectedText.Add(new TextEntry(text, null));

    /// <summary>Queues a key press for the next frame.</summary>
    public void InjectKey(Key key) => _injectedText.Add(new TextEntry(null, key));

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate)
        {
            return;
        }
        State.ClearFrame();
        _source.Poll(State);
        foreach (var entry in _injectedText)
        {
            if (entry.Key is { } key)
            {
                State.Press(key);
            }
            else
            {
                State.Type(entry.Text!);
            }
        }
        _injectedText.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        if (_injectedPointer.Count > 0 || _scriptHolds)
        {
            PlayScript(host);
        }
        else
        {
            PlaySource(host);
        }
        if (FocusedField is { } field)
        {
            if (!field.IsFocused || !field.CanFocus)
            {
                field.Blur();
                FocusedField = null;
            }
            else
            {
                foreach (var entry in State.TextEntries)
                {
                    field.Enter(entry);
                    if (!field.IsFocused)
                    {
                        // Enter or Escape ended the entry: the rest of the frame's keys are not the field's.
                        FocusedField = null;
                        break;
                    }
                }
            }
        }
    }

    private void PlaySource(EngineHost host)
    {
        if (State.ButtonEvents.Count > 0)
        {
            PlayEvents(host);
            return;
        }
        // The secondary button alone is a finger on the screen too (turning around the pointer).
        bool down = State.PrimaryDown || State.SecondaryDown;
        // A click can go down and up between two frames: the source's edges count as well as the held state.
        bool pressed = State.PrimaryPressed || (down && !_wasDown);
        bool released = State.PrimaryReleased || (!down && _wasDown);
        _wasDown = down;
        if (State.Pointer is not { } p)
        {
            if (released && _pressedOn is not null)
            {
                // Let go outside the screen: the press ends, over nothing.
                Release(host, _lastPosition, outside: true);
            }
            PointerReleasedThisFrame |= released;
            return;
        }
        // Held from an earlier frame and let go and pressed again inside this one: the old press ends first.
        bool secondaryOnly = !State.PrimaryDown && !State.PrimaryPressed;
        if (pressed && released && down && _pressedOn is not null)
        {
            Release(host, p);
            Press(host, p, secondaryOnly);
            return;
        }
        if (pressed)
        {
            Press(host, p, secondaryOnly);
        }
        else if (down)
        {
            Move(host, p);
        }
        if (released)
        {
            Release(host, p);
        }
    }

    /// <summary>
    /// The buttons' changes in the order they came: the finger goes down with the first button held and up when the
    /// last is let go, each where the pointer was then; then the pointer's move to where it is now.
    /// </summary>
    private void PlayEvents(EngineHost host)
    {
        foreach (var e in State.ButtonEvents)
        {
            if (e.Button == PointerButton.Primary)
            {
                _primaryHeld = e.Down;
            }
            else
            {
                _secondaryHeld = e.Down;
            }
            bool down = _primaryHeld || _secondaryHeld;
            var at = e.Position ?? State.Pointer;
            if (down && !_wasDown)
            {
                if (at is { } p)
                {
                    Press(host, p, secondaryOnly: !_primaryHeld);
                }
            }
            else if (!down && _wasDown)
            {
                LetGo(host, at);
            }
            _wasDown = down;
        }
        // The held state as the window sees it now wins over what the events left (an event the queue lost).
        _primaryHeld = State.PrimaryDown;
        _secondaryHeld = State.SecondaryDown;
        bool held = _primaryHeld || _secondaryHeld;
        if (held && State.Pointer is { } now)
        {
            if (!_wasDown)
            {
                Press(host, now, secondaryOnly: !_primaryHeld);
            }
            else
            {
                Move(host, now);
            }
        }
        else if (!held && _wasDown)
        {
            LetGo(host, State.Pointer);
        }
        _wasDown = held;
    }

    /// <summary>The finger lifts at <paramref name="at"/>, or off the screen when that is null.</summary>
    private void LetGo(EngineHost host, Vector2? at)
    {
        if (at is { } p)
        {
            Release(host, p);
        }
        else if (_pressedOn is not null)
        {
            Release(host, _lastPosition, outside: true);
        }
        PointerReleasedThisFrame = true;
    }

    private bool _primaryHeld;
    private bool _secondaryHeld;

    private void PlayScript(EngineHost host)
    {
        while (_injectedPointer.TryDequeue(out var step))
        {
            var p = step.Position;
            _scriptPosition = p;
            _scriptWith = step.With;
            switch (step.Phase)
            {
                case PointerPhase.Down:
                    if (_scriptHolds)
                    {
                        Release(host, p);
                    }
                    _scriptHolds = true;
                    Press(host, p);
                    break;
                case PointerPhase.Move:
                    if (_scriptHolds)
                    {
                        Move(host, p);
                    }
                    break;
                case PointerPhase.Up:
                    if (_scriptHolds)
                    {
                        _scriptHolds = false;
                        Release(host, p);
                    }
                    break;
            }
        }
        // What the frame's systems (gestures) read: the scripted finger, not the mouse.
        State.Pointer = _scriptPosition;
        State.PrimaryDown = _scriptHolds;
        State.PrimaryPressed = PointerPressedThisFrame;
        State.PrimaryReleased = PointerReleasedThisFrame;
        State.SecondaryDown = _scriptHolds && _scriptWith.HasFlag(PointerModifiers.Right);
        State.Shift = _scriptHolds && _scriptWith.HasFlag(PointerModifiers.Shift);
        State.Control = _scriptHolds && _scriptWith.HasFlag(PointerModifiers.Control);
        _wasDown = _scriptHolds;
    }

    private Vector2 ToScreen(EngineHost host, Vector2 p) => new(p.X, _targetHeight(host) - p.Y);

    private void Press(EngineHost host, Vector2 p, bool secondaryOnly = false)
    {
        PointerPressedThisFrame = true;
        _lastPosition = p;
        _pressedOn = HitTest(host, ToScreen(host, p));
        if (secondaryOnly && IsControl(_pressedOn))
        {
            // The right button turns what it holds: it never clicks a button, scrubs a slider or takes a text field.
            _pressedOn = null;
            return;
        }
        if (FocusedField is { } focused && !ReferenceEquals(focused, _pressedOn))
        {
            focused.Blur();
            FocusedField = null;
        }
        var e = new PointerEvent(p, Vector2.Zero, true);
        switch (_pressedOn)
        {
            case null:
                PressedOnNothing?.Invoke(p);
                return;
            case Slider slider:
                slider.Press();
                Drag(slider, ToScreen(host, p));
                return;
            case TextField field:
                if (field.Focus())
                {
                    FocusedField = field;
                }
                return;
            case IPointerDownHandler handler:
                handler.OnPointerDown(e);
                return;
        }
    }

    /// <summary>A button, slider or text field (or a pointer trigger on a button): what only the left button presses.</summary>
    private static bool IsControl(Component? target) => target switch
    {
        Button or Slider or TextField => true,
        PointerTrigger trigger => trigger.GetComponent<Button>() is not null,
        _ => false,
    };

    private void Move(EngineHost host, Vector2 p)
    {
        if (p == _lastPosition)
        {
            return;
        }
        var delta = p - _lastPosition;
        _lastPosition = p;
        switch (_pressedOn)
        {
            case Slider slider:
                Drag(slider, ToScreen(host, p));
                break;
            case IPointerMoveHandler handler:
                handler.OnPointerMove(new PointerEvent(p, delta, HitTest(host, ToScreen(host, p)) == _pressedOn));
                break;
        }
    }

    private void Release(EngineHost host, Vector2 p, bool outside = false)
    {
        if (!outside)
        {
            Move(host, p);
        }
        PointerReleasedThisFrame = true;
        var target = _pressedOn;
        _pressedOn = null;
        bool over = !outside && target is not null && HitTest(host, ToScreen(host, p)) == target;
        switch (target)
        {
            case Button button when over:
                button.Press();
                break;
            case Slider slider:
                slider.Release();
                break;
            case IPointerUpHandler handler:
                handler.OnPointerUp(new PointerEvent(p, Vector2.Zero, over));
                break;
        }
    }

    /// <summary>The topmost interactable element under a point of the screen (y up), or null.</summary>
    public Component? HitTest(EngineHost host, Vector2 screenPoint)
    {
        _candidates.Clear();
        int order = 0;
        foreach (var canvas in host.FindAll<Canvas>())
        {
            if (!canvas.IsRootCanvas || !_canvasFilter(canvas) || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            Collect(canvas.SceneObject, screenPoint, canvas.SortingOrder * 1_000_000, ref order);
        }
        Component? best = null;
        int bestOrder = int.MinValue;
        foreach (var (target, o) in _candidates)
        {
            if (o >= bestOrder)
            {
                best = target;
                bestOrder = o;
            }
        }
        return best;
    }

    private void Collect(SceneObject obj, Vector2 point, int baseOrder, ref int order)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        order++;
        foreach (var c in obj.Components)
        {
            bool interactable = c switch
            {
                Button b => b.Interactable && b.IsActiveAndEnabled,
                Slider s => s.Interactable && s.IsActiveAndEnabled,
                TextField f => f.CanFocus,
                PointerTrigger t => t.Interactable && t.IsActiveAndEnabled,
                IPointerDownHandler or IPointerUpHandler or IPointerMoveHandler => c.IsActiveAndEnabled,
                _ => false,
            };
            if (interactable && obj.RectTransform is { } rect && Contains(rect, point))
            {
                _candidates.Add((c, baseOrder + order));
            }
        }
        foreach (var child in obj.Children)
        {
            Collect(child, point, baseOrder, ref order);
        }
    }

    private static bool Contains(RectTransform rect, Vector2 point)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Inside the quad when on the same side of all four edges.
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            float cross = (b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X);
            if (cross != 0)
            {
                if (sign != 0 && MathF.Sign(cross) != sign)
                {
                    return false;
                }
                sign = MathF.Sign(cross);
            }
        }
        return true;
    }

    private static void Drag(Slider slider, Vector2 point)
    {
        if (slider.RectTransform is not { } rect)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float left = corners[0].X, right = corners[3].X;
        if (right - left < 1e-3f)
        {
            return;
        }
        float t = Math.Clamp((point.X - left) / (right - left), 0, 1);
        slider.Value = slider.MinValue + t * (slider.MaxValue - slider.MinValue);
    }
}

/// <summary>What a scripted pointer step holds besides the finger.</summary>
[Flags]
public enum PointerModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Right = 4,
}

/// <summary>A step of a scripted pointer.</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>An input source that plays what a test sets, frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2? Pointer { get; set; }

    public bool PrimaryDown { get; set; }

    /// <summary>The primary button went down before the next frame (cleared once polled).</summary>
    public bool PrimaryPressed { get; set; }

    /// <summary>The primary button went up before the next frame (cleared once polled).</summary>
    public bool PrimaryReleased { get; set; }

    public bool SecondaryDown { get; set; }

    public bool Shift { get; set; }

    public bool Control { get; set; }

    public float Wheel { get; set; }

    private readonly List<Key> _keys = new();
    private readonly List<string> _typed = new();
    private readonly List<ButtonEvent> _buttons = new();

    public void PressKey(Key key) => _keys.Add(key);

    /// <summary>A button change the window queued before the next frame.</summary>
    public void QueueButton(PointerButton button, bool down, Vector2? at = null) => _buttons.Add(new ButtonEvent(button, down, at, 0));

    /// <summary>Text typed before the next frame.</summary>
    public void TypeText(string text) => _typed.Add(text);

    public void Poll(InputState state)
    {
        state.Pointer = Pointer;
        state.PrimaryDown = PrimaryDown;
        state.PrimaryPressed = PrimaryPressed;
        state.PrimaryReleased = PrimaryReleased;
        PrimaryPressed = PrimaryReleased = false;
        state.SecondaryDown = SecondaryDown;
        state.Shift = Shift;
        state.Control = Control;
        state.Wheel = Wheel;
        Wheel = 0;
        foreach (var t in _typed)
        {
            state.Type(t);
        }
        _typed.Clear();
        foreach (var k in _keys)
        {
            state.Press(k);
        }
        _keys.Clear();
        foreach (var b in _buttons)
        {
            state.AddButtonEvent(b);
        }
        _buttons.Clear();
    }
}
