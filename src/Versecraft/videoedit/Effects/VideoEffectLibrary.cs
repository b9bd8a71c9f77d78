using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>
/// The stock video effects: the key the host app sends (and the timeline records) for each effect type. The
/// module's effect list is filled from <see cref="Entries"/>; the type names resolve through the component
/// registry, never by reflection.
/// </summary>
public static class VideoEffectLibrary
{
    public sealed record Entry(string Key, Type Type, string Title);

    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("BlackWhite", typeof(BlackAndWhiteEffect), "Black and white"),
        new("Sepia", typeof(SepiaEffect), "Sepia"),
        new("Vintage", typeof(VintageEffect), "Vintage"),
        new("Vignette", typeof(VignetteEffect), "Vignette"),
        new("RGBSplit", typeof(RgbSplitEffect), "RGB split"),
        new("Glitch", typeof(GlitchEffect), "Glitch"),
        new("Blur", typeof(BlurEffect), "Blur"),
        new("Pixelate", typeof(PixelateEffect), "Pixelate"),
        new("Mirror", typeof(MirrorEffect), "Mirror"),
        new("LightLeak", typeof(LightLeakEffect), "Light leak"),
    ];

    public static Type[] Types => Entries.Select(e => e.Type).ToArray();

    /// <summary>The effect list entries of the stock effects, in order.</summary>
    public static List<EffectListName> DefaultList() =>
        Entries.Select(e => new EffectListName { _VideoEffectKey = e.Key, _VideoEffectName = e.Type.FullName! }).ToList();

    /// <summary>
    /// Adds a component of the registered type named <paramref name="typeName"/> to <paramref name="target"/>;
    /// null (with a log line) when no registered component has that name.
    /// </summary>
    public static Component? Attach(SceneObject target, string typeName)
    {
        if (!ComponentTypeRegistry.Default.TryResolve(typeName, out var type))
        {
            Log.Warn($"'{typeName}' is not a registered video effect; the effect is left out");
            return null;
        }
        return target.AddComponent(type);
    }
}

/// <summary>One entry of the scene's effect list: the host's key and the type name of the effect component.</summary>
public sealed class EffectListName
{
    public string _VideoEffectKey = string.Empty;
    public string _VideoEffectName = string.Empty;
}

/// <summary>The scene's effect list: which effect type each key the host app sends stands for.</summary>
public sealed class VideoEffectList : SceneController<VideoEffectList>
{
    public List<EffectListName> _EffectListName = new();

    /// <summary>The type name of the first entry with this key, or null (logged) when no entry has it.</summary>
    public string? TypeNameOf(string key)
    {
        foreach (var entry in _EffectListName)
        {
            if (entry._VideoEffectKey == key)
            {
                return entry._VideoEffectName;
            }
        }
        Log.Warn($"Unknown video effect '{key}'; the video keeps its current effects");
        return null;
    }
}
