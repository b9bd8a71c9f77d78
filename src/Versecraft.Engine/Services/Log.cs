namespace Versecraft.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message, Exception? Exception)
{
    public override string ToString() =>
        $"{TimeUtc:HH:mm:ss.fff} {Level.ToString().ToUpperInvariant(),-7} {Message}{(Exception is null ? "" : " | " + Exception.GetType().Name + ": " + Exception.Message)}";
}

/// <summary>Receives log lines; sinks must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log: every guarded failure of the module is written here. Thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The longest message a log line keeps; the rest is cut (callers quote outside text far shorter).</summary>
    public const int MaxMessageLength = 2_000;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warn(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message, Exception? ex = null) => Write(LogLevel.Error, message, ex);

    public static void Write(LogLevel level, string message, Exception? ex)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        var entry = new LogEntry(DateTime.UtcNow, level, TextClip.Clip(message ?? string.Empty, MaxMessageLength), ex);
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // No log line is worth the process: a full disk, a log file the user may not write or text a sink
                // cannot encode is dropped, and the other sinks go on.
            }
        }
    }
}

/// <summary>Keeps log lines in memory (tests, the desktop panel).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    public int Capacity { get; init; } = 10_000;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_entries.Count >= Capacity)
            {
                _entries.RemoveAt(0);
            }
            _entries.Add(entry);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}

/// <summary>Writes the log to a file, starting a new one past a size limit and keeping a few old ones.</summary>
/// <remarks>
/// Several processes may share the file: each line is one append (one write call on a file opened for appending),
/// so lines from processes running at once never cut into each other, and the file is opened for each line, so
/// every process follows a rotation made by another.
/// </remarks>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    // Never throws on text it cannot encode: a lone surrogate becomes U+FFFD.
    private static readonly System.Text.Encoding Utf8 = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private bool _unwritable;

    public RotatingFileLogSink(string path, long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
    }

    public string Path => _path;

    public void Write(in LogEntry entry)
    {
        string text = entry.ToString() + "\n";
        if (entry.Exception is not null && entry.Level == LogLevel.Error)
        {
            text += entry.Exception + "\n";
        }
        byte[] bytes = Utf8.GetBytes(text);
        lock (_gate)
        {
            if (_unwritable)
            {
                return;
            }
            long length;
            try
            {
                length = LocalFile.Append(_path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once on the terminal; the other sinks go on.
                _unwritable = true;
                Console.Error.WriteLine($"The log file '{_path}' cannot be written ({ex.Message}); logging goes on without it.");
                return;
            }
            if (length > _maxBytes)
            {
                try
                {
                    Rotate();
                }
                catch (IOException)
                {
                    // Another process rotated it first.
                }
            }
        }
    }

    private void Rotate()
    {
        for (int i = _keep - 1; i >= 1; i--)
        {
            string from = $"{_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, $"{_path}.{i + 1}", overwrite: true);
            }
        }
        File.Move(_path, _path + ".1", overwrite: true);
        string oldest = $"{_path}.{_keep + 1}";
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }
    }

    public void Dispose()
    {
    }
}
