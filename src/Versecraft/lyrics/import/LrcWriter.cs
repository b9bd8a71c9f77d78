using System.Globalization;
using System.Text;
using Tuno.LyricalSync;

namespace Versecraft.Lyrics.Import;

/// <summary>Writes the lyrics record as LRC: each line stamped where the line before it is replaced, words with their stamps.</summary>
/// <remarks>A blank line becomes a stamp without text; a last stamp without text marks where the last line ends.</remarks>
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
        double start = 0;
        foreach (var line in lyrics._LyricalContent)
        {
            string text = OneLine(line.Lyrics);
            if (!(text.Length == 0 && start == 0))
            {
                lrc.Append('[').Append(Stamp(start)).Append(']');
                if (line.Words.Count > 0)
                {
                    lrc.Append(string.Join(' ', line.Words.Select(w => "<" + Stamp(Seconds(w.WordTime)) + ">" + OneLine(w.Word))));
                }
                else
                {
                    lrc.Append(text);
                }
                lrc.Append('\n');
            }
            start = Seconds(line.LyricsTime);
        }
        lrc.Append('[').Append(Stamp(start)).Append("]\n");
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
