using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>Opens a transition bundle into the project's transition handle and places copies of its template.</summary>
/// <remarks>Used by slideshows and by the pictures behind the lyrics; both keep the same handle in the project record.</remarks>
public sealed class TransitionBundle
{
    /// <summary>The transition template once the routine has run; null when the bundle or its template could not be read (a toast said why).</summary>
    public SceneObject? Template { get; private set; }

    /// <summary>
    /// Opens <paramref name="path"/> and loads the template object <paramref name="objectName"/>; the bundle and the
    /// name become the project's transition handle (also when the object is missing, so the next load unloads it).
    /// </summary>
    public IEnumerator<Wait> Open(string path, string objectName)
    {
        var record = ExportController.instance;
        var open = Bundle.OpenAsync(path ?? string.Empty);
        yield return open.UntilDone();
        string file = Path.GetFileName(path ?? string.Empty) is { Length: > 0 } name ? name : path ?? string.Empty;
        if (open.Bundle is not { } bundle)
        {
            Log.Warn($"Transition {path} cannot be opened: {open.Error}");
            ShowToast.instance?.showToastOnUiThread($"Cannot open the transition {file}");
            yield break;
        }
        var template = bundle.Load(objectName);
        if (record is not null)
        {
            record._TransitionAssetBundle = bundle;
            record._TransitionTemplateName = objectName;
        }
        if (template?.GetComponent<SlideShowData>() is null)
        {
            string problem = template is null ? $"it holds no transition named \"{objectName}\"" : $"\"{objectName}\" is not a transition";
            Log.Warn($"Transition {path}: {problem}");
            ShowToast.instance?.showToastOnUiThread($"Cannot open the transition {file}: {problem}");
            yield break;
        }
        Template = template;
    }

    /// <summary>Places an active copy of the template at the origin, unturned, under <paramref name="parent"/>.</summary>
    public static SceneObject Place(EngineHost engine, SceneObject template, SceneObject parent)
    {
        var copy = engine.Instantiate(template, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        return copy;
    }
}
