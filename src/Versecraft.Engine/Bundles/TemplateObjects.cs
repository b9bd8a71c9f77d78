using System.Numerics;

namespace Versecraft.Engine.Bundles;

/// <summary>The few engine operations the loader needs on template objects.</summary>
internal static class TemplateObjects
{
    /// <summary>Destroys a template tree. Templates are never live, so no lifecycle calls are due.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj.IsLive && obj.Engine is { } engine)
        {
            engine.DestroyImmediate(obj);
            return;
        }
        var components = obj.GetComponentsInChildren<Component>(includeInactive: true);
        obj.DetachFromParentForDestroy();
        obj.MarkDestroyedRecursive();
        foreach (var c in components)
            c._state = ComponentState.Destroyed;
    }

    public static void SetEuler(Transform t, Vector3 degrees) => t.LocalEulerAngles = degrees;

    /// <summary>Queues <paramref name="action"/> for the next frame of the running engine; false when none runs.</summary>
    public static bool ScheduleOnMainThread(Action action)
    {
        if (EngineHost.Current is not { } host)
            return false;
        host.Scheduler.Schedule(action);
        return true;
    }

    /// <summary>The designer field called <paramref name="name"/>, or null.</summary>
    public static System.Reflection.FieldInfo? Field(Type type, string name) => DesignerFields.Find(type, name);
}
