using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Input.Gestures;

namespace sticker.EditText;

/// <summary>
/// Moves one object with the fingers: one finger drags it, two turn it (rotation gesture) and scale it (pinch).
/// A control hands it the object on pointer down and takes it back on pointer up.
/// </summary>
/// <remarks>
/// A drag moves the object by the distance the finger moved on the screen: the change of position, in screen
/// pixels, is divided by the screen scale of <see cref="ScreenSpace"/>, the layer whose units are the object's
/// parent units (the move buttons' layer for overlays, the handle canvas for the lyrics).
/// </remarks>
public sealed class MovementManager : Component
{
    public static MovementManager? instance;

    static MovementManager() => ControllerInstances.Track(() => instance, () => instance = null);

    /// <summary>Smallest and largest scale two fingers can give.</summary>
    public const float MinScale = 0.5f, MaxScale = 1.5f;

    /// <summary>The pan starts after the finger moved this far.</summary>
    public const float PanStartCentimetres = 0.5f;

    [Runtime] public Transform? MovementOBJ;
    public float MoveableSpeed = 10;
    [Runtime] public bool isRotating;
    [Runtime] public bool isDrag;
    [Runtime] public bool _BGlyrics;
    [Runtime] public float maxYPosition;
    [Runtime] public float maxXPosition;

    /// <summary>The layer whose units the object's parent uses, shown on the screen; none moves by screen pixels.</summary>
    [Runtime] public Transform? ScreenSpace;

    private RotateGestureRecognizer? _rotate;
    private PinchGestureRecognizer? _pinch;
    private PanGestureRecognizer? _pan;
    private GestureSystem? _gestures;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _gestures = GestureSystem.Of(Engine);
        _rotate = new RotateGestureRecognizer();
        _pinch = new PinchGestureRecognizer();
        _pan = new PanGestureRecognizer { MinimumDistanceCentimetres = PanStartCentimetres };
        _rotate.Recognized += _ => Turn(_rotate.DeltaRotationDegrees);
        _pinch.Recognized += _ => Pinch(_pinch.DeltaScale);
        _pan.Recognized += _ => Drag(new Vector2(_pan.DeltaX, _pan.DeltaY));
        _pan.Completed += _ => { };
        _gestures.Register(_rotate);
        _gestures.Register(_pinch);
        _gestures.Register(_pan);
    }

    protected override void OnDestroy()
    {
        if (_gestures is not null)
        {
            foreach (var r in new GestureRecognizer?[] { _rotate, _pinch, _pan })
            {
                if (r is not null)
                {
                    _gestures.Unregister(r);
                }
            }
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Only logs.</summary>
    public void OnClickObject(SceneObject? obj) => Log.Debug($"Move: {obj?.Name ?? "nothing"} pressed");

    public void OnReleaseObject() => MovementOBJ = null;

    protected override void Update()
    {
        if (MovementOBJ is null)
        {
            return;
        }
        int touches = _gestures?.Touches.Count ?? 0;
        isDrag = touches == 1;
        isRotating = touches > 1;
    }

    /// <summary>Turns the object by a change of angle, counter-clockwise on the screen as the fingers turned.</summary>
    public void Turn(float degrees)
    {
        if (!isRotating || MovementOBJ is not { } obj)
        {
            return;
        }
        // About the back axis: a positive change (fingers turning counter-clockwise) turns it counter-clockwise.
        obj.LocalRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 0, -1), -degrees * MathF.PI / 180);
    }

    /// <summary>Adds a change of scale to every axis, kept between <see cref="MinScale"/> and <see cref="MaxScale"/>.</summary>
    public void Pinch(float change)
    {
        if (!isRotating || MovementOBJ is not { } obj)
        {
            return;
        }
        var s = obj.LocalScale + new Vector3(change);
        if (s.X >= MaxScale)
        {
            s = new Vector3(MaxScale);
        }
        else if (s.X <= MinScale)
        {
            s = new Vector3(MinScale);
        }
        obj.LocalScale = s;
    }

    /// <summary>Moves the object by a change of finger position in screen pixels (y up), clamped for the lyrics.</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!isDrag || MovementOBJ is not { } obj)
        {
            return;
        }
        float pixelsPerUnit = ScreenSpace is { } space ? MathF.Abs(space.LossyScale.X) : 0;
        var local = pixelsPerUnit > 1e-6f ? screenDelta / pixelsPerUnit : screenDelta;
        var p = obj.LocalPosition + new Vector3(local, 0);
        if (_BGlyrics)
        {
            p.X = Math.Clamp(p.X, -maxXPosition, maxXPosition);
            p.Y = Math.Clamp(p.Y, -maxYPosition, maxYPosition);
        }
        obj.LocalPosition = p;
    }
}
