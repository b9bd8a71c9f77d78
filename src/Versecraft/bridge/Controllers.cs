using Versecraft.Engine;

namespace Versecraft;

/// <summary>A controller that lives with its scene and is reached through its static <c>instance</c>.</summary>
public abstract class SceneController<T> : Component where T : SceneController<T>
{
    public static T? instance;

    static SceneController() => ControllerInstances.Track(() => instance, () => instance = null);

    protected override void Awake() => instance = (T)this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

/// <summary>A controller that survives scene loads: the first copy stays, a later copy destroys its object at once.</summary>
public abstract class PersistentController<T> : Component where T : PersistentController<T>
{
    public static T? instance;

    static PersistentController() => ControllerInstances.Track(() => instance, () => instance = null);

    /// <summary>True for the copy that stays.</summary>
    protected bool IsTheInstance => instance == this;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            Engine.DestroyImmediate(SceneObject);
            return;
        }
        instance = (T)this;
        Engine.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
