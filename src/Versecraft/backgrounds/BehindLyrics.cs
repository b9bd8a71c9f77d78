using Versecraft.Engine;

namespace Versecraft;

/// <summary>What is behind the lyrics of a lyrical video.</summary>
public enum Background
{
    None,
    Pictures,
    Video,
    LiveWallpaper,
}

/// <summary>
/// The one owner of what is behind the lyrics: at most one background at a time, and each cleared only by the
/// subsystem that placed it, so that its objects are destroyed, its players stopped and its bundles unloaded with the
/// project's flags (pictures: <see cref="LyricsImageManager.ClearImages"/>; the video:
/// <see cref="SelectVideo.ClearVideo"/>; a live wallpaper: <see cref="SelectWallPaper.ClearLiveWallPaper"/>).
/// </summary>
/// <remarks>
/// A background counts as present while its flag is set or anything of it is still placed or open, so a flag
/// reset elsewhere cannot leave a wallpaper on screen or a video playing.
/// </remarks>
public static class BehindLyrics
{
    /// <summary>The background the project shows behind its lyrics.</summary>
    public static Background Of(ExportController? record) => record switch
    {
        { IsSelectedVideoInLyrics: true } => Background.Video,
        { IsSelectedWallpaper: true } => Background.Pictures,
        { IsLiveWallPaperSelected: true } => Background.LiveWallpaper,
        _ => Background.None,
    };

    /// <summary>Whether anything of <paramref name="background"/> is left: its flag, its placed objects, its player or its bundle.</summary>
    public static bool IsPresent(Background background) => background switch
    {
        Background.Pictures => LyricsImageManager.instance?.HasPictures ?? ExportController.instance is { IsSelectedWallpaper: true },
        Background.Video => SelectVideo.instance?.HasVideo ?? ExportController.instance is { IsSelectedVideoInLyrics: true },
        Background.LiveWallpaper => SelectWallPaper.instance?.HasWallpaper ?? ExportController.instance is { IsLiveWallPaperSelected: true },
        _ => false,
    };

    /// <summary>Clears every background but <paramref name="keep"/> through its owner: the video, then the pictures, then a wallpaper.</summary>
    public static void ClearAllBut(Background keep)
    {
        if (keep != Background.Video && IsPresent(Background.Video))
        {
            SelectVideo.instance?.ClearVideo(string.Empty);
        }
        if (keep != Background.Pictures && IsPresent(Background.Pictures))
        {
            LyricsImageManager.instance?.ClearImages(string.Empty);
        }
        if (keep != Background.LiveWallpaper && IsPresent(Background.LiveWallpaper))
        {
            SelectWallPaper.instance?.ClearLiveWallPaper(string.Empty);
        }
    }

    /// <summary>
    /// Whether a background other than <paramref name="mine"/> shows behind the lyrics: a clear of one that is not there
    /// then leaves that background's black layer and spectrum as they are.
    /// </summary>
    public static bool ShowsOtherThan(Background mine, ExportController? record) =>
        Of(record) is var shown && shown != Background.None && shown != mine;

    /// <summary>Clears whatever is behind the lyrics.</summary>
    public static void ClearAll() => ClearAllBut(Background.None);
}
