using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>The module's components that bundles may name, registered under their full names.</summary>
public static class ModuleComponents
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>The audio-reactive components: the spectrum source, the synchronizers, their helpers and attachments.</summary>
    public static readonly Type[] AudioSyncTypes =
    [
        typeof(AudioSynchronizer.Spectrolizer),
        typeof(AudioSynchronizer.ImageFill),
        typeof(LineRendererPositionUpdater),
        typeof(AudioSynchronizer.SynchronizeColor),
        typeof(AudioSynchronizer.SynchronizeFlare),
        typeof(AudioSynchronizer.SynchronizeImageFill),
        typeof(AudioSynchronizer.SynchronizeLight),
        typeof(AudioSynchronizer.SynchronizeParticle),
        typeof(AudioSynchronizer.SynchronizeParticleNoice),
        typeof(AudioSynchronizer.SynchronizeParticleSize),
        typeof(AudioSynchronizer.SynchronizeParticleSpwamedSize),
        typeof(AudioSynchronizer.SynchronizePosition),
        typeof(AudioSynchronizer.SynchronizeRotation),
        typeof(AudioSynchronizer.SynchronizeScale),
        typeof(AudioSynchronizer.SynchronizeUIGradient),
        typeof(AudioSynchronizer.SynchronizeUiEffectToneMode),
        typeof(AudioSynchronizer.SynchronizeVibration),
        typeof(AudioSynchronizer.SpectrumBars),
        typeof(AddInSpectrolizer),
        typeof(AddInSynchronizeColor),
        typeof(AddInSynchronizeFlare),
        typeof(AddInSynchronizeImageFill),
        typeof(AddInSynchronizeLight),
        typeof(AddInSynchronizeParticle),
        typeof(AddInSynchronizeParticleNoice),
        typeof(AddInSynchronizeParticleSize),
        typeof(AddInSynchronizePosition),
        typeof(AddInSynchronizeRotation),
        typeof(AddInSynchronizeScale),
        typeof(AddInSynchronizeUIGradient),
        typeof(AddInSynchronizeUiEffectToneMode),
        typeof(AddInSynchronizeVibration),
    ];

    /// <summary>The components found inside designed bundles (template roots and their parts).</summary>
    public static readonly Type[] BundleTypes =
    [
        typeof(TemplateData),
        typeof(SlideShowData),
        typeof(SlideShowManager),
        typeof(ImagesManager),
        typeof(LiveWallPaperData),
        typeof(AudioStoryData),
        typeof(Tuno.LyricalSync.LyricalSync),
        typeof(MyLyrics.LyricalSync.TypeWriterLyricalSync),
        typeof(FilterData),
        typeof(ParticleEffectData),
        typeof(VideoData),
        typeof(VideoTempleteData),
        typeof(sticker.EditText.EditTextData),
        typeof(sticker.EditText.StickerData),
        .. AudioSyncTypes,
        .. VideoEffectLibrary.Types,
    ];

    /// <summary>Registers the engine's animation support and the module's bundle components, once per process.</summary>
    public static void RegisterDefaults()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            AnimationBundleSupport.RegisterDefaults();
            ComponentTypeRegistry.Default.RegisterAll(BundleTypes);
            _registered = true;
        }
    }
}
