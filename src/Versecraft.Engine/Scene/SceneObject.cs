namespace Versecraft.Engine;

/// <summary>A named node of a scene: an active flag, a transform, ordered children and ordered components.</summary>
/// <remarks>
/// A new object is detached (a template) until it is added to a scene or parented under a live object.
/// An object is active in the hierarchy only when it and all its parents are active.
/// </remarks>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal Scene? _scene;
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>Makes a detached object with a plain transform, or a UI rectangle when <paramref name="ui"/>.</summary>
    public SceneObject(string name, bool ui = false)
    {
        Name = name ?? string.Empty;
        Transform = ui ? new RectTransform() : new Transform();
        Transform._owner = this;
        _components.Add(Transform);
    }

    public string Name { get; set; }

    public int Layer { get; set; }

    /// <summary>A free-form tag (e.g. "Portrait"); empty by default.</summary>
    public string Tag { get; set; } = string.Empty;

    public Transform Transform { get; private set; }

    /// <summary>The UI rectangle, or null when the object is not a UI object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene this object lives in, or null for a detached object or template.</summary>
    public Scene? Scene => _scene;

    public bool IsLive => _scene is not null && !_destroyed;

    public bool IsDestroyed => _destroyed;

    public EngineHost? Engine => _scene?.Engine;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Turns the UI rectangle on for an object made without one, keeping position, rotation and scale.</summary>
    public RectTransform MakeUI()
    {
        if (Transform is RectTransform rect)
        {
            return rect;
        }
        var old = Transform;
        rect = new RectTransform { _owner = this };
        rect.CopyFrom(old);
        Transform = rect;
        _components[0] = rect;
        return rect;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        Engine?.CheckMainThread("SetActive", this);
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (Parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        var engine = Engine;
        if (engine is not null && !_destroyed)
        {
            if (now)
            {
                engine.ActivateComponents(this);
            }
            else
            {
                engine.DeactivateComponents(this);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create '{type.FullName}'"));
        return Attach(component);
    }

    internal Component Attach(Component component)
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"AddComponent on destroyed object '{Path}'");
        }
        if (component._owner is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component._owner.Path}'");
        }
        Engine?.CheckMainThread($"AddComponent<{component.GetType().Name}>", this);
        component._owner = this;
        _components.Add(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of that type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of that type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds a descendant by name, or by a slash-separated path of child names.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? at = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                at = at?.DirectChild(part);
            }
            return at;
        }
        return FindDescendant(nameOrPath);
    }

    private SceneObject? DirectChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name && !_children[i]._destroyed)
            {
                return _children[i];
            }
        }
        return null;
    }

    private SceneObject? FindDescendant(string name)
    {
        var direct = DirectChild(name);
        if (direct is not null)
        {
            return direct;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public SceneObject GetChild(int index) => _children[index];

    public int ChildCount => _children.Count;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? _scene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            _scene?.MoveRoot(this, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under a new parent (null: a root of the parent's scene, or of its own).</summary>
    /// <param name="parent">The new parent, or null.</param>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale rather than the local ones.</param>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
        {
            return;
        }
        if (_destroyed)
        {
            throw new InvalidOperationException($"SetParent on destroyed object '{Path}'");
        }
        (Engine ?? parent?.Engine)?.CheckMainThread("SetParent", this);
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Path}' cannot be parented under its own descendant '{parent!.Path}'");
            }
        }
        var world = worldPositionStays ? Transform.LocalToWorld : default;
        var oldScene = _scene;
        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRootInternal(this);
        }
        Parent = parent;
        Scene? newScene;
        if (parent is not null)
        {
            parent._children.Add(this);
            newScene = parent._scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.AddRootInternal(this);
        }
        if (worldPositionStays)
        {
            Transform.SetWorldMatrix(world);
        }
        Transform.MarkDirty();
        ChangeScene(oldScene, newScene);
    }

    internal void AttachToScene(Scene scene) => ChangeScene(_scene, scene);

    private void ChangeScene(Scene? oldScene, Scene? newScene)
    {
        if (oldScene == newScene)
        {
            RefreshActive();
            return;
        }
        if (oldScene is not null)
        {
            // Leaving a live scene behaves as a deactivation of everything that was active.
            VisitActive(o => oldScene.Engine.DeactivateComponents(o));
        }
        SetSceneRecursive(newScene);
        RecomputeFlags();
        if (newScene is not null)
        {
            VisitActive(o => newScene.Engine.ActivateComponents(o));
        }
    }

    private void VisitActive(Action<SceneObject> visit)
    {
        if (!_activeInHierarchy)
        {
            return;
        }
        visit(this);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].VisitActive(visit);
        }
    }

    private void RecomputeFlags()
    {
        _activeInHierarchy = _activeSelf && (Parent?._activeInHierarchy ?? true);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RecomputeFlags();
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            _scene?.RemoveRootInternal(this);
        }
    }

    internal void MarkDestroyedRecursive()
    {
        _destroyed = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDestroyedRecursive();
        }
    }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public override string ToString() => $"SceneObject '{Path}'";
}
