namespace Versecraft.Engine.Media;

/// <summary>A media file or media tool failed: missing, unreadable, corrupt, or the tool itself failed.</summary>
public class MediaException : Exception
{
    public MediaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The media tools (ffmpeg, ffprobe) are not installed or not where they were said to be.</summary>
public sealed class MediaToolMissingException(string message) : MediaException(message);

/// <summary>The file is missing, empty, truncated, or holds no stream of the kind asked for.</summary>
public sealed class MediaFileException(string path, string reason)
    : MediaException($"{TextClip.Quote(path, 160)}: {reason}")
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>A media tool exited with a nonzero code; <see cref="StderrTail"/> holds its last lines of output.</summary>
public sealed class MediaProcessFailedException(string tool, int exitCode, string stderrTail)
    : MediaException($"{tool} failed with exit code {exitCode}: {LastLine(stderrTail)}")
{
    public string Tool { get; } = tool;
    public int ExitCode { get; } = exitCode;
    public string StderrTail { get; } = stderrTail;

    private static string LastLine(string tail)
    {
        var lines = tail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no output)" : lines[^1];
    }
}

/// <summary>A media operation took longer than its time limit and was stopped.</summary>
public sealed class MediaTimeoutException(string what, TimeSpan limit)
    : MediaException($"{what} did not finish within {limit.TotalSeconds:0.#} s and was stopped");
