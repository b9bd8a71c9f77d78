using Tuno.LyricalSync;

namespace Versecraft.Lyrics.Import;

/// <summary>A lyrics file read as a whole: the record, the format and encoding found, and what the reader noticed.</summary>
public sealed class LyricsReadResult
{
    public required LyricalData Lyrics { get; init; }

    public required LyricsFormat Format { get; init; }

    /// <summary>The text encoding the file was read in, e.g. "UTF-8" or "UTF-16 LE".</summary>
    public required string EncodingName { get; init; }

    /// <summary>False for plain text: its lines are spaced evenly until someone times them.</summary>
    public bool IsTimed { get; init; } = true;

    /// <summary>How many lines (or subtitle blocks) were left out because they are not of the format.</summary>
    public int SkippedCount { get; init; }

    /// <summary>Things worth telling the user that did not stop the read (a legacy encoding, lines merged, ...).</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];
}
