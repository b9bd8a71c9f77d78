namespace Versecraft;

/// <summary>A saved slideshow, as the host app keeps it; empty texts keep the current value.</summary>
public sealed class SlideshowDraftData
{
    /// <summary>The transition bundle; its template object is named after the file name without extension.</summary>
    public string TransitionPath = string.Empty;

    public string Partical = string.Empty;
    public string Music = string.Empty;

    /// <summary>Aspect index "0", "1" or "2".</summary>
    public string Ratio = string.Empty;

    public string Motion = string.Empty;

    /// <summary>Seconds per slide as a decimal number, or empty.</summary>
    public string Duration = string.Empty;

    /// <summary>Seconds of the slides that have their own, by picture: "2.5,,4" (an empty entry: the show's seconds); empty: none.</summary>
    public string SlideDurations = string.Empty;

    public string Text = string.Empty;
    public string[] ImagesPath = [];
}
