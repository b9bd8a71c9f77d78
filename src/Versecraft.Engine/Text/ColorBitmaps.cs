/*
 * Finds the embedded PNG of a glyph in an OpenType font without decoding it. Read walks the face's
 * table directory, slices out the index and data tables, and hands them to the private
 * constructor, which lists the usable strikes once. TryGet then picks one strike by glyph range
 * and size, TryRead follows that strike's index to a byte range in the data table, and TryPicture
 * parses the metrics and PNG at that range. Nothing changes after construction, and damaged or
 * unsupported data ends in null or false.
 */
using System.Buffers.Binary;

namespace Versecraft.Engine.Text;

/// <summary>
/// The colour bitmaps of a font (the CBLC index and CBDT data tables, PNG images per strike). Every offset is
/// checked against its table, so a damaged font gives no picture rather than reading outside the file.
/// </summary>
public sealed class ColorBitmaps
{
    /// <summary>One glyph's picture in a strike: PNG bytes, its size and its placement in strike pixels (y up).</summary>
    public readonly record struct Picture(ReadOnlyMemory<byte> Png, int Width, int Height, int BearingX, int BearingY, int Ppem);

    /// <summary>
    /// Both tables are slices of the caller's font memory, not copies, so that memory must stay
    /// valid and unchanged while this object or a Picture from it is in use.
    /// </summary>
    private readonly ReadOnlyMemory<byte> _index;
    private readonly ReadOnlyMemory<byte> _data;
    private readonly List<(int Offset, int Subtables, int FirstGlyph, int LastGlyph, int Ppem)> _strikes = new();

    private ColorBitmaps(ReadOnlyMemory<byte> index, ReadOnlyMemory<byte> data)
    {
        _index = index;
        _data = data;
        var s = index.Span;
        long count = U32(s, 4);
        // Stops at the last whole 48-byte record after the 8-byte header, whatever the count
        // claims: a 104-byte table yields at most two strikes.
        for (int i = 0; i < count && 8 + 48 * (i + 1) <= s.Length; i++)
        {
            int r = 8 + 48 * i;
            long arrayOffset = U32(s, r), subtables = U32(s, r + 8);
            // Drops a strike whose array of 8-byte subtable entries runs past the table. This also
            // makes the casts to int below lossless and lets TryRead walk the array without
            // checking each entry.
            if (arrayOffset + 8 * subtables > s.Length)
            {
                continue;
            }
            _strikes.Add(((int)arrayOffset, (int)subtables, U16(s, r + 40), U16(s, r + 42), s[r + 45]));
        }
    }

    /// <summary>The strikes' sizes (pixels per em).</summary>
    public IEnumerable<int> Sizes => _strikes.Select(s => s.Ppem);

    /// <summary>The font's colour bitmaps, or null when it has none.</summary>
    public static ColorBitmaps? Read(ReadOnlyMemory<byte> font, int faceStart)
    {
        // faceStart is where the face's table directory begins, which is not 0 for later faces of
        // a collection. The table offsets inside the directory still count from the start of the
        // font.
        var s = font.Span;
        if (faceStart < 0 || faceStart + 12 > s.Length)
        {
            return null;
        }
        int count = U16(s, faceStart + 4);
        ReadOnlyMemory<byte>? index = null, data = null;
        for (int i = 0; i < count && faceStart + 12 + 16 * (i + 1) <= s.Length; i++)
        {
            int rec = faceStart + 12 + 16 * i;
            long offset = U32(s, rec + 8), length = U32(s, rec + 12);
            // The sum is made in long, so two large 32-bit values cannot wrap round and pass the
            // check.
            if (offset + length > s.Length)
            {
                continue;
            }
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(s[rec..]);
            if (tag == 0x43424C43) // CBLC
            {
                index = font.Slice((int)offset, (int)length);
            }
            else if (tag == 0x43424454) // CBDT
            {
                data = font.Slice((int)offset, (int)length);
            }
        }
        // The minimum lengths cover the index header and the data table's version field; a missing
        // table is null and fails the pattern too.
        return index is { Length: >= 8 } && data is { Length: >= 4 } ? new ColorBitmaps(index.Value, data.Value) : null;
    }

    /// <summary>The picture of a glyph from the strike nearest above <paramref name="pixelSize"/> (else the largest).</summary>
    public bool TryGet(int glyph, int pixelSize, out Picture picture)
    {
        picture = default;
        int best = -1;
        for (int i = 0; i < _strikes.Count; i++)
        {
            var st = _strikes[i];
            if (glyph < st.FirstGlyph || glyph > st.LastGlyph)
            {
                continue;
            }
            if (best < 0)
            {
                best = i;
                continue;
            }
            int b = _strikes[best].Ppem, p = st.Ppem;
            // While the best strike is too small, any larger one wins; once it is big enough, only
            // a smaller one that still reaches pixelSize does. With strikes 32, 64 and 128, a
            // request for 50 moves from 32 to 64 and stays there, and a request for 200 ends at
            // 128.
            if (b < pixelSize ? p > b : p >= pixelSize && p < b)
            {
                best = i;
            }
        }
        // Only the chosen strike is read; if it holds no usable picture, the others are not tried.
        return best >= 0 && TryRead(_strikes[best], glyph, out picture);
    }

    private bool TryRead((int Offset, int Subtables, int FirstGlyph, int LastGlyph, int Ppem) strike, int glyph, out Picture picture)
    {
        picture = default;
        var s = _index.Span;
        for (int i = 0; i < strike.Subtables; i++)
        {
            int e = strike.Offset + 8 * i;
            int first = U16(s, e), last = U16(s, e + 2);
            if (glyph < first || glyph > last)
            {
                continue;
            }
            // Subtable offsets count from the start of the strike's subtable array, not from the
            // start of the table.
            long sub = strike.Offset + U32(s, e + 4);
            if (sub + 8 > s.Length)
            {
                return false;
            }
            int indexFormat = U16(s, (int)sub), imageFormat = U16(s, (int)sub + 2);
            long imageData = U32(s, (int)sub + 4);
            long start, end;
            // Stays empty unless the index format stores one set of metrics for all its glyphs (2
            // and 5); image format 19 depends on it.
            ReadOnlySpan<byte> bigMetrics = default;
            int k = glyph - first;
            switch (indexFormat)
            {
                case 1:
                    // A glyph's image ends where the next one starts, so entries k and k + 1 are
                    // both needed: for glyph 12 in a range from 10, k is 2 and four offsets must
                    // fit.
                    if (!Fits(s, sub + 8, 4L * (k + 2)))
                    {
                        return false;
                    }
                    start = imageData + U32(s, (int)(sub + 8 + 4 * k));
                    end = imageData + U32(s, (int)(sub + 12 + 4 * k));
                    break;
                case 3:
                    if (!Fits(s, sub + 8, 2L * (k + 2)))
                    {
                        return false;
                    }
                    start = imageData + U16(s, (int)(sub + 8 + 2 * k));
                    end = imageData + U16(s, (int)(sub + 10 + 2 * k));
                    break;
                case 2:
                {
                    if (!Fits(s, sub + 8, 12))
                    {
                        return false;
                    }
                    long size = U32(s, (int)sub + 8);
                    bigMetrics = s.Slice((int)sub + 12, 8);
                    // Images of equal size lie back to back, so the position is computed and no
                    // offset array exists.
                    start = imageData + size * k;
                    end = start + size;
                    break;
                }
                case 4:
                case 5:
                {
                    if (!FindSparse(s, sub, indexFormat, glyph, imageData, out start, out end, out bigMetrics))
                    {
                        return false;
                    }
                    break;
                }
                default:
                    return false;
            }
            return TryPicture(imageFormat, start, end, bigMetrics, strike.Ppem, out picture);
        }
        return false;
    }

    private static bool FindSparse(ReadOnlySpan<byte> s, long sub, int format, int glyph, long imageData, out long start, out long end, out ReadOnlySpan<byte> metrics)
    {
        start = end = 0;
        metrics = default;
        if (format == 4)
        {
            if (!Fits(s, sub + 8, 4))
            {
                return false;
            }
            long n = U32(s, (int)sub + 8);
            // The array has one pair more than n, so the last glyph also finds its end in the
            // following pair's offset, at + 6.
            if (!Fits(s, sub + 12, 4 * (n + 1)))
            {
                return false;
            }
            for (long i = 0; i < n; i++)
            {
                int at = (int)(sub + 12 + 4 * i);
                if (U16(s, at) == glyph)
                {
                    start = imageData + U16(s, at + 2);
                    end = imageData + U16(s, at + 6);
                    return true;
                }
            }
            return false;
        }
        if (!Fits(s, sub + 8, 16))
        {
            return false;
        }
        long size = U32(s, (int)sub + 8);
        metrics = s.Slice((int)sub + 12, 8);
        long count = U32(s, (int)sub + 20);
        if (!Fits(s, sub + 24, 2 * count))
        {
            return false;
        }
        for (long i = 0; i < count; i++)
        {
            if (U16(s, (int)(sub + 24 + 2 * i)) == glyph)
            {
                // The position in the glyph list, not the glyph number, selects the equal-sized
                // image.
                start = imageData + size * i;
                end = start + size;
                return true;
            }
        }
        return false;
    }

    private bool TryPicture(int imageFormat, long start, long end, ReadOnlySpan<byte> bigMetrics, int ppem, out Picture picture)
    {
        picture = default;
        var d = _data.Span;
        // An empty range means the glyph has no image here.
        if (start < 0 || end > d.Length || end <= start)
        {
            return false;
        }
        int at = (int)start;
        int height, width, bearingX, bearingY;
        switch (imageFormat)
        {
            // The minimum is 5 bytes of small metrics plus the 4-byte PNG length; format 18 has 8
            // bytes of metrics, hence 12. Bearings are signed, and the advances are skipped.
            case 17 when end - start >= 9:
                (height, width, bearingX, bearingY) = (d[at], d[at + 1], (sbyte)d[at + 2], (sbyte)d[at + 3]);
                at += 5;
                break;
            case 18 when end - start >= 12:
                (height, width, bearingX, bearingY) = (d[at], d[at + 1], (sbyte)d[at + 2], (sbyte)d[at + 3]);
                at += 8;
                break;
            case 19 when end - start >= 4 && bigMetrics.Length == 8:
                (height, width, bearingX, bearingY) = (bigMetrics[0], bigMetrics[1], (sbyte)bigMetrics[2], (sbyte)bigMetrics[3]);
                break;
            default:
                return false;
        }
        long length = U32(d, at);
        at += 4;
        // The PNG must end inside the glyph's own range, not merely inside the table.
        if (length <= 0 || at + length > end)
        {
            return false;
        }
        picture = new Picture(_data.Slice(at, (int)length), width, height, bearingX, bearingY, ppem);
        // picture is already filled in when a zero width or height gives false, so go by the
        // return value.
        return width > 0 && height > 0;
    }

    private static bool Fits(ReadOnlySpan<byte> s, long at, long length) => at >= 0 && length >= 0 && at + length <= s.Length;

    /// <summary>
    /// Reads past the end give 0 instead of throwing; at must not be negative.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : 0;

    /// <summary>
    /// Returns long so that callers can add offsets and lengths without overflow.
    /// </summary>
    private static long U32(ReadOnlySpan<byte> s, int at) => at + 4 <= s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : 0;
}
