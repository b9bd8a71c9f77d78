using System.Numerics;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// A live wallpaper behind the lyrics: an animated object from a bundle, in the variant of the current aspect. One
/// wallpaper and one opened wallpaper bundle exist at a time.
/// </summary>
/// <remarks>
/// A second request while one loads runs beside it; each places its own copy when it completes, and the project
/// keeps the bundle of the last one to complete.
/// </remarks>
public sealed class SelectWallPaper : SceneController<SelectWallPaper>
{
    /// <summary>Parent of the placed wallpaper; active only while a wallpaper is shown.</summary>
    public SceneObject? _WallpaperParent;

    /// <summary>The placed copy.</summary>
    [Runtime] public SceneObject? _CurrentLiveWallPaper;

    private static ExportController? Record => ExportController.instance;

    /// <summary>Whether anything of a wallpaper is left: the flag, a placed copy or its open bundle.</summary>
    public bool HasWallpaper =>
        Record is { IsLiveWallPaperSelected: true } || Record?._LiveWallpaperAssetBundle is not null
        || _CurrentLiveWallPaper is { IsDestroyed: false } || _WallpaperParent?.ChildCount > 0;

    /// <summary>Shows the wallpaper "bundle path?object name" behind the lyrics.</summary>
    [HostEntry]
    public void WallPaperData(string payload)
    {
        MemoryOptimize.CleanMomory();
        var settings = SettingController.instance;
        settings?._LoadingPanel?.SetActive(true);
        if (HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.GrayScaleEnable(false)))
        {
            HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.lyricsTranstionShow("livebg"));
        }
        HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.DisableFooter(" "));

        var fields = (payload ?? string.Empty).Split('?');
        string path = fields[0];
        string name = fields.Length > 1 ? fields[1] : Path.GetFileNameWithoutExtension(path);

        var record = Record;
        // A video or pictures behind the lyrics give way, each cleared by its owner.
        BehindLyrics.ClearAllBut(Background.LiveWallpaper);

        DestroyChildren();
        if (settings is not null)
        {
            settings.isResetLyricsPosition = false;
        }
        _WallpaperParent?.SetActive(true);
        StartRoutine(LoadWallpaper(path, name));

        if (record is not null && !record.IsLiveWallPaperSelected)
        {
            settings?.BlackTransparancy("120");
            record.LyricsPositionFlag = "1";
            HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.LyricalPosition("Bottom"));
        }
        if (record is not null)
        {
            record.IsLiveWallPaperSelected = true;
        }
    }

    /// <summary>Removes the wallpaper; grayscale, the black layer and the template's spectrum come back.</summary>
    [HostEntry]
    public void ClearLiveWallPaper(string nullParams)
    {
        _ = nullParams;
        MemoryOptimize.CleanMomory();
        HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.GrayScaleEnable(true));
        DestroyChildren();
        _CurrentLiveWallPaper = null;
        var record = Record;
        // Pictures or a video behind the lyrics keep their black layer and hidden spectrum: there was no wallpaper.
        bool otherShows = BehindLyrics.ShowsOtherThan(Background.LiveWallpaper, record);
        if (record is not null)
        {
            record.IsLiveWallPaperSelected = false;
            ExportController.UnloadBundle(ref record._LiveWallpaperAssetBundle, "live wallpaper");
            record._LiveWallpaperTemplateName = string.Empty;
        }
        var settings = SettingController.instance;
        _WallpaperParent?.SetActive(false);
        if (otherShows)
        {
            return;
        }
        settings?.BlackTransparancy("255");
        if (settings?.CurrentTemplate is { IsDestroyed: false } && record is not { IsSlideshow: true } && record is not { isAudioStory: true })
        {
            settings.SetLyricsSpectrum("on");
        }
    }

    private void DestroyChildren()
    {
        if (_WallpaperParent is null)
        {
            return;
        }
        foreach (var child in _WallpaperParent.Children.ToArray())
        {
            Engine.Destroy(child);
        }
    }

    private IEnumerator<Wait> LoadWallpaper(string path, string name)
    {
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._LiveWallpaperAssetBundle, "live wallpaper");
        }
        var load = new TemplateBundleLoad();
        yield return Wait.For(StartRoutine(load.Open<LiveWallPaperData>(path, name, "live wallpaper")));
        var template = load.Template;
        if (load.Bundle is { } bundle && record is not null)
        {
            // A request that completed meanwhile gives way to this one.
            if (record._LiveWallpaperAssetBundle is { } other && other != bundle)
            {
                ExportController.UnloadBundle(ref record._LiveWallpaperAssetBundle, "live wallpaper");
            }
            record._LiveWallpaperAssetBundle = bundle;
            record._LiveWallpaperTemplateName = name;
        }
        if (load.Problem is { } problem)
        {
            Fail(path, problem);
        }

        var settings = SettingController.instance;
        if (template is not null && _WallpaperParent is { IsDestroyed: false } parent)
        {
            var copy = Engine.Instantiate(template, parent);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
            _CurrentLiveWallPaper = copy;
            if (settings?.CurrentTemplate is { IsDestroyed: false } && record is not { IsSlideshow: true })
            {
                settings.SetLyricsSpectrum("off");
            }
            int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
            if (Aspects.IsValid(aspect))
            {
                if (settings?._BlackLayer is { } black)
                {
                    black.Sprite = Aspects.Pick(aspect, settings._PortraitLayer, settings._LandscapeLayer, settings._SquareLayer);
                }
                copy.GetComponent<LiveWallPaperData>()?.ShowAspect(aspect);
            }
        }

        if (settings?.ReplayButton_Portrait is { ActiveInHierarchy: true })
        {
            settings.OnReplayButtonClick("0");
        }
        HostCalls.Guard("Live Wallpaper : ", () => AndroidPluginClass.EnableFooter(" "));
        settings?._LoadingPanel?.SetActive(false);
    }

    private static void Fail(string path, string reason)
    {
        string message = $"Cannot show the wallpaper {Path.GetFileName(path)}: {reason}";
        Log.Warn(message);
        ShowToast.instance?.showToastOnUiThread(message);
    }
}
