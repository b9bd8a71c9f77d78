using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>
/// Loads one particle effect at a time from its bundle over the preview's content, shows the layout of the current
/// output size, points the effect's cameras at the projector's texture, and exchanges its editable texts with the
/// host app's text editor.
/// </summary>
public sealed class ParticleEffects : SceneController<ParticleEffects>
{
    public SceneObject? CurrentParticle;
    public SceneObject? ParticleParent;
    public string _JsonNameString = string.Empty;
    public TextData _NewTextData = new();
    public bool isParticleLoading;

    /// <summary>The bundle the shown effect came from; empty while none shows.</summary>
    public string CurrentPath { get; private set; } = string.Empty;

    private static ExportController? Record => ExportController.instance;

    /// <summary>The loaded effect's root component, or null.</summary>
    public ParticleEffectData? CurrentData => CurrentParticle is { IsDestroyed: false } p ? p.GetComponent<ParticleEffectData>() : null;

    /// <summary>Loads the particle effect at the bundle path (anything after a "?" is ignored).</summary>
    [HostEntry]
    public void LoadParticleNow(string payload)
    {
        MemoryOptimize.CleanMomory();
        if (isParticleLoading)
        {
            Log.Warn("A particle effect is already loading; this one is refused");
            return;
        }
        if (SettingController.instance is { } settings && settings.ReplayButton_Portrait is { ActiveSelf: true })
        {
            settings.OnReplayButtonClick("0");
        }
        string path = (payload ?? string.Empty).Split('?')[0];
        StartRoutine(LoadParticle(path), nameof(LoadParticle));
    }

    private IEnumerator<Wait> LoadParticle(string path)
    {
        isParticleLoading = true;
        DestroyCurrent();
        yield return Wait.NextFrame;

        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._ParticleAssetBundle, "particle effect");
        }
        var open = Bundle.OpenAsync(path);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            Log.Warn($"Cannot open the particle effect '{Path.GetFileName(path)}': {open.Error}");
            isParticleLoading = false;
            yield break;
        }
        string name = Path.GetFileNameWithoutExtension(path);
        var load = bundle.LoadAsync(name);
        yield return load.UntilDone();
        if (record is not null)
        {
            record._ParticleAssetBundle = bundle;
            record._ParticleTemplateName = name;
        }
        if (load.Object is not { } template || template.GetComponent<ParticleEffectData>() is null)
        {
            Log.Warn($"The particle bundle '{Path.GetFileName(path)}' holds no particle effect named \"{name}\"");
            isParticleLoading = false;
            yield break;
        }
        var copy = ParticleParent is not null ? Engine.Instantiate(template, ParticleParent) : Engine.Instantiate(template);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        CurrentParticle = copy;
        CurrentPath = path;

        var data = copy.GetComponent<ParticleEffectData>()!;
        EditableTexts.FillPlaceholders(_NewTextData, data.EditableText);
        if (record is not null)
        {
            // The effect shows its own texts until the user edits them; a video template's stay with the template.
            record.ForgetEditTexts(TextsOwner.Particle);
        }
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        data.Show(aspect, Projector.instance?.TextureOf(aspect));
        isParticleLoading = false;
    }

    /// <summary>Removes the particle effect and its bundle.</summary>
    [HostEntry]
    public void RemoveParticleEffect(string nullParams)
    {
        _ = nullParams;
        DestroyCurrent();
        if (Record is { } record)
        {
            ExportController.UnloadBundle(ref record._ParticleAssetBundle, "particle effect");
            record._ParticleTemplateName = string.Empty;
            record.ForgetEditTexts(TextsOwner.Particle);
        }
        _NewTextData.data.Clear();
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Shows the texts of a particle-text JSON, group i showing entry i.</summary>
    [HostEntry]
    public void ParticleEditTextData(string json)
    {
        _JsonNameString = json;
        if (EditableTexts.Receive(json, "Particle texts", CurrentData?.EditableText, TextsOwner.Particle) is { } texts)
        {
            _NewTextData = texts;
        }
    }

    /// <summary>Sends the current texts to the host app: "EditText" with the JSON, or "NoEditText" when there are none.</summary>
    [HostEntry]
    public void SendTextData(string nullParams)
    {
        _ = nullParams;
        EditableTexts.SendToHost(_NewTextData);
    }

    /// <summary>Shows the layout of another output size (after an aspect change).</summary>
    public void ShowAspect(int aspect)
    {
        if (CurrentData is not { } data)
        {
            return;
        }
        Aspects.ShowOnly(aspect, data.LayoutOf);
        data.Show(aspect, Projector.instance?.TextureOf(aspect));
    }

    private void DestroyCurrent()
    {
        if (CurrentParticle is { IsDestroyed: false } current)
        {
            Engine.DestroyImmediate(current);
        }
        CurrentParticle = null;
        CurrentPath = string.Empty;
    }
}
