using System.Numerics;

namespace Versecraft.Engine.Input;

/// <summary>What happened to a key or a pointer button.</summary>
public enum InputEventKind
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
}

/// <summary>
/// One key or pointer-button event with its own time, as the platform received it: a press and its release inside
/// one frame are two events, and a tap is stamped when it came, not when the frame that reads it runs.
/// </summary>
/// <param name="Kind">Down or up, of a key or a button.</param>
/// <param name="Time">Seconds on the clock of the queue that took it (<see cref="InputEventQueue.Now"/>).</param>
public readonly record struct InputEvent(InputEventKind Kind, double Time)
{
    /// <summary>The key of a key event.</summary>
    public Key? Key { get; init; }

    /// <summary>The button of a button event.</summary>
    public PointerButton? Button { get; init; }

    /// <summary>Where the pointer was at a button event, in the pixels of the source that took it; null when unknown.</summary>
    public Vector2? Position { get; init; }

    public static InputEvent KeyPress(Key key, double time) => new(InputEventKind.KeyDown, time) { Key = key };

    public static InputEvent KeyRelease(Key key, double time) => new(InputEventKind.KeyUp, time) { Key = key };

    public static InputEvent ButtonPress(PointerButton button, double time, Vector2? at = null) => new(InputEventKind.ButtonDown, time) { Button = button, Position = at };

    public static InputEvent ButtonRelease(PointerButton button, double time, Vector2? at = null) => new(InputEventKind.ButtonUp, time) { Button = button, Position = at };
}

/// <summary>
/// The events a platform took since the last frame, in the order they came, each with its time on one clock.
/// The platform posts (from any thread); once a frame <see cref="NextFrame"/> hands the events that came before it
/// to every reader of that frame, so several readers see the same events and none takes them from another.
/// </summary>
public sealed class InputEventQueue
{
    private readonly object _gate = new();
    private readonly ITimeSource _clock;
    private List<InputEvent> _incoming = new();
    private List<InputEvent> _frame = new();

    public InputEventQueue(ITimeSource clock) => _clock = clock;

    /// <summary>The queue's clock now: an event's age is <c>Now - event.Time</c>.</summary>
    public double Now => _clock.Seconds;

    /// <summary>The events of the current frame, oldest first.</summary>
    public IReadOnlyList<InputEvent> Frame => _frame;

    /// <summary>Adds an event that came at <see cref="InputEvent.Time"/>.</summary>
    public void Post(InputEvent e)
    {
        lock (_gate)
        {
            _incoming.Add(e);
        }
    }

    /// <summary>Starts a frame: the events posted since the last one become <see cref="Frame"/>.</summary>
    public void NextFrame()
    {
        lock (_gate)
        {
            (_frame, _incoming) = (_incoming, _frame);
            _incoming.Clear();
        }
    }

    /// <summary>How long ago each press of <paramref name="key"/> in this frame came, oldest first, in seconds.</summary>
    public IEnumerable<double> KeyPressAges(Key key)
    {
        double now = Now;
        foreach (var e in _frame)
        {
            if (e.Kind == InputEventKind.KeyDown && e.Key == key)
            {
                yield return Math.Max(0, now - e.Time);
            }
        }
    }
}
