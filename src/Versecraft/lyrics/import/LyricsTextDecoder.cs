using System.Text;

namespace Versecraft.Lyrics.Import;

/// <summary>Turns the bytes of a lyrics file into text, finding its encoding.</summary>
/// <remarks>
/// A byte-order mark decides first (UTF-8, UTF-16 little or big endian). Without one, text whose every other byte is
/// zero is UTF-16 without a mark; bytes that are valid UTF-8 are UTF-8; anything else is a legacy single-byte file,
/// read as Windows-1252 (Western European), which the result says so that wrong letters have an explanation.
/// </remarks>
public static class LyricsTextDecoder
{
    /// <summary>The name given for a legacy single-byte file.</summary>
    public const string LegacyEncodingName = "Windows-1252";

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    /// <summary>The text, the encoding's name, and why it cannot be read (or null).</summary>
    public readonly record struct Decoded(string Text, string EncodingName, bool IsLegacy, string? Error);

    public static Decoded Decode(ReadOnlySpan<byte> bytes)
    {
        if (BinaryKind(bytes) is { } kind)
        {
            return new Decoded("", "", false, $"it is {kind}, not a lyrics file (lyrics are text: JSON, LRC, SRT, WebVTT or plain lines)");
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Utf8(bytes[3..], "UTF-8 with a byte-order mark");
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Utf16(bytes[2..], bigEndian: false, "UTF-16 LE");
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Utf16(bytes[2..], bigEndian: true, "UTF-16 BE");
        }
        if (Utf16WithoutMark(bytes) is bool bigEndian)
        {
            return Utf16(bytes, bigEndian, bigEndian ? "UTF-16 BE" : "UTF-16 LE");
        }
        if (bytes.Contains((byte)0))
        {
            return new Decoded("", "", false, "it holds binary data (bytes of value zero), not text: it is not a lyrics file");
        }
        try
        {
            return new Decoded(StrictUtf8.GetString(bytes), "UTF-8", false, null);
        }
        catch (DecoderFallbackException)
        {
            var legacy = CodePagesEncodingProvider.Instance.GetEncoding(1252) ?? Encoding.Latin1;
            return new Decoded(legacy.GetString(bytes), LegacyEncodingName, true, null);
        }
    }

    /// <summary>What a file is by its first bytes, when it is a kind of picture, sound, video or archive people mix up with lyrics.</summary>
    public static string? BinaryKind(ReadOnlySpan<byte> bytes)
    {
        return At(bytes, 0, [0xFF, 0xD8, 0xFF]) ? "a JPEG picture"
            : At(bytes, 0, [0x89, (byte)'P', (byte)'N', (byte)'G']) ? "a PNG picture"
            : At(bytes, 0, "GIF8"u8) ? "a GIF picture"
            : At(bytes, 0, "RIFF"u8) && At(bytes, 8, "WEBP"u8) ? "a WebP picture"
            : At(bytes, 0, "RIFF"u8) && At(bytes, 8, "WAVE"u8) ? "a WAV sound file"
            : At(bytes, 0, "RIFF"u8) && At(bytes, 8, "AVI "u8) ? "an AVI video"
            : At(bytes, 4, "ftyp"u8) ? "an MP4 or MOV file (a video or a song)"
            : At(bytes, 0, "ID3"u8) || (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] is 0xFB or 0xFA or 0xF3 or 0xF2) ? "an MP3 song"
            : At(bytes, 0, "OggS"u8) ? "an Ogg sound file"
            : At(bytes, 0, "fLaC"u8) ? "a FLAC sound file"
            : At(bytes, 0, [0x1A, 0x45, 0xDF, 0xA3]) ? "a Matroska or WebM video"
            : At(bytes, 0, "PK"u8) && At(bytes, 2, [0x03, 0x04]) ? "a ZIP archive"
            : At(bytes, 0, "%PDF"u8) ? "a PDF document"
            : null;
    }

    private static bool At(ReadOnlySpan<byte> bytes, int offset, ReadOnlySpan<byte> magic) =>
        bytes.Length >= offset + magic.Length && bytes.Slice(offset, magic.Length).SequenceEqual(magic);

    private static Decoded Utf8(ReadOnlySpan<byte> bytes, string name)
    {
        try
        {
            return new Decoded(StrictUtf8.GetString(bytes), name, false, null);
        }
        catch (DecoderFallbackException)
        {
            return new Decoded("", name, false, "it starts with a UTF-8 byte-order mark but is not valid UTF-8");
        }
    }

    private static Decoded Utf16(ReadOnlySpan<byte> bytes, bool bigEndian, string name)
    {
        if (bytes.Length % 2 != 0)
        {
            return new Decoded("", name, false, "it is UTF-16 but ends inside a character (an odd number of bytes)");
        }
        try
        {
            var encoding = new UnicodeEncoding(bigEndian, byteOrderMark: false, throwOnInvalidBytes: true);
            return new Decoded(encoding.GetString(bytes), name, false, null);
        }
        catch (DecoderFallbackException)
        {
            return new Decoded("", name, false, "it is UTF-16 but holds a broken character (a lone surrogate)");
        }
    }

    /// <summary>True for big endian, false for little endian, null when the bytes do not look like UTF-16.</summary>
    private static bool? Utf16WithoutMark(ReadOnlySpan<byte> bytes)
    {
        int pairs = Math.Min(bytes.Length / 2, 512);
        if (pairs < 2 || bytes.Length % 2 != 0)
        {
            return null;
        }
        int zeroEven = 0, zeroOdd = 0;
        for (int i = 0; i < pairs * 2; i += 2)
        {
            zeroEven += bytes[i] == 0 ? 1 : 0;
            zeroOdd += bytes[i + 1] == 0 ? 1 : 0;
        }
        // Mostly Latin text: one byte of each pair is zero almost everywhere, the other almost never.
        if (zeroOdd * 10 >= pairs * 7 && zeroEven * 10 <= pairs)
        {
            return false;
        }
        if (zeroEven * 10 >= pairs * 7 && zeroOdd * 10 <= pairs)
        {
            return true;
        }
        return null;
    }
}
