namespace Versecraft;

/// <summary>A request to load a whole slideshow: the pictures in order, the song, the aspect and the transition.</summary>
public sealed class SlideShowUserData
{
    public string[] imagesPath = [];
    public string SongPath = string.Empty;

    /// <summary>Aspect index "0", "1" or "2".</summary>
    public string videoSize = string.Empty;

    public string SlideShowBundlePath = string.Empty;
    public string PrefabName = string.Empty;
}
