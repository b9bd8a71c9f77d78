/*
 * Runs a lyrics load as three chained routines. LoadMyMusicAndLyrics hands the song to the player,
 * LoadMyLyAssetBundle waits until it has loaded, and LoadMyAssetBundle opens the style bundle,
 * checks its template and swaps it in. A song or bundle that fails goes to FailLoad before the
 * swap, so the placed template stays. After the swap, LyricsTemplete places the copy.
 */
using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>The routines of a lyrics load: song and lyrics, then the bundle.</summary>
public sealed partial class LoadTemplate
{
    /// <summary>
    /// Needs at least four fields, in the order LoadProject joins them: song, song JSON, bundle
    /// path, object name.
    /// </summary>
    private IEnumerator<Wait> LoadMyMusicAndLyrics(string[] fields)
    {
        yield return Wait.NextFrame;
        var music = Music;
        if (music is null)
        {
            Log.Warn("No song player in the scene: the template loads without its song");
        }
        else
        {
            music.SplitNote = SelectMusic.SplitNoteOf(fields, 4);
            music.GetSelectedMusicPath(fields[0], fields[1], false);
        }
        _splitNote = SelectMusic.SplitNoteOf(fields, 4);
        StartRoutine(LoadMyLyAssetBundle(fields[2], fields[3]), nameof(LoadMyLyAssetBundle));
    }

    private IEnumerator<Wait> LoadMyLyAssetBundle(string bundlePath, string objectName)
    {
        // With no song player the pattern does not match, so the wait ends at once and the style
        // still loads.
        while (Music is { IsMusicLoading: true })
        {
            yield return Wait.NextFrame;
        }
        if (Music?.LastLoadError is { } error)
        {
            // The song player has shown its toast; what played before plays on.
            FailLoad(error, toast: false);
            yield break;
        }
        StartRoutine(LoadMyAssetBundle(bundlePath, objectName), nameof(LoadMyAssetBundle));
    }

    private IEnumerator<Wait> LoadMyAssetBundle(string bundlePath, string objectName)
    {
        isLyricsLoading = true;
        // The new bundle is opened before the old one goes, so a style that cannot be opened leaves the old one playing.
        var open = Bundle.OpenAsync(bundlePath);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            FailLoad($"Cannot open the lyrics style {DisplayName(bundlePath)}: {Problem(open.Error, bundlePath)}");
            yield break;
        }
        var load = bundle.LoadAsync(objectName);
        yield return load.UntilDone();
        string? problem = load.Object is null ? $"it holds no template named \"{objectName}\""
            : load.Object.GetComponent<TemplateData>() is null ? $"\"{objectName}\" is not a lyrics template"
            : null;
        if (problem is not null)
        {
            // Nothing refers to the new bundle yet, so it is released here; the old template and
            // bundle are untouched.
            bundle.Unload(true);
            FailLoad($"Cannot open the lyrics style {DisplayName(bundlePath)}: {problem}");
            yield break;
        }

        var settings = Settings;
        if (settings?.CurrentTemplate is { } current)
        {
            Engine.Destroy(current);
            settings.CurrentTemplate = null;
            settings.CurrentTemplateData = null;
        }
        var record = Record;
        if (record is not null)
        {
            // The old bundle goes only after the copy made from it has been destroyed.
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
        }
        PreviewTemplateParent?.SetActive(false);
        TemplateParent?.SetActive(true);
        CurrentStylePath = bundlePath;
        CurrentStyleName = objectName;
        if (record is not null)
        {
            record._LyricsTemplete = load.Object;
            record._LyricsTempleteAssetBundle = bundle;
        }
        LyricsTemplete(load.Object);
        // Only the opening stage ends here; waitForsetPosition clears IsDataLoading and counts the
        // load as finished later.
        isLyricsLoading = false;
    }
}
