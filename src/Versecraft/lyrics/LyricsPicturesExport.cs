using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>The user's pictures behind the lyrics in "ExportScreen": one inside the image filter, or several through the transition.</summary>
public static class LyricsPicturesExport
{
    /// <summary>Places a copy of the project's filter under the export's picture holder with the aspect's first picture.</summary>
    public static void PlaceFilter(ApplyExportSettings export, ExportController record)
    {
        var filter = FilterManager.ProjectFilter(record);
        if (filter is null || export.UserImage is null)
        {
            Log.Warn("Export: no image filter to place; the picture is left out");
            return;
        }
        var copy = export.Engine.Instantiate(filter, export.UserImage.SceneObject);
        copy.SetActive(true);
        int a = export.Aspect;
        var pictures = PicturesOf(record, a);
        copy.GetComponent<FilterData>()?.ShowPicture(a, pictures.Count > 0 ? pictures[0] : null);
    }

    /// <summary>Places the transition under the export's picture holder and plays the aspect's pictures over the whole song.</summary>
    public static void PlaceTransition(ApplyExportSettings export, ExportController record)
    {
        if (record._TransitionAssetBundle is not { IsLoaded: true } bundle || bundle.Load(record._TransitionTemplateName) is not { } template || export.UserImage is null)
        {
            Log.Warn("Export: the pictures' transition is not open; the lyrics are recorded without pictures");
            return;
        }
        var copy = export.Engine.Instantiate(template, export.UserImage.SceneObject);
        copy.SetActive(true);
        float length = record.audioClip?.Length ?? record._CurrentAudioClip?.Length ?? 0;
        int a = export.Aspect;
        var (slides, secondsPerSlide) = LyricsImageManager.PicturePlan(PicturesOf(record, a).Count, length);
        if (copy.GetComponent<SlideShowData>()?.StartLayout(a, length, secondsPerSlide, LyricsImageManager.SlidesPerPass, slides) is null)
        {
            Log.Warn($"Export: the transition has no {Aspects.Names[a]} layout; the lyrics are recorded without pictures");
        }
    }

    private static IReadOnlyList<Sprite> PicturesOf(ExportController record, int aspect) =>
        Aspects.IsValid(aspect) ? Aspects.Pick(aspect, record._UserWallpaperPortrait, record._UserWallpaperLandscape, record._UserWallpaperSquare) : [];
}
