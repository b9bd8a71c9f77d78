namespace Versecraft.Lyrics.Import;

/// <summary>A lyrics file that cannot be read as a whole; the message names the line and what is wrong there.</summary>
public sealed class LyricsReadException : Exception
{
    public LyricsReadException(string message) : base(message) { }

    public LyricsReadException(int line, string message) : base($"line {line}: {message}") { }

    public LyricsReadException() { }

    public LyricsReadException(string message, Exception inner) : base(message, inner) { }
}
