using System.Text.Json;

namespace Versecraft.Engine;

/// <summary>Host messages in and host calls out as JSON lines, for an external host process.</summary>
/// <remarks>
/// In: <c>{"receiver": "...", "method": "...", "arg": "..."}</c> per line. Out: <c>{"call": "Name", "args": [...]}</c>
/// per host call, and <c>{"error": "line N: ..."}</c> for a malformed input line, which is skipped.
/// </remarks>
public sealed class StdioHost : IHostApp, IDisposable
{
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly object _writeGate = new();
    private Thread? _reader;
    private volatile bool _stopping;

    public StdioHost(TextReader input, TextWriter output)
    {
        _input = input;
        _output = output;
    }

    /// <summary>Set when standard input ended (the external host went away).</summary>
    public bool InputClosed { get; private set; }

    /// <summary>Starts reading messages on a background thread and queuing them into the engine.</summary>
    public void Start(HostMessageDispatcher messages)
    {
        _reader = new Thread(() => Pump(messages)) { IsBackground = true, Name = "stdio host" };
        _reader.Start();
    }

    /// <summary>How many messages may wait for the main thread before the reader stops reading.</summary>
    public const int MaxQueuedMessages = 1000;

    /// <summary>How many characters of arguments may wait before the reader stops reading (64 M).</summary>
    public const long MaxQueuedCharacters = 64L * 1024 * 1024;

    /// <summary>The longest input line taken as a message, in characters; a longer one is answered as an error.</summary>
    public const int MaxLineLength = 8 * 1024 * 1024;

    /// <summary>Reads input lines until the input ends, queuing each message; blocks the calling thread.</summary>
    public void Pump(HostMessageDispatcher messages)
    {
        var lines = new BoundedLineReader(_input, MaxLineLength);
        int number = 0;
        try
        {
            while (!_stopping)
            {
                // Reading waits while the main thread is behind: what a host writes meanwhile stays in the pipe.
                messages.WaitForRoom(MaxQueuedMessages, MaxQueuedCharacters, () => _stopping);
                string? line;
                bool tooLong;
                try
                {
                    line = lines.ReadLine(out tooLong);
                }
                catch (IOException)
                {
                    break;
                }
                if (line is null)
                {
                    break;
                }
                number++;
                if (number == 1 && line.StartsWith('\uFEFF'))
                {
                    // A byte order mark that an editor or a host's writer put before the first line.
                    line = line[1..];
                }
                try
                {
                    Take(messages, number, line, tooLong);
                }
                catch (Exception ex)
                {
                    // Whatever one line holds, the reader goes on with the next.
                    Log.Error($"stdio line {number} could not be taken", ex);
                }
            }
        }
        finally
        {
            InputClosed = true;
        }
    }

    private void Take(HostMessageDispatcher messages, int number, string line, bool tooLong)
    {
        string error;
        if (tooLong)
        {
            error = $"longer than {MaxLineLength:N0} characters";
        }
        else if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        else if (TryParse(line, out var message, out error))
        {
            messages.Send(message);
            return;
        }
        Log.Warn($"stdio line {number}: {error}");
        WriteLine(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("error", TextClip.Scrub($"line {number}: {error}"));
            writer.WriteEndObject();
        });
    }

    /// <summary>Reads one input line; false with the reason when it is not a message.</summary>
    public static bool TryParse(string line, out HostMessage message, out string error)
    {
        message = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object)
            {
                error = "expected a JSON object";
                return false;
            }
            if (!e.TryGetProperty("receiver", out var r) || r.ValueKind != JsonValueKind.String ||
                !e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                error = "expected string fields \"receiver\" and \"method\"";
                return false;
            }
            string arg = e.TryGetProperty("arg", out var a)
                ? a.ValueKind == JsonValueKind.String ? a.GetString() ?? "" : a.GetRawText()
                : "";
            message = new HostMessage(r.GetString()!, m.GetString()!, arg);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = "malformed JSON: " + ex.Message;
            return false;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON whose string is not text, such as a lone surrogate ("\ud800").
            error = "not a text string: " + ex.Message;
            return false;
        }
    }

    public void Call(string name, params object[] args) => WriteLine(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("call", TextClip.Scrub(name));
        writer.WriteStartArray("args");
        foreach (var a in args)
        {
            switch (a)
            {
                case string s: writer.WriteStringValue(TextClip.Scrub(s)); break;
                case bool b: writer.WriteBooleanValue(b); break;
                case int i: writer.WriteNumberValue(i); break;
                case float f: writer.WriteNumberValue(f); break;
                case double d: writer.WriteNumberValue(d); break;
                case long l: writer.WriteNumberValue(l); break;
                default: writer.WriteStringValue(TextClip.Scrub(a?.ToString() ?? "")); break;
            }
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    private void WriteLine(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }
        lock (_writeGate)
        {
            _output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
            _output.Flush();
        }
    }

    public void Dispose() => _stopping = true;
}
