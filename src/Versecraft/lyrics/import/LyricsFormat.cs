namespace Versecraft.Lyrics.Import;

/// <summary>The kinds of lyrics file the reader knows.</summary>
public enum LyricsFormat
{
    /// <summary>The module's own lyrics record as JSON.</summary>
    Json,

    /// <summary>LRC: "[mm:ss.xx]" stamps before each line, metadata tags, enhanced "&lt;mm:ss.xx&gt;" word stamps.</summary>
    Lrc,

    /// <summary>SubRip subtitles.</summary>
    Srt,

    /// <summary>WebVTT subtitles.</summary>
    WebVtt,

    /// <summary>Plain text, one lyric a line, without times.</summary>
    PlainText,
}
