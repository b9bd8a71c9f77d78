using System.Numerics;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>The particle effect of the export, rebuilt from its bundle with the user's texts.</summary>
public sealed partial class ApplyExportSettings
{
    /// <summary>The placed particle effect, or null.</summary>
    [Runtime]
    public SceneObject? CurrentParticle;

    /// <summary>Places the project's particle effect over the content, for the export's size, with its texts.</summary>
    /// <summary>
    /// The recording starts: the particle effect plays from its start in the file's first frame, as the preview's
    /// replay plays it (placed with the export scene, it has run through the frames a kind waits before recording:
    /// an edited video's opening).
    /// </summary>
    public void RestartParticlesWithRecording()
    {
        if (CurrentParticle is not { IsDestroyed: false } effect)
        {
            return;
        }
        foreach (var particles in effect.GetComponentsInChildren<Versecraft.Engine.Particles.ParticleSystem>())
        {
            if (particles.IsPlaying)
            {
                particles.Restart();
            }
        }
    }

    public void SetParticles()
    {
        var record = Record;
        if (record is null || string.IsNullOrEmpty(record._ParticleTemplateName) || ParticleParent is null)
        {
            return;
        }
        if (record._ParticleAssetBundle is not { IsLoaded: true } bundle)
        {
            Log.Warn("Export: the particle effect's bundle is not open; the export goes on without it");
            return;
        }
        try
        {
            if (bundle.Load(record._ParticleTemplateName) is not { } template || template.GetComponent<ParticleEffectData>() is null)
            {
                Log.Warn($"Export: no particle effect '{record._ParticleTemplateName}' in its bundle");
                return;
            }
            ParticleParent.SetActive(true);
            var copy = Engine.Instantiate(template, ParticleParent);
            copy.Transform.LocalPosition = template.Transform.LocalPosition;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
            CurrentParticle = copy;
            var data = copy.GetComponent<ParticleEffectData>()!;
            data.Show(Aspect, TextureOf(Aspect, record.QualityWidth));
            if (record.ParticleTextJson.Length > 0 && EditableTexts.Parse(record.ParticleTextJson, "Export particle texts") is { } texts)
            {
                EditableTexts.Show(texts, data.EditableText);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Export particle effect: " + ex.Message, ex);
        }
    }
}
