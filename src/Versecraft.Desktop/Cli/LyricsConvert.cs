/*
 * Converts one lyrics file in a single pass: read all bytes, let LyricsFileReader recognise the
 * format, then write JSON or LRC through a temporary file. The result line goes to stdout, while
 * notes and errors go to stderr. Unreadable or unrecognised input returns 1 before any output is
 * touched.
 */
using Versecraft.Engine;
using Versecraft.Lyrics.Import;

namespace Versecraft.Desktop.Cli;

/// <summary><c>lyrics convert IN --out OUT</c>: any lyrics file the module reads, written as the lyrics JSON record (or as LRC for an .lrc output).</summary>
internal static class LyricsConvert
{
    public static int Run(string input, string output, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(input);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot read {input}: {ex.Message}");
            return 1;
        }
        if (!LyricsFileReader.TryRead(bytes, input, out var read, out var error) || read is null)
        {
            stderr.WriteLine($"{input} is not a lyrics file the module reads: {error}");
            return 1;
        }
        // Notes do not stop the conversion; they accompany a successful read.
        foreach (var note in read.Notes)
        {
            stderr.WriteLine($"note: {note}");
        }
        // The output name alone decides the format, whatever the input was; any ending but .lrc,
        // in either case, gives JSON.
        bool asLrc = output.EndsWith(".lrc", StringComparison.OrdinalIgnoreCase);
        string text = asLrc ? LrcWriter.Write(read.Lyrics) : JsonMapper.ToJson(read.Lyrics, indented: true) + "\n";
        // Written beside the target and then moved over it, so a failed write leaves an existing
        // output file as it was.
        string temp = output + ".part";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, output, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            File.Delete(temp);
            stderr.WriteLine($"Cannot write {output}: {ex.Message}");
            return 1;
        }
        stdout.WriteLine($"{output}: {read.Lyrics._LyricalContent.Count} lines from {LyricsFileReader.Describe(read.Format)} ({read.EncodingName})");
        return 0;
    }
}
