using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>
/// The image filter around the user's picture: a filter template from a bundle, or the scene's default filter. The
/// owner of the picture (the lyrics pictures, or the audio story) places a copy of the current one.
/// </summary>
/// <remarks>One filter bundle opens at a time: a request while one opens is dropped.</remarks>
public sealed class FilterManager : SceneController<FilterManager>
{
    /// <summary>The current filter template: the object loaded from the filter bundle, or a copy of the default filter.</summary>
    public SceneObject? _Filter;

    /// <summary>The default filter of the scene (a template: never shown itself).</summary>
    public SceneObject? _DefaultFilter;

    public bool isBundleLoading;

    private static ExportController? Record => ExportController.instance;

    /// <summary>Loads the filter bundle at <paramref name="path"/> (its object is named like the file), or the default filter for an empty path.</summary>
    [HostEntry]
    public void ImageFilterData(string path)
    {
        if (isBundleLoading)
        {
            Log.Info($"A filter is still opening; the filter \"{path}\" is dropped");
            return;
        }
        var settings = SettingController.instance;
        settings?._LoadingPanel?.SetActive(true);
        if (SelectMusic.instance?._AudioSource_LYRICS is { } song)
        {
            song.Mute = true;
        }
        settings?.FalsePlayButton();
        settings?.Timebar_Lyrics?.SetActive(false);
        if (!string.IsNullOrEmpty(path))
        {
            StartRoutine(LoadFilter(path), nameof(LoadFilter));
            return;
        }
        UseDefaultFilter();
        PlaceFilter();
    }

    /// <summary>
    /// The filter the project's picture is shown in: the project's own while it lives, else this scene's default filter
    /// (the preview's default goes with the preview scene; every scene builds its own).
    /// </summary>
    public static SceneObject? ProjectFilter(ExportController record) =>
        record._ImageFilter is { IsDestroyed: false } kept ? kept : instance?._DefaultFilter;

    /// <summary>Makes a copy of the default filter the current filter (the filter bundle, if any, is unloaded).</summary>
    public void UseDefaultFilter()
    {
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._ImageFilterAsset, "image filter");
            record._ImageFilterAssetTemplateName = string.Empty;
        }
        DropFilter();
        if (_DefaultFilter is null)
        {
            Log.Warn("The scene has no default filter: the picture is shown without one");
            return;
        }
        var copy = Engine.Instantiate(_DefaultFilter, _DefaultFilter.Parent);
        copy.SetActive(true);
        _Filter = copy;
        if (record is not null)
        {
            record._ImageFilter = _DefaultFilter;
        }
    }

    private void DropFilter()
    {
        // A loaded template belongs to its bundle, which unloads it; only a copy of the default is destroyed here.
        if (_Filter is { IsDestroyed: false } filter && filter != _DefaultFilter && filter.Parent is not null)
        {
            Engine.DestroyImmediate(filter);
        }
        _Filter = null;
    }

    private IEnumerator<Wait> LoadFilter(string path)
    {
        isBundleLoading = true;
        DropFilter();
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._ImageFilterAsset, "image filter");
            record._ImageFilterAssetTemplateName = string.Empty;
        }
        var open = Bundle.OpenAsync(path);
        yield return open.UntilDone();
        string name = Path.GetFileNameWithoutExtension(path);
        SceneObject? template = null;
        if (open.Bundle is { } bundle)
        {
            var load = bundle.LoadAsync(name);
            yield return load.UntilDone();
            template = load.Object;
            if (record is not null)
            {
                record._ImageFilterAsset = bundle;
                record._ImageFilterAssetTemplateName = name;
            }
            if (template?.GetComponent<FilterData>() is null)
            {
                string problem = template is null ? $"it holds no filter named \"{name}\"" : $"\"{name}\" is not an image filter";
                Log.Warn($"Filter {path}: {problem}");
                ShowToast.instance?.showToastOnUiThread($"Cannot open the filter {Path.GetFileName(path)}: {problem}");
                template = null;
            }
        }
        else
        {
            Log.Warn($"Filter {path} cannot be opened: {open.Error}");
            ShowToast.instance?.showToastOnUiThread($"Cannot open the filter {Path.GetFileName(path)}");
        }
        if (template is not null)
        {
            _Filter = template;
            if (record is not null)
            {
                record._ImageFilter = template;
            }
            PlaceFilter();
        }
        else
        {
            // Nothing is placed: the panel and the muted song would wait for another filter, so they are given back.
            SettingController.instance?._LoadingPanel?.SetActive(false);
            if (SelectMusic.instance?._AudioSource_LYRICS is { } song)
            {
                song.Mute = false;
            }
            SettingController.instance?.Timebar_Lyrics?.SetActive(true);
        }
        isBundleLoading = false;
    }

    /// <summary>Asks the owner of the picture to place the current filter.</summary>
    private void PlaceFilter()
    {
        var record = Record;
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        if (ContentKinds.Of(Engine).PreviewOf(record) is { } kind)
        {
            kind.PlaceFilter(aspect);
        }
    }
}
