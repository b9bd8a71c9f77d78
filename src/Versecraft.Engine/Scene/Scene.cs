namespace Versecraft.Engine;

/// <summary>A named set of root objects that live and die together when scenes change.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(EngineHost engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public EngineHost Engine { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a detached object (and its children) as a root; it goes live at once.</summary>
    public SceneObject AddRoot(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"AddRoot of destroyed object '{obj.Path}'");
        }
        Engine.CheckMainThread("AddRoot", obj);
        if (obj.Parent is not null)
        {
            obj.SetParent(null);
        }
        if (obj.Scene == this)
        {
            return obj;
        }
        obj.Scene?.RemoveRootInternal(obj);
        AddRootInternal(obj);
        obj.AttachToScene(this);
        return obj;
    }

    /// <summary>Makes a new live root object.</summary>
    public SceneObject Create(string name, bool ui = false) => AddRoot(new SceneObject(name, ui));

    internal void AddRootInternal(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRootInternal(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    /// <summary>Finds an active object by name, depth first through the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj.Children)
        {
            var found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds an object by name whether or not it is active.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }
            var found = root.FindChild(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => $"Scene '{Name}' ({_roots.Count} roots)";
}
