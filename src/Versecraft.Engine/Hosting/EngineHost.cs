using System.Collections.Concurrent;
using System.Reflection;

namespace Versecraft.Engine;

/// <summary>The real-time engine: scenes, components, routines, time and the frame loop.</summary>
/// <remarks>One host runs at a time per process; <see cref="Current"/> is the one running.</remarks>
public sealed class EngineHost : IDisposable
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> KindCache = new();

    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startNow = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroyNow = new();
    private readonly List<IFrameSystem> _systems = new();
    private bool _listsDirty;
    private Exception? _firstFailure;
    private string? _firstFailureContext;

    public EngineHost(IFrameClock clock, HostOptions? options = null)
    {
        Clock = clock;
        Options = options ?? new HostOptions();
        Random = new Random(Options.Seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(() => Clock.UnscaledTime, ReportException);
        Work = new BackgroundWork(this);
        Messages = new HostMessageDispatcher(this);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Current = this;
    }

    /// <summary>The host that is running; module code that reads time or finds objects globally uses it.</summary>
    public static EngineHost? Current { get; private set; }

    public HostOptions Options { get; }

    public IFrameClock Clock { get; }

    /// <summary>The global time scale: 0 freezes every scaled clock, 1 runs them.</summary>
    public float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public Scheduler Scheduler { get; }

    /// <summary>Slow work away from the frame: on the main thread on the fixed step, on a worker on wall time.</summary>
    public BackgroundWork Work { get; }

    public HostMessageDispatcher Messages { get; }

    public ServiceRegistry Services { get; } = new();

    public Random Random { get; }

    /// <summary>The virtual device screen.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised after a scene has been built (main thread).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed, before the next is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    public int UpdaterCount => _updaters.Count;

    /// <summary>When set, every frame adds where its time went (see <see cref="FrameProfile"/>).</summary>
    public FrameProfile? Profile { get; set; }

    public void MakeCurrent() => Current = this;

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every system of a type, in the order they run.</summary>
    public IEnumerable<T> GetSystems<T>() where T : class, IFrameSystem => _systems.OfType<T>().ToList();

    /// <summary>The thread that runs the frames (the one that made the host until the first frame).</summary>
    private int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Set while <see cref="Dispose"/> takes the scenes down: the last step, whichever thread ends the host.</summary>
    private bool _disposing;

    /// <summary>
    /// In debug builds, fails when a live scene object is changed (made, moved, switched, given a component, destroyed)
    /// from a thread other than the one running the frames: recorder callbacks and background work arrive on other
    /// threads and must hand such changes to the main thread (<see cref="Scheduler"/>, <see cref="Work"/>). Objects
    /// not yet in a scene may be built anywhere.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckMainThread(string change, SceneObject obj)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (thread != _mainThread && !_disposing)
        {
            throw new InvalidOperationException(
                $"{change} of '{obj.Path}' on thread {thread}, not on the engine's main thread ({_mainThread}): schedule it on the main thread");
        }
    }

    /// <summary>Runs one frame.</summary>
    /// <remarks>
    /// NOTE: sensitive. The order is what the module relies on:
    /// 1. clock advance; 2. host messages; 3. scheduled tasks; 4. routines; 5. systems (BeforeUpdate);
    /// 6. Start of components made before this frame; 7. Update; 8. systems (Animate); 9. LateUpdate;
    /// 10. end-of-frame routines; 11. deferred destroys, then a requested scene load;
    /// 12. systems (AfterLateUpdate, Render, AfterRender).
    /// Components made during the frame start in the next one.
    /// </remarks>
    public void RunFrame()
    {
        Current = this;
        _mainThread = Environment.CurrentManagedThreadId;
        InFrame = true;
        var profile = Profile;
        long start = profile?.Now() ?? 0;
        try
        {
            (_startNow, _pendingStart) = (_pendingStart, _startNow);
            Clock.Advance();
            Messages.DispatchQueued();
            Scheduler.RunDue();
            Routines.Tick();
            RunSystems(FramePhase.BeforeUpdate);
            RunStarts();
            RunUpdates(_updaters, late: false);
            RunSystems(FramePhase.Animate);
            RunUpdates(_lateUpdaters, late: true);
            Routines.TickEndOfFrame();
            CommitDestroys();
            Scenes.ApplyPending();
            CompactLists();
            profile?.Add("simulate", start);
            RunSystems(FramePhase.AfterLateUpdate);
            RunSystems(FramePhase.Render);
            RunSystems(FramePhase.AfterRender);
        }
        finally
        {
            InFrame = false;
            profile?.EndFrame();
        }
        if (_firstFailure is not null)
        {
            var ex = _firstFailure;
            string context = _firstFailureContext ?? "frame";
            _firstFailure = null;
            _firstFailureContext = null;
            throw new EngineException($"Failure in {context} at frame {Clock.FrameIndex} (t={Clock.UnscaledTime:F3}s): {ex.Message}", ex);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var profile = Profile;
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                if (profile is null || phase is FramePhase.BeforeUpdate or FramePhase.Animate)
                {
                    _systems[i].OnFrame(this, phase);
                }
                else
                {
                    long start = profile.Now();
                    _systems[i].OnFrame(this, phase);
                    profile.Add(_systems[i], phase, start);
                }
            }
            catch (Exception ex)
            {
                ReportException($"system {_systems[i].GetType().Name} ({phase})", ex);
            }
        }
    }

    private void RunStarts()
    {
        var list = _startNow;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._state != ComponentState.StartQueued)
            {
                // Disabled or destroyed since it was queued, or queued twice.
                continue;
            }
            c._state = ComponentState.Running;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ReportException($"Start of {c}", ex);
            }
        }
        list.Clear();
    }

    private void RunUpdates(List<Component> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c._state != ComponentState.Running)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception ex)
            {
                ReportException($"{(late ? "LateUpdate" : "Update")} of {c}", ex);
            }
        }
    }

    /// <summary>Raised on the main thread for each failure inside a frame (a host message, a routine, a component, work).</summary>
    public event Action<string, Exception>? FailureReported;

    /// <summary>Logs a failure inside a frame; hosts that rethrow surface the first one when the frame ends.</summary>
    public void ReportException(string context, Exception ex)
    {
        Log.Error($"Failure in {context}", ex);
        try
        {
            FailureReported?.Invoke(context, ex);
        }
        catch (Exception listener)
        {
            Log.Error("A failure listener failed: " + listener.Message, listener);
        }
        if (Options.Exceptions == ExceptionPolicy.Rethrow && _firstFailure is null)
        {
            _firstFailure = ex;
            _firstFailureContext = context;
        }
    }

    /// <summary>Finds an active object by name in the active scene, then among the objects kept across loads.</summary>
    public SceneObject? Find(string name) => Scenes.Active.Find(name) ?? Scenes.Persistent.Find(name);

    /// <summary>Every live component of a type in the active and persistent scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in new[] { Scenes.Active, Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }
        return list;
    }

    /// <summary>Makes a live root object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool ui = false)
    {
        var obj = new SceneObject(name, ui);
        if (parent is null)
        {
            Scenes.Active.AddRoot(obj);
        }
        else
        {
            obj.SetParent(parent);
        }
        return obj;
    }

    /// <summary>Copies an object tree and places the copy under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var copy = Instantiator.Clone(original);
        if (parent is null)
        {
            Scenes.Active.AddRoot(copy);
        }
        else
        {
            copy.SetParent(parent);
        }
        return copy;
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.Scene != Scenes.Persistent)
        {
            Scenes.Persistent.AddRoot(root);
        }
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyQueued)
        {
            return;
        }
        CheckMainThread("Destroy", obj);
        if (!InFrame)
        {
            DestroyImmediate(obj);
            return;
        }
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        CheckMainThread("Destroy of a component", component.SceneObject);
        if (component is Transform)
        {
            throw new InvalidOperationException($"A transform cannot be destroyed on its own ('{component.SceneObject.Path}')");
        }
        if (!InFrame)
        {
            DestroyImmediate(component);
            return;
        }
        _destroyQueue.Add(component);
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, then it is gone.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }
        CheckMainThread("DestroyImmediate", obj);
        if (obj.IsLive)
        {
            DisableTree(obj);
            DestroyTree(obj);
        }
        obj.DetachFromParentForDestroy();
        obj.MarkDestroyedRecursive();
        _listsDirty = true;
    }

    public void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        CheckMainThread("DestroyImmediate of a component", component.SceneObject);
        if (component is Transform)
        {
            throw new InvalidOperationException($"A transform cannot be destroyed on its own ('{component.SceneObject.Path}')");
        }
        var owner = component._owner;
        if (owner is not null && owner.IsLive)
        {
            if (component.IsEnableCalled)
            {
                MarkDisabled(component);
                Call(component, static c => c.OnDisable(), "OnDisable");
            }
            Routines.StopAll(component);
            if (component.IsAwoken)
            {
                Call(component, static c => c.OnDestroy(), "OnDestroy");
            }
        }
        component._state = ComponentState.Destroyed;
        owner?.RemoveComponent(component);
        _listsDirty = true;
    }

    private void DisableTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        DeactivateComponents(obj);
        foreach (var child in obj.ChildList.ToArray())
        {
            DisableTree(child);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj._destroyed = true;
        foreach (var child in obj.ChildList.ToArray())
        {
            DestroyTree(child);
        }
        Routines.StopAllOf(obj);
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            bool awoken = c.IsAwoken;
            c._state = ComponentState.Destroyed;
            if (awoken)
            {
                Call(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }
    }

    private void CommitDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyNow.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var item in _destroyNow)
            {
                if (item is SceneObject obj)
                {
                    obj._destroyQueued = false;
                    DestroyImmediate(obj);
                }
                else if (item is Component c)
                {
                    DestroyImmediate(c);
                }
            }
            _destroyNow.Clear();
        }
    }

    private void CompactLists()
    {
        if (!_listsDirty)
        {
            return;
        }
        _listsDirty = false;
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    internal void OnSceneLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal void OnSceneUnloaded(Scene scene) => SceneUnloaded?.Invoke(scene);

    internal void OnComponentAdded(Component c)
    {
        var obj = c._owner!;
        if (obj.IsLive && obj.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        var obj = c._owner!;
        if (!obj.IsLive || !obj.ActiveInHierarchy || c.IsDestroyed)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else if (c.IsEnableCalled)
        {
            MarkDisabled(c);
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Called when an object became active in a live scene: wakes and enables its components.</summary>
    internal void ActivateComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (obj._destroyed || !obj._activeInHierarchy)
            {
                return;
            }
            Activate(list[i]);
        }
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c._state == ComponentState.Created)
        {
            c._state = ComponentState.Awake;
            Register(c);
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed || c._owner is null || !c._owner._activeInHierarchy)
            {
                return;
            }
        }
        if (c.Enabled && !c.IsEnableCalled)
        {
            bool started = c._state == ComponentState.Stopped;
            if (!started)
            {
                // Queued first: if OnEnable disables or destroys the component, Start skips it by its state.
                _pendingStart.Add(c);
            }
            c._state = started ? ComponentState.Running : ComponentState.StartQueued;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    /// <summary>Called when an object stopped being active: disables its components and stops their routines.</summary>
    internal void DeactivateComponents(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsEnableCalled)
            {
                MarkDisabled(c);
                Call(c, static x => x.OnDisable(), "OnDisable");
            }
        }
        Routines.StopAllOf(obj);
    }

    /// <summary>OnDisable is about to run: a started component stops, one still waiting for Start goes back to awake.</summary>
    private static void MarkDisabled(Component c) =>
        c._state = c._state == ComponentState.Running ? ComponentState.Stopped : ComponentState.Awake;

    private void Register(Component c)
    {
        if (c is Transform)
        {
            return;
        }
        var kind = KindCache.GetOrAdd(c.GetType(), static t => KindOf(t));
        c._kind = kind;
        if ((kind & ComponentKind.Updates) != 0)
        {
            _updaters.Add(c);
        }
        if ((kind & ComponentKind.LateUpdates) != 0)
        {
            _lateUpdaters.Add(c);
        }
    }

    private static ComponentKind KindOf(Type t)
    {
        var kind = ComponentKind.None;
        if (Overrides(t, nameof(Component.Update)))
        {
            kind |= ComponentKind.Updates;
        }
        if (Overrides(t, nameof(Component.LateUpdate)))
        {
            kind |= ComponentKind.LateUpdates;
        }
        return kind;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private void Call(Component c, Action<Component> callback, string what)
    {
        try
        {
            callback(c);
        }
        catch (Exception ex)
        {
            ReportException($"{what} of {c}", ex);
        }
    }

    public void Dispose()
    {
        _disposing = true;
        foreach (var root in Scenes.Active.Roots.ToArray())
        {
            DestroyImmediate(root);
        }
        foreach (var root in Scenes.Persistent.Roots.ToArray())
        {
            DestroyImmediate(root);
        }
        // A system may remove itself as it is disposed (a recording's inputs do).
        foreach (var system in _systems.ToArray())
        {
            (system as IDisposable)?.Dispose();
        }
        _systems.Clear();
        // Controllers reached through statics must not reach into a host that is gone.
        ControllerInstances.ClearDestroyed();
        if (Current == this)
        {
            Current = null;
        }
    }
}
