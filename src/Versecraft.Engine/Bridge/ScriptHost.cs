using System.Numerics;
using System.Text.Json;
using Versecraft.Engine.Input;

namespace Versecraft.Engine;

/// <summary>Plays a script of host messages and waits, one JSON object a line, against the running module.</summary>
/// <remarks>
/// Lines: <c>{"send": "Receiver.Method", "arg": "..."}</c>, <c>{"wait": seconds}</c> of module time, and
/// <c>{"waitFor": "HostCall", "timeout": seconds}</c> (a timeout fails the script), and input:
/// <c>{"pointer": "down"|"move"|"up", "x": px, "y": px}</c> at virtual-screen pixels (y down; <c>"target": "panel"</c>
/// for the desktop panel's pixels), <c>{"type": "text"}</c> and <c>{"key": "Enter"}</c> for the focused text field.
/// Input lines of one frame play in order in the next frame. Blank lines and lines
/// starting with <c>#</c> or <c>//</c> are skipped. Placeholders such as <c>{demo}</c> in strings are expanded.
/// A malformed line is reported with its number and skipped; the script goes on.
/// </remarks>
public sealed class ScriptHost : IFrameSystem
{
    private readonly List<ScriptStep> _steps;
    private readonly HashSet<string> _seenCalls = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private int _index;
    private double _waitUntil = double.NaN;
    private long _waitForSince = -1;
    private readonly object _gate = new();
    private bool _finishedRaised;

    private ScriptHost(string name, List<ScriptStep> steps, List<string> problems)
    {
        Name = name;
        _steps = steps;
        _problems.AddRange(problems);
    }

    public string Name { get; }

    public int StepCount => _steps.Count;

    /// <summary>Malformed lines and failures, each with its line number.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public bool IsFinished => _index >= _steps.Count || Failed;

    public bool Failed { get; private set; }

    public string? Failure { get; private set; }

    /// <summary>Raised once when the script has played its last line or failed.</summary>
    public event Action<ScriptHost>? Finished;

    public static ScriptHost Load(string path, IReadOnlyDictionary<string, string>? placeholders = null) =>
        Parse(Path.GetFileName(path), ReadLines(path), placeholders);

    /// <summary>The largest script file read.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    private static string[] ReadLines(string path)
    {
        using var reader = new StreamReader(LocalFile.OpenRead(path, MaxScriptBytes));
        return reader.ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
    }

    public static ScriptHost Parse(string name, IEnumerable<string> lines, IReadOnlyDictionary<string, string>? placeholders = null)
    {
        var steps = new List<ScriptStep>();
        var problems = new List<string>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                steps.Add(ParseLine(line, number, placeholders));
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                string problem = $"{name}:{number}: {Describe(ex)} — line skipped";
                problems.Add(problem);
                Log.Warn("Script " + problem);
            }
        }
        return new ScriptHost(name, steps, problems);
    }

    /// <summary>The fault in words: a JSON reader's message without its internal positions, and the column instead.</summary>
    private static string Describe(Exception ex)
    {
        if (ex is not JsonException json)
        {
            return ex.Message;
        }
        string text = json.Message;
        int cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal) is var l and >= 0 ? l : text.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            text = text[..cut];
        }
        text = text.TrimEnd().TrimEnd('.');
        return json.BytePositionInLine is { } column ? $"not valid JSON at column {column + 1}: {text}" : "not valid JSON: " + text;
    }

    private static ScriptStep ParseLine(string line, int number, IReadOnlyDictionary<string, string>? placeholders)
    {
        using var doc = JsonDocument.Parse(line);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected a JSON object");
        }
        if (e.TryGetProperty("send", out var send))
        {
            string target = send.GetString() ?? string.Empty;
            int dot = target.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0 || dot == target.Length - 1)
            {
                throw new FormatException($"\"send\" must be \"Receiver.Method\" (got \"{target}\")");
            }
            string arg = e.TryGetProperty("arg", out var a)
                ? a.ValueKind == JsonValueKind.String ? a.GetString() ?? string.Empty : a.GetRawText()
                : string.Empty;
            return new ScriptStep(number, ScriptOp.Send, target[..dot], target[(dot + 1)..], Expand(arg, placeholders), 0);
        }
        if (e.TryGetProperty("wait", out var wait))
        {
            double seconds = wait.GetDouble();
            if (seconds < 0 || double.IsNaN(seconds))
            {
                throw new FormatException("\"wait\" must be zero or more seconds");
            }
            return new ScriptStep(number, ScriptOp.Wait, "", "", "", seconds);
        }
        if (e.TryGetProperty("waitFor", out var waitFor))
        {
            double timeout = e.TryGetProperty("timeout", out var t) ? t.GetDouble() : 30;
            return new ScriptStep(number, ScriptOp.WaitFor, waitFor.GetString() ?? "", "", "", timeout);
        }
        if (e.TryGetProperty("pointer", out var pointer))
        {
            var phase = pointer.GetString() switch
            {
                "down" => PointerPhase.Down,
                "move" => PointerPhase.Move,
                "up" => PointerPhase.Up,
                var other => throw new FormatException($"\"pointer\" must be \"down\", \"move\" or \"up\" (got \"{other}\")"),
            };
            if (!e.TryGetProperty("x", out var x) || !e.TryGetProperty("y", out var y))
            {
                throw new FormatException("a pointer line needs \"x\" and \"y\"");
            }
            var position = new Vector2(x.GetSingle(), y.GetSingle());
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            {
                throw new FormatException("\"x\" and \"y\" must be numbers");
            }
            var with = PointerModifiers.None;
            if (e.TryGetProperty("with", out var withValue))
            {
                with = withValue.GetString() switch
                {
                    "shift" => PointerModifiers.Shift,
                    "control" => PointerModifiers.Control,
                    "right" => PointerModifiers.Right,
                    var other => throw new FormatException($"\"with\" must be \"shift\", \"control\" or \"right\" (got \"{other}\")"),
                };
            }
            return new ScriptStep(number, ScriptOp.Pointer, Target(e), phase.ToString(), "", 0) { Position = position, Phase = phase, With = with };
        }
        if (e.TryGetProperty("type", out var type))
        {
            return new ScriptStep(number, ScriptOp.Type, Target(e), "", Expand(type.GetString() ?? "", placeholders), 0);
        }
        if (e.TryGetProperty("key", out var keyName))
        {
            var name = keyName.GetString() ?? "";
            // Escape is the back key; only the keys of text entry are accepted.
            var key = name == "Escape" ? Key.Back
                : Enum.TryParse<Key>(name, ignoreCase: false, out var k) && k is not (Key.Screenshot or Key.Space or Key.Back) ? k
                : throw new FormatException($"unknown key \"{name}\" (Enter, Escape, Backspace, Delete, Left, Right, Home, End)");
            return new ScriptStep(number, ScriptOp.Key, Target(e), "", "", 0) { Key = key };
        }
        throw new FormatException("expected one of \"send\", \"wait\", \"waitFor\", \"pointer\", \"type\", \"key\"");
    }

    private static string Target(JsonElement e) =>
        e.TryGetProperty("target", out var t) ? t.GetString() ?? InputSystem.ScreenTarget : InputSystem.ScreenTarget;

    private static string Expand(string text, IReadOnlyDictionary<string, string>? placeholders)
    {
        if (placeholders is null || text.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return text;
        }
        foreach (var (key, value) in placeholders)
        {
            text = text.Replace("{" + key + "}", value, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Listens to the host calls the module makes (for "waitFor").</summary>
    public void Observe(HostCallTap tap) => tap.Called += OnHostCall;

    public void OnHostCall(HostCall call)
    {
        lock (_gate)
        {
            _seenCalls.Add(call.Name);
        }
    }

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate || _finishedRaised)
        {
            return;
        }
        Advance(host);
        if (IsFinished)
        {
            _finishedRaised = true;
            Finished?.Invoke(this);
        }
    }

    private void Advance(EngineHost host)
    {
        double now = host.Clock.UnscaledTime;
        while (_index < _steps.Count && !Failed)
        {
            var step = _steps[_index];
            switch (step.Op)
            {
                case ScriptOp.Send:
                    host.Messages.Send(step.Receiver, step.Method, step.Argument);
                    _index++;
                    continue;
                case ScriptOp.Pointer or ScriptOp.Type or ScriptOp.Key:
                    Inject(host, step);
                    _index++;
                    continue;
                case ScriptOp.Wait:
                    if (double.IsNaN(_waitUntil))
                    {
                        _waitUntil = now + step.Seconds;
                    }
                    if (now + 1e-9 < _waitUntil)
                    {
                        return;
                    }
                    _waitUntil = double.NaN;
                    _index++;
                    continue;
                case ScriptOp.WaitFor:
                    if (_waitForSince < 0)
                    {
                        _waitForSince = host.Clock.FrameIndex;
                        _waitUntil = now + step.Seconds;
                        lock (_gate)
                        {
                            _seenCalls.Clear();
                        }
                    }
                    bool seen;
                    lock (_gate)
                    {
                        seen = _seenCalls.Contains(step.Receiver);
                    }
                    if (seen)
                    {
                        _waitForSince = -1;
                        _waitUntil = double.NaN;
                        _index++;
                        continue;
                    }
                    if (now + 1e-9 >= _waitUntil)
                    {
                        Fail($"{Name}:{step.Line}: host call '{step.Receiver}' not made within {step.Seconds:0.###} s");
                    }
                    return;
            }
        }
    }

    private void Inject(EngineHost host, ScriptStep step)
    {
        string target = step.Receiver;
        var input = host.GetSystems<InputSystem>().FirstOrDefault(s => s.Target == target);
        if (input is null && target == InputSystem.ScreenTarget)
        {
            // Headless runs have no pointer of their own: the script's is the screen's.
            input = InputSystem.Install(host, new ScriptedInput());
        }
        if (input is null)
        {
            string problem = $"{Name}:{step.Line}: no input \"{target}\" here — line skipped";
            _problems.Add(problem);
            Log.Warn("Script " + problem);
            return;
        }
        switch (step.Op)
        {
            case ScriptOp.Pointer:
                input.InjectPointer(step.Phase, step.Position * input.ScriptScale, step.With);
                break;
            case ScriptOp.Type:
                input.InjectText(step.Argument);
                break;
            default:
                input.InjectKey(step.Key);
                break;
        }
    }

    private void Fail(string message)
    {
        Failed = true;
        Failure = message;
        _problems.Add(message);
        Log.Error("Script failed: " + message);
    }

    private enum ScriptOp
    {
        Send,
        Wait,
        WaitFor,
        Pointer,
        Type,
        Key,
    }

    /// <remarks>For input lines <see cref="Receiver"/> is the input's target.</remarks>
    private sealed record ScriptStep(int Line, ScriptOp Op, string Receiver, string Method, string Argument, double Seconds)
    {
        public Vector2 Position { get; init; }
        public PointerPhase Phase { get; init; }
        public PointerModifiers With { get; init; }
        public Key Key { get; init; }
    }
}
