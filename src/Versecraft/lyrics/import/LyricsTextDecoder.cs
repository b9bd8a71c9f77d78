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
            return new Decoded("", "", false, "it holds zero bytes: it is not a text file");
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
