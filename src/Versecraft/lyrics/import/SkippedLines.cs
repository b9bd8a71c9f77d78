namespace Versecraft.Lyrics.Import;

/// <summary>The lines of a lyrics file that were left out, and why: told as one note, or as the refusal when nothing else was usable.</summary>
public sealed class SkippedLines
{
    /// <summary>How many skipped lines the note names before it counts the rest.</summary>
    public const int NamedInNote = 5;

    private readonly List<(int Line, string Reason)> _lines = [];

    public int Count => _lines.Count;

    public void Add(int line, string reason) => _lines.Add((line, reason));

    /// <summary>One note naming the skipped lines (the first <see cref="NamedInNote"/> with their reasons), or null when none were.</summary>
    public string? Note()
    {
        if (_lines.Count == 0)
        {
            return null;
        }
        var named = _lines.Take(NamedInNote).Select(s => $"line {s.Line} ({s.Reason})");
        string rest = _lines.Count > NamedInNote ? $" and {_lines.Count - NamedInNote} more" : "";
        string count = _lines.Count == 1 ? "1 line" : $"{_lines.Count} lines";
        return $"skipped {count}: {string.Join(", ", named)}{rest}";
    }

    /// <summary>Adds the note to <paramref name="notes"/> when there is one.</summary>
    public void AddNoteTo(List<string>? notes)
    {
        if (Note() is { } note)
        {
            notes?.Add(note);
        }
    }

    /// <summary>The refusal of a file with nothing usable in it: the first skipped line's fault, or <paramref name="otherwise"/>.</summary>
    public LyricsReadException Refusal(string otherwise)
    {
        if (_lines.Count == 0)
        {
            return new LyricsReadException(otherwise);
        }
        var (line, reason) = _lines[0];
        string more = _lines.Count switch
        {
            1 => "",
            2 => " (1 more line skipped)",
            _ => $" ({_lines.Count - 1} more lines skipped)",
        };
        return new LyricsReadException(line, reason + more);
    }
}
