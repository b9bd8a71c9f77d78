using System.Text;
using Versecraft.Lyrics.Import;
using Xunit;

namespace Versecraft.Tests.Lyrics.Import;

public sealed class LyricsEncodingTests
{
    private const string Lrc = "[00:01.00]Café crème\n[00:02.00]naïve\n";

    private static byte[] Bytes(Encoding encoding, bool mark) =>
        mark ? [.. encoding.GetPreamble(), .. encoding.GetBytes(Lrc)] : encoding.GetBytes(Lrc);

    public static TheoryData<string, byte[], string> Encodings => new()
    {
        { "UTF-8 without a mark", Bytes(new UTF8Encoding(false), false), "UTF-8" },
        { "UTF-8 with a mark", Bytes(new UTF8Encoding(true), true), "UTF-8 with a byte-order mark" },
        { "UTF-16 LE with a mark", Bytes(new UnicodeEncoding(false, true), true), "UTF-16 LE" },
        { "UTF-16 BE with a mark", Bytes(new UnicodeEncoding(true, true), true), "UTF-16 BE" },
        { "UTF-16 LE without a mark", Bytes(new UnicodeEncoding(false, false), false), "UTF-16 LE" },
        { "UTF-16 BE without a mark", Bytes(new UnicodeEncoding(true, false), false), "UTF-16 BE" },
        { "Latin-1 bytes", Bytes(Encoding.Latin1, false), "Windows-1252" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EachEncoding_ReadsTheSameLines(string what, byte[] bytes, string encodingName)
    {
        var read = LyricsFileReader.Read(bytes, what + ".lrc");
        Assert.Equal(encodingName, read.EncodingName);
        Assert.Equal(new[] { "", "Café crème", "naïve" }, read.Lyrics._LyricalContent.Select(l => l.Lyrics));
        Assert.Equal(encodingName == "Windows-1252", read.Notes.Any(n => n.Contains("not UTF-8", StringComparison.Ordinal)));
    }

    [Fact]
    public void A1252File_KeepsItsOwnLetters()
    {
        // 0x93 and 0x94 are curly quotes in Windows-1252 and control codes in Latin-1.
        var read = LyricsFileReader.Read([.. "[00:01.00]"u8, 0x93, (byte)'h', (byte)'i', 0x94], "x.lrc");
        Assert.Equal("\u201Chi\u201D", read.Lyrics._LyricalContent[1].Lyrics);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0x00, 0x42 }, "it is UTF-16 but ends inside a character (an odd number of bytes)")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0xD8, 0x41, 0x00 }, "it is UTF-16 but holds a broken character (a lone surrogate)")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0xC3 }, "it starts with a UTF-8 byte-order mark but is not valid UTF-8")]
    [InlineData(new byte[] { 0x41, 0x42, 0x00, 0x00, 0x00, 0x01, 0x43 }, "it holds binary data (bytes of value zero), not text: it is not a lyrics file")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x00, 0x00, 0x01 }, "it is a PNG picture, not a lyrics file (lyrics are text: JSON, LRC, SRT, WebVTT or plain lines)")]
    // A JPEG has no zero byte early and would otherwise be read as Windows-1252 text.
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x41, 0x42 }, "it is a JPEG picture, not a lyrics file (lyrics are text: JSON, LRC, SRT, WebVTT or plain lines)")]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 0x04, 0x41 }, "it is an MP3 song, not a lyrics file (lyrics are text: JSON, LRC, SRT, WebVTT or plain lines)")]
    public void BrokenText_IsRefused(byte[] bytes, string message)
    {
        Assert.False(LyricsFileReader.TryRead(bytes, "x.lrc", out _, out var error));
        Assert.Equal(message, error);
    }
}
