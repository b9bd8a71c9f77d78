using System.Numerics;

namespace Versecraft.Engine.Input.Gestures;

/// <summary>Turns the frame's input into fingers and feeds the registered gesture recognizers.</summary>
/// <remarks>Runs after the input system in <see cref="FramePhase.BeforeUpdate"/>; recognizers report before Update.</remarks>
public sealed class GestureSystem : IFrameSystem
{
    /// <summary>Spread of the two emulated fingers when a pinch or turn starts, in pixels.</summary>
    public const float EmulatedSpread = 200;

    private readonly List<GestureRecognizer> _recognizers = new();
    private float _spread = EmulatedSpread;
    private float _angle;
    private Vector2? _lastPointer;
    private int _lastCount;
    private bool _wheelHold;
    private float _heldWheel;

    /// <summary>The fingers of this frame.</summary>
    public Touches Touches { get; } = new();

    /// <summary>Screen pixels per centimetre (a phone of about 400 dpi shown at the virtual screen's size).</summary>
    public float PixelsPerCentimetre { get; set; } = 63;

    /// <summary>Wheel steps to pinch scale: one step spreads the fingers by this fraction.</summary>
    public float WheelPinchPerStep { get; set; } = 0.06f;

    public static GestureSystem Of(EngineHost host)
    {
        var system = host.GetSystem<GestureSystem>();
        if (system is null)
        {
            system = new GestureSystem();
            host.AddSystem(system);
        }
        return system;
    }

    public void Register(GestureRecognizer recognizer)
    {
        if (!_recognizers.Contains(recognizer))
        {
            _recognizers.Add(recognizer);
        }
    }

    public void Unregister(GestureRecognizer recognizer) => _recognizers.Remove(recognizer);

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate)
        {
            return;
        }
        var input = host.Services.GetOrNull<InputSystem>()?.State;
        Emulate(input);
        for (int i = 0; i < _recognizers.Count; i++)
        {
            _recognizers[i].Observe(Touches, PixelsPerCentimetre);
        }
    }

    private void Emulate(InputState? input)
    {
        var pointer = input?.Pointer;
        bool left = input?.PrimaryDown ?? false;
        bool right = input?.SecondaryDown ?? false;
        float wheel = input?.Wheel ?? 0;
        // The wheel turned while the left button holds something: two fingers until the button lifts, so that each
        // step pinches what is held (a single frame of two fingers would only start the pinch).
        _wheelHold = left && pointer is not null && (wheel != 0 || _wheelHold);
        bool two = pointer is not null && (right || wheel != 0 || _wheelHold || (left && (input!.Shift || input.Control)));
        int count = pointer is null ? 0 : two ? 2 : left ? 1 : 0;
        if (count == 2 && _lastCount != 2)
        {
            _spread = EmulatedSpread;
            _angle = 0;
            _lastPointer = pointer;
            // The fingers first land at the starting spread; this frame's wheel spreads them in the next.
            _heldWheel = wheel;
            wheel = 0;
        }
        else
        {
            wheel += _heldWheel;
            _heldWheel = 0;
        }
        if (count == 2 && pointer is { } p && _lastPointer is { } lp)
        {
            var d = p - lp;
            if (right || input!.Control)
            {
                _angle -= d.X * 0.5f;
            }
            else if (input.Shift)
            {
                _spread = MathF.Max(10, _spread - d.Y);
            }
            _spread = MathF.Max(10, _spread * (1 + wheel * WheelPinchPerStep));
        }
        _lastPointer = pointer;
        _lastCount = count;
        Touches.Count = count;
        Touches.Centre = pointer ?? Vector2.Zero;
        Touches.Spread = count == 2 ? _spread : 0;
        Touches.Angle = count == 2 ? _angle : 0;
    }
}
