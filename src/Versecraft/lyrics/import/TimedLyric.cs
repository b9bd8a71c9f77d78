namespace Versecraft.Lyrics.Import;

/// <summary>A lyric line as a file gives it: when it starts, what it says, when it ends (when known) and its words' starts.</summary>
/// <param name="Start">Seconds from the song's start.</param>
/// <param name="Text">The line as shown; empty for a blank that ends the line before.</param>
/// <param name="SourceLine">The line of the file it came from (1-based), for messages.</param>
public sealed record TimedLyric(double Start, string Text, int SourceLine)
{
    /// <summary>When the line leaves the screen, for formats that say so (subtitles); null to stay until the next line.</summary>
    public double? End { get; init; }

    public IReadOnlyList<(string Word, double Time)> Words { get; init; } = [];
}
