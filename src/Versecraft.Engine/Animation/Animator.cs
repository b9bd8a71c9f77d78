namespace Versecraft.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the properties of its object's tree: layers of states, boolean
/// parameters, transitions and animation events.
/// </summary>
/// <remarks>
/// Runs in <see cref="FramePhase.Animate"/> (after Update, before LateUpdate) on scaled frame time, so a time
/// scale of 0 freezes it. Becoming enabled again (object reactivated or component re-enabled) restarts every
/// layer from its default state with default parameters, unless <see cref="KeepStateOnDisable"/> is set.
/// Events call the <see cref="AnimationEventAttribute"/> methods of the components on this object, after every
/// layer has advanced; a state played from an event shows from the same frame.
/// </remarks>
public sealed class Animator : Component, IAnimationSink
{
    /// <summary>The controller played; shared between copies.</summary>
    public AnimatorController? Controller;

    /// <summary>Multiplier of frame time for every layer.</summary>
    public float Speed = 1f;

    /// <summary>Keep states, times and parameters across disable and enable.</summary>
    public bool KeepStateOnDisable;

    private AnimatorStateMachine? _machine;
    private PropertyBinding?[] _bindings = [];
    private ObjectPropertyBinding?[] _objectBindings = [];
    private bool _bound;
    private bool _wasEnabled;
    private readonly List<ClipEvent> _fired = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The run-time state machine, or null without a controller.</summary>
    public AnimatorStateMachine? StateMachine => EnsureMachine();

    public int LayerCount => EnsureMachine()?.LayerCount ?? 0;

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer that has it) from
    /// <paramref name="normalizedTime"/> (0 = its start, also when it is already playing).
    /// </summary>
    /// <returns>False, with a log line, when there is no controller, state or layer.</returns>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var m = EnsureMachine();
        if (m is not null && m.Play(stateName, layer, normalizedTime)) return true;
        WarnOnce($"play:{layer}:{stateName}", $"Animator on '{Name}': no state '{stateName}' on layer {layer} of controller '{Controller?.Name}'");
        return false;
    }

    /// <summary>Sets a boolean parameter; an unknown name is logged once and ignored.</summary>
    public void SetBool(string name, bool value)
    {
        var m = EnsureMachine();
        if (m is not null && m.SetBool(name, value)) return;
        WarnOnce($"param:{name}", $"Animator on '{Name}': controller '{Controller?.Name}' has no parameter '{name}'");
    }

    /// <summary>Reads a boolean parameter; false (and a log line once) for an unknown name.</summary>
    public bool GetBool(string name)
    {
        var m = EnsureMachine();
        if (m is not null && m.TryGetBool(name, out bool v)) return v;
        WarnOnce($"param:{name}", $"Animator on '{Name}': controller '{Controller?.Name}' has no parameter '{name}'");
        return false;
    }

    /// <summary>What <paramref name="layer"/> plays; an empty info (no name) without a controller or with no such layer.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var m = EnsureMachine();
        return m is not null && layer >= 0 && layer < m.LayerCount ? m.GetCurrentStateInfo(layer) : new AnimatorStateInfo("", 0, 0f, false);
    }

    public bool IsInTransition(int layer) => EnsureMachine() is { } m && layer >= 0 && layer < m.LayerCount && m.IsInTransition(layer);

    /// <summary>Finds the animated objects again (after children were added, renamed or replaced).</summary>
    public void Rebind() => _bound = false;

    protected internal override void OnEnable()
    {
        if (_wasEnabled && !KeepStateOnDisable) _machine?.Reset();
        _wasEnabled = true;
        _bound = false;
        AnimationFrameSystem.Of(Engine).Add(this);
    }

    protected internal override void OnDisable()
    {
        SceneObject.Engine?.GetSystem<AnimationFrameSystem>()?.Remove(this);
    }

    /// <summary>
    /// Advances by <paramref name="deltaSeconds"/> now, outside the frame: states, transitions and events run as in
    /// a frame of that length and the values are written (a seek runs an animation forward this way, step by step).
    /// </summary>
    public void Step(float deltaSeconds) => Tick(deltaSeconds);

    /// <summary>One frame: advance, deliver events, write values. Called by <see cref="AnimationFrameSystem"/>.</summary>
    internal void Tick(float deltaSeconds)
    {
        var m = EnsureMachine();
        if (m is null) return;
        if (!_bound) Bind(m);

        _fired.Clear();
        m.Advance(deltaSeconds, Speed, _fired);
        if (_fired.Count > 0)
        {
            var events = _fired.ToArray();
            foreach (var ev in events)
            {
                if (IsDestroyed || SceneObject.IsDestroyed) return;
                if (AnimationEvents.Dispatch(SceneObject, ev, SceneObject.Engine) == 0)
                    WarnOnce($"event:{ev.Function}", $"Animation event '{ev.Function}' on '{Name}' has no receiver marked [AnimationEvent]");
            }
            if (IsDestroyed || SceneObject.IsDestroyed) return;
            // An event may have switched the controller.
            if (!ReferenceEquals(m, EnsureMachine())) return;
        }

        m.Evaluate(this);
        foreach (var b in _bindings)
        {
            if (b is not null && !b.Target.IsDestroyed) b.Commit();
        }
    }

    float IAnimationSink.Read(int slot)
    {
        var b = _bindings[slot];
        return b is null || b.Target.IsDestroyed ? 0f : b.Read();
    }

    void IAnimationSink.Write(int slot, float value)
    {
        var b = _bindings[slot];
        if (b is not null && !b.Target.IsDestroyed) b.Write(value);
    }

    void IAnimationSink.WriteObject(int slot, object? value)
    {
        var b = _objectBindings[slot];
        if (b is not null && !b.Target.IsDestroyed) b.Write(value);
    }

    private AnimatorStateMachine? EnsureMachine()
    {
        if (Controller is null)
        {
            _machine = null;
            return null;
        }
        if (_machine is null || !ReferenceEquals(_machine.Controller, Controller))
        {
            _machine = new AnimatorStateMachine(Controller);
            _bound = false;
        }
        return _machine;
    }

    private void Bind(AnimatorStateMachine m)
    {
        var c = m.Controller;
        _bindings = new PropertyBinding?[c.PropertySlots.Count];
        for (int i = 0; i < _bindings.Length; i++) _bindings[i] = AnimationBinders.Bind(SceneObject, c.PropertySlots[i]);
        _objectBindings = new ObjectPropertyBinding?[c.ObjectSlots.Count];
        for (int i = 0; i < _objectBindings.Length; i++) _objectBindings[i] = AnimationBinders.BindObject(SceneObject, c.ObjectSlots[i]);
        _bound = true;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warn(message);
    }
}
