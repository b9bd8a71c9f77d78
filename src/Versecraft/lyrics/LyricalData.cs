namespace Tuno.LyricalSync;

/// <summary>A lyrics file: the lines in the order shown.</summary>
public sealed class LyricalData
{
    public List<LyricalContent> _LyricalContent = new();
}

/// <summary>One line of a lyrics file and the moment, in seconds as text, at which the next line replaces it.</summary>
public sealed class LyricalContent
{
    public string Lyrics = string.Empty;
    public string LyricsTime = string.Empty;

    /// <summary>When each word of the line starts, for templates that reveal words; empty when the file gave none.</summary>
    public List<LyricalWord> Words = new();
}
