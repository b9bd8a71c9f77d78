using System.Collections.Concurrent;

namespace Versecraft.Engine.Bundles;

/// <summary>The component types a bundle may name, by their registered names.</summary>
/// <remarks>
/// This is the only way a type gets from a bundle into the process: a name that is not registered
/// makes the bundle fail to open. Subsystems register their components when they start, usually
/// with their full type names (<c>Versecraft.TemplateData</c>, <c>AudioSynchronizer.SynchronizeColor</c>).
/// Safe to use from any thread.
/// </remarks>
public sealed class ComponentTypeRegistry
{
    private readonly ConcurrentDictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>
    /// Components a bundle may never name, whatever a registry holds, each with the reason given to the designer:
    /// nothing in a bundle is ever run, so a bundle's effect names a registered effect and sets its fields.
    /// </summary>
    private static readonly Dictionary<Type, string> Refused = new()
    {
        [typeof(Rendering.ShaderImageEffect)] = "it would run the shader source the bundle carries, and nothing in a bundle is ever run; " +
            "name a registered effect (a video effect such as Versecraft.BlurEffect, or Versecraft.Engine.UI.ToneEffect) and set its fields instead",
    };

    /// <summary>The registry that bundles use unless they are opened with another; it starts with the
    /// engine's own components (<see cref="EngineComponentTypes"/>), and the module adds its own.</summary>
    public static ComponentTypeRegistry Default { get; } = EngineComponentTypes.AddTo(new ComponentTypeRegistry());

    /// <summary>Registers <typeparamref name="T"/> under its full name.</summary>
    public ComponentTypeRegistry Register<T>() where T : Component, new() => Register(typeof(T).FullName!, typeof(T));

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> as well.</summary>
    public ComponentTypeRegistry Register<T>(string name) where T : Component, new() => Register(name, typeof(T));

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component with a public parameterless constructor, is Transform, or the name is taken by another type.</exception>
    public ComponentTypeRegistry Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type} is not a component type that can be created", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("transforms are written as an object's \"transform\" or \"rect\", not as components", nameof(type));
        if (Refused.TryGetValue(type, out var reason))
            throw new ArgumentException($"{type} cannot be named by bundles: {reason}", nameof(type));
        var existing = _types.GetOrAdd(name, type);
        if (existing != type)
            throw new ArgumentException($"\"{name}\" is already registered for {existing}", nameof(name));
        return this;
    }

    /// <summary>Registers every type given, each under its full name.</summary>
    public ComponentTypeRegistry RegisterAll(params Type[] types)
    {
        foreach (var t in types)
            Register(t.FullName!, t);
        return this;
    }

    public bool TryResolve(string name, out Type type) => _types.TryGetValue(name, out type!);

    /// <summary>Why a bundle may not name <paramref name="name"/> (a component carrying code), or null.</summary>
    public static string? RefusalOf(string name) =>
        Refused.FirstOrDefault(r => string.Equals(r.Key.FullName, name, StringComparison.Ordinal)).Value;

    public bool IsRegistered(string name) => _types.ContainsKey(name);

    /// <summary>Registered names, sorted.</summary>
    public IReadOnlyList<string> Names => _types.Keys.Order(StringComparer.Ordinal).ToList();
}
