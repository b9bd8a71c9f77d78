using System.Text;

namespace Versecraft.Engine;

/// <summary>Reads lines from a text stream, holding at most a given number of characters of any one line.</summary>
/// <remarks>A longer line is read to its end and dropped, so that a stream without line breaks cannot fill the memory.</remarks>
public sealed class BoundedLineReader
{
    private readonly TextReader _input;
    private readonly int _maxLength;
    private readonly char[] _buffer = new char[64 * 1024];
    private int _start;
    private int _end;

    public BoundedLineReader(TextReader input, int maxLength)
    {
        _input = input;
        _maxLength = maxLength;
    }

    /// <summary>The next line without its line break; null at the end of the input.</summary>
    /// <param name="tooLong">True when the line was longer than the limit: the text returned is then empty.</param>
    public string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        var line = new StringBuilder();
        bool any = false;
        while (true)
        {
            if (_start == _end)
            {
                _start = 0;
                _end = _input.Read(_buffer, 0, _buffer.Length);
                if (_end <= 0)
                {
                    _end = 0;
                    return any ? Finish(line, tooLong) : null;
                }
            }
            any = true;
            int newline = Array.IndexOf(_buffer, '\n', _start, _end - _start);
            int stop = newline < 0 ? _end : newline;
            if (!tooLong)
            {
                if (line.Length + (stop - _start) > _maxLength)
                {
                    tooLong = true;
                    line.Clear();
                }
                else
                {
                    line.Append(_buffer, _start, stop - _start);
                }
            }
            if (newline >= 0)
            {
                _start = newline + 1;
                return Finish(line, tooLong);
            }
            _start = _end;
        }
    }

    private static string Finish(StringBuilder line, bool tooLong)
    {
        if (tooLong)
        {
            return string.Empty;
        }
        if (line.Length > 0 && line[^1] == '\r')
        {
            line.Length--;
        }
        return line.ToString();
    }
}
