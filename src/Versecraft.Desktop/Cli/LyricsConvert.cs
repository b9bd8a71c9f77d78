using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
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
            // The module's own limit for a lyrics file: a larger one would be refused by it anyway.
            bytes = LocalFile.ReadAllBytes(input, Versecraft.Engine.Media.FileRequests.DefaultMaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot read {TextClip.Quote(input, 160)}: {ex.Message}");
            return 1;
        }
        if (!LyricsFileReader.TryRead(bytes, input, out var read, out var error) || read is null)
        {
            stderr.WriteLine($"{input} is not a lyrics file the module reads: {error}");
            return 1;
        }
        foreach (var note in read.Notes)
        {
            stderr.WriteLine($"note: {note}");
        }
        // The same checks as a load: a record the module would refuse is not written.
        var warnings = new List<string>();
        if (LyricsCheck.Check(read.Lyrics, warnings) is { } refused)
        {
            stderr.WriteLine($"{input} cannot be used as lyrics: {refused}");
            return 1;
        }
        foreach (var warning in warnings)
        {
            stderr.WriteLine($"note: {warning}");
        }
        bool asLrc = output.EndsWith(".lrc", StringComparison.OrdinalIgnoreCase);
        string text = asLrc ? LrcWriter.Write(read.Lyrics) : JsonMapper.ToJson(read.Lyrics, indented: true) + "\n";
        string temp = TemporaryFiles.PartialBeside(output);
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
        finally
        {
            TemporaryFiles.Untrack(temp);
        }
        stdout.WriteLine($"{output}: {read.Lyrics._LyricalContent.Count} lines from {LyricsFileReader.Describe(read.Format)} ({read.EncodingName})");
        return 0;
    }
}
