namespace Versecraft.Engine;

/// <summary>A behaviour attached to a <see cref="SceneObject"/>.</summary>
/// <remarks>
/// Lifecycle, all on the main thread:
/// <code>
/// created ─attach→ Awake (when the object is first active in a live scene)
///                  OnEnable (each time object and component become active and enabled)
///                  Start (once, before the first Update it receives; a component made
///                         during a frame starts in the next frame)
///                  Update / LateUpdate every frame while active and enabled
///                  OnDisable (on deactivation or before destroy)
///                  OnDestroy (once, when destroyed, only if Awake ran)
/// </code>
/// The engine keeps where a component is in this cycle as one <see cref="ComponentState"/>:
/// <code>
/// Created ─Awake→ Awake ─OnEnable→ StartQueued ─Start→ Running ⇄ Stopped (OnDisable / OnEnable)
///                   ↑ OnDisable before Start ┘
/// any state ─destroy→ Destroyed
/// </code>
/// Update and LateUpdate are opt-in: only types that override them are put on the update lists.
/// Routines started by a component stop when it is destroyed or its object is deactivated.
/// </remarks>
public abstract class Component
{
    internal SceneObject? _owner;
    private bool _enabled = true;
    internal ComponentState _state;
    internal ComponentKind _kind;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public RectTransform? RectTransform => SceneObject.RectTransform;

    public string Name => _owner?.Name ?? string.Empty;

    /// <summary>The engine that runs this component's object.</summary>
    public EngineHost Engine => _owner?.Engine ?? EngineHost.Current ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a running engine");

    public bool IsDestroyed => _state == ComponentState.Destroyed;

    /// <summary>Awake has run (and, once destroyed, OnDestroy is due).</summary>
    internal bool IsAwoken => _state is not (ComponentState.Created or ComponentState.Destroyed);

    /// <summary>OnEnable has run and OnDisable not since.</summary>
    internal bool IsEnableCalled => _state is ComponentState.StartQueued or ComponentState.Running;

    /// <summary>Whether this component takes part in updates when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _owner?.Engine?.CheckMainThread($"Enabled of {GetType().Name}", _owner);
            _enabled = value;
            _owner?.Engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in a live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is { IsLive: true, ActiveInHierarchy: true };

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component. Its first step runs immediately.</summary>
    /// <remarks>The routine stops when this component is destroyed or its object deactivated.</remarks>
    public Routine StartRoutine(IEnumerator<Wait> body, string? name = null)
    {
        var routine = new Routine(this, body, name);
        var engine = _owner?.Engine;
        if (engine is null || IsDestroyed || !_owner!.ActiveInHierarchy)
        {
            // As on any inactive object: the routine does not run.
            Log.Warn($"Routine '{name}' not started: {this} is not active in a running scene");
            routine.Stop();
            return routine;
        }
        engine.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops every running routine of this component started with that name.</summary>
    public void StopRoutine(string name) => _owner?.Engine?.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => _owner?.Engine?.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner?.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _owner?.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{_owner?.Path ?? "(detached)"}'";
}

/// <summary>Where a component is in its lifecycle; the cycle is drawn at the top of <see cref="Component"/>.</summary>
internal enum ComponentState : byte
{
    /// <summary>Attached; Awake has not run.</summary>
    Created,

    /// <summary>Awake ran; not enabled and never started (also after OnDisable before its Start ran).</summary>
    Awake,

    /// <summary>OnEnable ran; Start runs at the start of the next frame.</summary>
    StartQueued,

    /// <summary>Started and enabled: receives Update and LateUpdate.</summary>
    Running,

    /// <summary>Started, then disabled or its object deactivated (OnDisable ran).</summary>
    Stopped,

    /// <summary>Destroyed; OnDestroy ran if Awake had.</summary>
    Destroyed,
}

[Flags]
internal enum ComponentKind
{
    None = 0,
    Updates = 1,
    LateUpdates = 2,
}
