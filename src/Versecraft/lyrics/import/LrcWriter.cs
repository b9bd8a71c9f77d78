using System.Globalization;
using System.Text;
using Tuno.LyricalSync;

namespace Versecraft.Lyrics.Import;

/// <summary>Writes the lyrics record as LRC: each line stamped where the line before it is replaced, words with their stamps.</summary>
/// <remarks>
/// A line of several rows (lines that show together) is written as one LRC line a row, all with the same stamp,
/// which reads back as one line again. A blank line becomes a stamp without text. Where the last line ends is
/// said by "[length:]", which the reader takes as the song's end, so no blank follows it.
/// </remarks>
public static class LrcWriter
{
    public static string Write(LyricalData lyrics, string? title = null, string? artist = null)
    {
        var lrc = new StringBuilder();
        if (!string.IsNullOrWhiteSpace(title))
        {
            lrc.Append("[ti:").Append(OneLine(title)).Append("]\n");
        }
        if (!string.IsNullOrWhiteSpace(artist))
        {
            lrc.Append("[ar:").Append(OneLine(artist)).Append("]\n");
        }
        var content = lyrics._LyricalContent;
        if (content.Count > 0 && content[^1].Lyrics.Trim().Length > 0)
        {
            lrc.Append("[length:").Append(Stamp(Seconds(content[^1].LyricsTime))).Append("]\n");
        }
        double start = 0;
        foreach (var line in content)
        {
            var rows = line.Lyrics.ReplaceLineEndings("\n").Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToList();
            if (!(rows.Count == 0 && start == 0))
            {
                string stamp = "[" + Stamp(start) + "]";
                if (rows.Count == 0)
                {
                    lrc.Append(stamp).Append('\n');
                }
                var words = line.Words;
                int usedWords = 0;
                foreach (var row in rows)
                {
                    lrc.Append(stamp);
                    int count = row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                    // Words go with the row they belong to when they match its text, word for word.
                    var rowWords = rows.Count == 1 ? words : words.Skip(usedWords).Take(count).ToList();
                    usedWords += rowWords.Count;
                    if (rowWords.Count > 0 && (rows.Count == 1 || string.Join(' ', rowWords.Select(w => w.Word)) == row))
                    {
                        lrc.Append(string.Join(' ', rowWords.Select(w => "<" + Stamp(Seconds(w.WordTime)) + ">" + OneLine(w.Word))));
                    }
                    else
                    {
                        lrc.Append(row);
                    }
                    lrc.Append('\n');
                }
            }
            start = Seconds(line.LyricsTime);
        }
        return lrc.ToString();
    }

    /// <summary>"mm:ss.xx", to the hundredth.</summary>
    public static string Stamp(double seconds)
    {
        long hundredths = (long)Math.Round(Math.Max(0, seconds) * 100, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000:00}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) ? s : 0;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
