using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>Opens a bundle file and loads one named template object that must carry a root component of a kind.</summary>
/// <remarks>Run <see cref="Open{T}"/> as a routine; afterwards exactly one of <see cref="Template"/> and <see cref="Problem"/> is set.</remarks>
public sealed class TemplateBundleLoad
{
    /// <summary>The opened bundle, also when the object is missing (so that its owner can unload it).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>The loaded template object, when it is there and of the right kind.</summary>
    public SceneObject? Template { get; private set; }

    /// <summary>Why there is no template, in words for a toast.</summary>
    public string? Problem { get; private set; }

    /// <param name="path">The bundle file.</param>
    /// <param name="objectName">The template object to load.</param>
    /// <param name="what">What the template is, for <see cref="Problem"/> ("story template").</param>
    public IEnumerator<Wait> Open<T>(string path, string objectName, string what) where T : Component
    {
        var open = Bundle.OpenAsync(path ?? string.Empty);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            Problem = open.Error ?? "it cannot be opened";
            yield break;
        }
        Bundle = bundle;
        var load = bundle.LoadAsync(objectName);
        yield return load.UntilDone();
        var template = load.Object;
        Problem = template is null ? $"it holds no {what} named \"{objectName}\""
            : template.GetComponent<T>() is null ? $"\"{objectName}\" is not a {what}"
            : null;
        Template = Problem is null ? template : null;
    }
}
