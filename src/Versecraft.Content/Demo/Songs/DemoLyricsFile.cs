using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Versecraft.Content.Demo.Songs;

/// <summary>A lyrics file: the lines in the order shown, each with the time at which the next one replaces it.</summary>
/// <remarks>The first line shows from the start until its time; the last line stays.</remarks>
public sealed class DemoLyricsFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // Keeps apostrophes and accents readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    [JsonPropertyName("_LyricalContent")]
    public List<DemoLyricLine> LyricalContent { get; set; } = [];

    /// <summary>Formats seconds as the shortest decimal text, to the millisecond ("4", "8.8", "12.345").</summary>
    public static string FormatTime(double seconds)
        => Math.Round(seconds, 3, MidpointRounding.AwayFromZero).ToString("0.###", CultureInfo.InvariantCulture);

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The same lyrics as an enhanced LRC file: title, artist and length tags, each line at the moment the line
    /// before it is replaced, its words spread evenly over the first three quarters of the line, and a blank
    /// stamp where the last line ends.
    /// </summary>
    public string ToLrc(string title, string artist, double durationSeconds)
    {
        var lrc = new System.Text.StringBuilder();
        lrc.Append(CultureInfo.InvariantCulture, $"[ti:{title}]\n[ar:{artist}]\n[length:{Clock(durationSeconds, ":")}]\n");
        double start = 0;
        foreach (var line in LyricalContent)
        {
            double end = double.Parse(line.LyricsTime, CultureInfo.InvariantCulture);
            string[] words = line.Lyrics.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            lrc.Append('[').Append(Clock(start, ".")).Append(']');
            for (int i = 0; i < words.Length; i++)
            {
                double at = start + (end - start) * 0.75 * i / words.Length;
                lrc.Append(i == 0 ? "" : " ").Append('<').Append(Clock(at, ".")).Append('>').Append(words[i]);
            }
            lrc.Append('\n');
            start = end;
        }
        lrc.Append('[').Append(Clock(start, ".")).Append("]\n");
        return lrc.ToString();
    }

    /// <summary>"mm:ss.xx" (or "mm:ss" with a ":" separator, as the length tag has it).</summary>
    private static string Clock(double seconds, string separator)
    {
        int hundredths = (int)Math.Round(seconds * 100, MidpointRounding.AwayFromZero);
        int minutes = hundredths / 6000, secs = hundredths / 100 % 60;
        return separator == "."
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{secs:00}.{hundredths % 100:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes}:{secs:00}");
    }

    /// <exception cref="JsonException">The text is not a lyrics file.</exception>
    public static DemoLyricsFile FromJson(string json)
        => JsonSerializer.Deserialize<DemoLyricsFile>(json, Options)
           ?? throw new JsonException("The lyrics file holds null");
}
