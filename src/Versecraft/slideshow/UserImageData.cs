namespace Versecraft;

/// <summary>A request to replace the pictures of the current slideshow.</summary>
public sealed class UserImageData
{
    public string[] imagesPath = [];

    /// <summary>Aspect index "0", "1" or "2".</summary>
    public string videoSize = string.Empty;
}
