using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Switches the preview between the three aspects and lays out the canvases for an aspect.</summary>
public sealed class VideoSizeSelector : SceneController<VideoSizeSelector>
{
    public CanvasScaler? _UICanvasScaler;
    public CanvasScaler? _WatermarkCanvasScaler;

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    /// <summary>Switches the preview to aspect "0", "1" or "2"; other texts only show the loading state.</summary>
    [HostEntry]
    public void PreviewLoader(string previewIndex)
    {
        if (!Aspects.TryParse(previewIndex, out int aspect))
        {
            // Checked before the loading starts, so that an unknown aspect leaves the preview as it was.
            Log.Warn($"PreviewLoader: {TextClip.Quote(previewIndex)} is not an aspect (0, 1 or 2); ignored");
            return;
        }
        MemoryOptimize.CleanMomory();
        Engine.TimeScale = 1;
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        HostCalls.Guard("Load Video : ", () => AndroidPluginClass.DisableFooter(" "));
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }
        settings?.BackDisable();
        settings?.SaveDisable();
        if (settings is not null && Record is { } shown && ContentKinds.Of(Engine).PreviewOf(shown)?.SwitchShowsLyricsLoading == true)
        {
            settings.ShowPreviewFrames(false);
            settings.ShowAspectLoadingPanels(lyrics: true);
            SelectMusic.instance?.StopBothSources();
            settings.LyricalContent?.SetActive(true);
            settings.SlideShowContent?.SetActive(false);
            settings.Timebar_Lyrics?.SetActive(false);
            settings.Timebar_Slideshow?.SetActive(false);
        }
        SetScalers(aspect);
        if (settings?._BlackLayer is { } black)
        {
            black.Sprite = Aspects.Pick(aspect, settings._PortraitLayer, settings._LandscapeLayer, settings._SquareLayer);
        }
        switch (aspect)
        {
            case Aspects.Portrait:
                LoadPortrait();
                break;
            case Aspects.Landscape:
                LoadLandscape();
                break;
            default:
                LoadSquare();
                break;
        }
    }

    /// <summary>Sets both canvas scalers to the reference resolution of the current aspect.</summary>
    public void SetCanvasSize()
    {
        if (Record is { } record && Aspects.IsValid(record.CurrentSelectedSize))
        {
            SetScalers(record.CurrentSelectedSize);
        }
    }

    private void SetScalers(int aspect)
    {
        var reference = Aspects.ReferenceResolution(aspect);
        if (_UICanvasScaler is not null)
        {
            _UICanvasScaler.ReferenceResolution = reference;
        }
        if (_WatermarkCanvasScaler is not null)
        {
            _WatermarkCanvasScaler.ReferenceResolution = reference;
        }
    }

    public void LoadPortrait() => SwitchTo(Aspects.Portrait);

    public void LoadLandscape() => SwitchTo(Aspects.Landscape);

    public void LoadSquare()
    {
        if (Settings is { } settings && settings.PinchInfoButtonEnabled)
        {
            settings.PinchInfoHide();
        }
        SwitchTo(Aspects.Square);
    }

    private void SwitchTo(int aspect)
    {
        var record = Record;
        var settings = Settings;
        Projector.instance?.RenderInto(aspect);
        if (record is null)
        {
            return;
        }
        if (settings is not null)
        {
            settings._LastSelectedSize = record.CurrentSelectedSize;
        }
        record.CurrentSelectedSize = aspect;

        if (ContentKinds.Of(Engine).PreviewOf(record) is { } kind)
        {
            kind.ShowAspect(aspect);
        }
        else
        {
            FinishAndRelease(aspect);
        }
    }

    /// <summary>Ends a switch that no load of the kind ends: the preview is released and the footer comes back.</summary>
    internal static void FinishAndRelease(int aspect)
    {
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = false;
        }
        var settings = Settings;
        settings?.ShowAspectLoadingPanels(null);
        settings?.SaveEnable();
        settings?.BackEnable();
        FinishSwitch(aspect);
        HostCalls.Guard("Load Video : ", () => AndroidPluginClass.EnableFooter(" "));
    }

    /// <summary>Shows the frame of the new aspect and hides the loading panel.</summary>
    internal static void FinishSwitch(int aspect)
    {
        var settings = Settings;
        settings?.ShowPreviewFrame(aspect);
        settings?._LoadingPanel?.SetActive(false);
    }
}
