using System.Text.RegularExpressions;
using Tuno.LyricalSync;
using Versecraft.Engine;

namespace Versecraft.Lyrics.Import;

/// <summary>The one way into the module for a lyrics file of any kind: JSON, LRC, SRT, WebVTT or plain text.</summary>
/// <remarks>
/// The format is found from the content first ("{" starts JSON, "WEBVTT" a WebVTT file, an SRT time line an SRT
/// file, an "[mm:ss" stamp or "[name:" tag an LRC file) and from the file's ending when the content does not
/// say; other text is plain text when its name ends in ".txt" and refused otherwise. Lines that are not of the format
/// are skipped and named in a note; a file is refused, with a message naming its first fault, only when nothing
/// usable is left.
/// </remarks>
public static partial class LyricsFileReader
{
    /// <summary>The endings of the files offered as lyrics.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".json", ".lrc", ".srt", ".vtt", ".txt"];

    [GeneratedRegex(@"^\s*\[(\d{1,3}:\d|[A-Za-z#][A-Za-z0-9_ #-]*:)", RegexOptions.Multiline)]
    private static partial Regex LrcStart();

    public static bool HasLyricsExtension(string path) =>
        Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Reads a whole lyrics file from its bytes; <paramref name="path"/> is used for its ending only.</summary>
    /// <exception cref="LyricsReadException">The file is not a lyrics file, naming the line and the fault.</exception>
    public static LyricsReadResult Read(ReadOnlySpan<byte> bytes, string path)
    {
        var decoded = LyricsTextDecoder.Decode(bytes);
        if (decoded.Error is not null)
        {
            throw new LyricsReadException(decoded.Error);
        }
        var notes = new List<string>();
        if (decoded.IsLegacy)
        {
            notes.Add($"it is not UTF-8: read as {LyricsTextDecoder.LegacyEncodingName} (Western European); save it as UTF-8 if letters look wrong");
        }
        string text = decoded.Text.TrimStart('\uFEFF');
        string ext = Path.GetExtension(path).ToLowerInvariant();
        var format = Detect(text, ext) ?? throw new LyricsReadException(
            "it is not a lyrics file: it holds no JSON, LRC, SRT or WebVTT, and only a name ending in .txt is read as plain text");
        var byEnding = ext switch
        {
            ".json" => LyricsFormat.Json,
            ".lrc" => LyricsFormat.Lrc,
            ".srt" => LyricsFormat.Srt,
            ".vtt" => LyricsFormat.WebVtt,
            ".txt" => LyricsFormat.PlainText,
            _ => (LyricsFormat?)null,
        };
        if (byEnding is { } named && named != format)
        {
            notes.Add($"read as {Describe(format)} by its content, though its name ends in {ext}");
        }
        LyricalData lyrics;
        bool timed = true;
        var skipped = new SkippedLines();
        switch (format)
        {
            case LyricsFormat.Json:
                lyrics = ReadJson(text);
                break;
            case LyricsFormat.Lrc:
                var (lrc, length) = LrcReader.Read(text, notes, skipped);
                lyrics = LyricsRecordBuilder.FromTimed(lrc, length, notes);
                break;
            case LyricsFormat.Srt:
                lyrics = LyricsRecordBuilder.FromTimed(SubtitleReader.ReadSrt(text, notes, skipped), null, notes);
                break;
            case LyricsFormat.WebVtt:
                lyrics = LyricsRecordBuilder.FromTimed(SubtitleReader.ReadVtt(text, notes, skipped), null, notes);
                break;
            default:
                var rows = text.ReplaceLineEndings("\n").Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToList();
                if (rows.Count == 0)
                {
                    throw new LyricsReadException("it holds no text");
                }
                lyrics = LyricsRecordBuilder.FromUntimed(rows);
                timed = false;
                notes.Add($"plain text has no times: the lines are {LyricsRecordBuilder.UntimedLineSeconds:0} s apart until they are timed");
                break;
        }
        return new LyricsReadResult { Lyrics = lyrics, Format = format, EncodingName = decoded.EncodingName, IsTimed = timed, Notes = notes, SkippedCount = skipped.Count };
    }

    /// <summary>As <see cref="Read"/>, with the fault as text instead of an exception.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, string path, out LyricsReadResult? result, out string error)
    {
        try
        {
            result = Read(bytes, path);
            error = string.Empty;
            return true;
        }
        catch (LyricsReadException ex)
        {
            result = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The format of a text by its content, or by the ending <paramref name="ext"/> (".lrc", ...) when the content
    /// does not say; null when neither does (plain text has no mark of its own, so it needs a ".txt" name).
    /// </summary>
    public static LyricsFormat? Detect(string text, string ext)
    {
        string head = text.TrimStart();
        if (head.StartsWith('{'))
        {
            return LyricsFormat.Json;
        }
        if (head.StartsWith("WEBVTT", StringComparison.Ordinal))
        {
            return LyricsFormat.WebVtt;
        }
        if (SubtitleReader.LooksLikeSrt(head))
        {
            return LyricsFormat.Srt;
        }
        if (LrcStart().IsMatch(head))
        {
            return LyricsFormat.Lrc;
        }
        return ext switch
        {
            ".json" => LyricsFormat.Json,
            ".lrc" => LyricsFormat.Lrc,
            ".srt" => LyricsFormat.Srt,
            ".vtt" => LyricsFormat.WebVtt,
            ".txt" => LyricsFormat.PlainText,
            _ => null,
        };
    }

    public static string Describe(LyricsFormat format) => format switch
    {
        LyricsFormat.Json => "lyrics JSON",
        LyricsFormat.Lrc => "LRC",
        LyricsFormat.Srt => "SRT subtitles",
        LyricsFormat.WebVtt => "WebVTT subtitles",
        _ => "plain text",
    };

    private static LyricalData ReadJson(string text)
    {
        if (!JsonMapper.TryFromJson(text, out LyricalData lyrics, out var jsonError))
        {
            throw new LyricsReadException("it is not a lyrics file (" + jsonError + ")");
        }
        lyrics._LyricalContent ??= [];
        if (lyrics._LyricalContent.IndexOf(null!) is int empty and >= 0)
        {
            // A null line would stop the lyrics synchronizers at their first step.
            throw new LyricsReadException($"it is not a lyrics file (line {empty + 1} is empty)");
        }
        foreach (var line in lyrics._LyricalContent)
        {
            line.Words ??= [];
        }
        return lyrics;
    }
}
