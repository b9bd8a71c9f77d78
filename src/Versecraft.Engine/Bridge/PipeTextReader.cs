using System.Text;

namespace Versecraft.Engine;

/// <summary>
/// UTF-8 text from a pipe, handed on as soon as it arrives: a read returns what the pipe holds (at least one
/// character), never waits to fill its buffer.
/// </summary>
/// <remarks>
/// A <see cref="StreamReader"/> whose last read from the pipe filled its byte buffer exactly reads again before it
/// returns, and so held a complete message line until the host wrote more. Invalid bytes become U+FFFD.
/// </remarks>
public sealed class PipeTextReader(Stream input) : TextReader
{
    private readonly Decoder _decoder = new UTF8Encoding(false, false).GetDecoder();
    private readonly byte[] _bytes = new byte[16 * 1024];

    public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

    public override int Read(Span<char> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }
        if (_pending >= 0)
        {
            buffer[0] = (char)_pending;
            _pending = -1;
            return 1;
        }
        if (buffer.Length < 2)
        {
            int c = Read();
            if (c < 0)
            {
                return 0;
            }
            buffer[0] = (char)c;
            return 1;
        }
        while (true)
        {
            // Fewer bytes than the characters that fit: a byte gives at most one character, a four-byte one two.
            int n = input.Read(_bytes, 0, Math.Min(_bytes.Length, buffer.Length - 1));
            int chars = _decoder.GetChars(_bytes.AsSpan(0, n), buffer, flush: n == 0);
            if (chars > 0 || n == 0)
            {
                return chars;
            }
            // Only the first bytes of a character arrived: read on for the rest.
        }
    }

    private int _pending = -1;

    public override int Read()
    {
        if (_pending >= 0)
        {
            int c = _pending;
            _pending = -1;
            return c;
        }
        Span<char> two = stackalloc char[2];
        int n = Read(two);
        if (n == 0)
        {
            return -1;
        }
        if (n == 2)
        {
            _pending = two[1];
        }
        return two[0];
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            input.Dispose();
        }
        base.Dispose(disposing);
    }
}
