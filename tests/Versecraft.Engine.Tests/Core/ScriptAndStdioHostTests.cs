using System.Text;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class ScriptAndStdioHostTests
{
    private sealed class Loader : Component
    {
        public readonly List<(long Frame, string Arg)> Got = new();

        [HostEntry]
        public void Load(string arg)
        {
            Got.Add((Engine.Clock.FrameIndex, arg));
            HostCalls.Call("EnableFooter", " ");
        }
    }

    private static (HeadlessHost Host, Loader Loader, ScriptHost Script) Run(params string[] lines)
    {
        var host = new HeadlessHost();
        var tap = new HostCallTap(host.HostApp);
        host.Engine.Services.Add<IHostApp>(tap);
        var loader = host.Create("LoadTemplate").AddComponent<Loader>();
        var script = ScriptHost.Parse("t.jsonl", lines, new Dictionary<string, string> { ["demo"] = "/pack" });
        script.Observe(tap);
        host.Engine.AddSystem(script);
        return (host, loader, script);
    }

    [Fact]
    public void Script_SendsWaitsAndWaitsForHostCalls_InModuleTime()
    {
        var (host, loader, script) = Run(
            "# a comment",
            """{"send": "LoadTemplate.Load", "arg": "{demo}/song.mp3"}""",
            """{"waitFor": "EnableFooter", "timeout": 2}""",
            """{"wait": 1}""",
            """{"send": "LoadTemplate.Load", "arg": {"Json": true}}""");
        using (host)
        {
            host.StepUntil(() => script.IsFinished, 200);
            host.Step();
            Assert.False(script.Failed, script.Failure);
            Assert.Equal("/pack/song.mp3", loader.Got[0].Arg);
            Assert.Equal("{\"Json\": true}", loader.Got[1].Arg);
            // One second of module time (30 frames) between the two deliveries, plus the frame that delivers.
            Assert.InRange(loader.Got[1].Frame - loader.Got[0].Frame, 30, 32);
        }
    }

    [Theory]
    [InlineData("""{"pointer": "tap", "x": 1, "y": 2}""", "\"pointer\" must be")]
    [InlineData("""{"pointer": "down", "x": 1}""", "needs \"x\" and \"y\"")]
    [InlineData("""{"pointer": "down", "x": "left", "y": 2}""", "")]
    [InlineData("""{"pointer": "down", "x": 1, "y": 2, "with": "alt"}""", "\"with\" must be")]
    [InlineData("""{"key": "Space"}""", "unknown key")]
    [InlineData("""{"key": "F13"}""", "unknown key")]
    public void Script_MalformedInputLinesAreSkippedWithTheirNumber(string line, string reason)
    {
        var script = ScriptHost.Parse("t.jsonl", ["""{"type": "ok"}""", line, """{"key": "Escape"}"""]);
        Assert.Equal(2, script.StepCount);
        var problem = Assert.Single(script.Problems);
        Assert.StartsWith("t.jsonl:2: ", problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Script_InputForATargetThatIsNotHere_IsReportedAndTheScriptGoesOn()
    {
        var (host, loader, script) = Run(
            """{"pointer": "down", "x": 10, "y": 10, "target": "panel"}""",
            """{"send": "LoadTemplate.Load", "arg": "after"}""");
        using (host)
        {
            host.StepUntil(() => script.IsFinished, 10);
            host.Step();
            Assert.False(script.Failed);
            Assert.Contains(script.Problems, p => p.Contains("t.jsonl:1: no input \"panel\"", StringComparison.Ordinal));
            Assert.Equal("after", Assert.Single(loader.Got).Arg);
        }
    }

    [Fact]
    public void Script_MalformedLinesAreReportedWithTheirNumber_AndSkipped()
    {
        var (host, loader, script) = Run(
            "{not json",
            """{"send": "NoDot", "arg": ""}""",
            """{"jump": 3}""",
            """{"send": "LoadTemplate.Load", "arg": "ok"}""");
        using (host)
        {
            host.Step(3);
            Assert.Equal(3, script.Problems.Count);
            Assert.StartsWith("t.jsonl:1:", script.Problems[0]);
            Assert.StartsWith("t.jsonl:2:", script.Problems[1]);
            Assert.StartsWith("t.jsonl:3:", script.Problems[2]);
            Assert.Equal("ok", Assert.Single(loader.Got).Arg);
        }
    }

    [Fact]
    public void Script_WaitForTimeout_FailsTheScript()
    {
        var (host, _, script) = Run("""{"waitFor": "createVideo", "timeout": 0.5}""", """{"wait": 0}""");
        using (host)
        {
            host.Step(20);
            Assert.True(script.Failed);
            Assert.Contains("'createVideo' not made within 0.5 s", script.Failure);
            Assert.Contains("t.jsonl:1", script.Failure);
        }
    }

    [Fact]
    public void Stdio_ReadsMessages_WritesCalls_AndReportsBadLines()
    {
        using var host = new HeadlessHost();
        var loader = host.Create("LoadTemplate").AddComponent<Loader>();
        var input = new StringReader("""
            {"receiver":"LoadTemplate","method":"Load","arg":"a?b"}
            garbage
            {"receiver":"LoadTemplate"}
            """);
        var output = new StringWriter();
        var stdio = new StdioHost(input, output);
        host.Engine.Services.Add<IHostApp>(stdio);
        stdio.Pump(host.Engine.Messages);
        Assert.True(stdio.InputClosed);
        host.Step();
        Assert.Equal("a?b", Assert.Single(loader.Got).Arg);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("{\"error\":\"line 2: malformed JSON", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("{\"error\":\"line 3: expected string fields", StringComparison.Ordinal));
        Assert.Contains("{\"call\":\"EnableFooter\",\"args\":[\" \"]}", lines);
    }
}

public sealed class StdioHostHostileInputTests
{
    private sealed class Echo : Component
    {
        public readonly List<string> Got = new();

        [HostEntry]
        public void Load(string arg)
        {
            Got.Add(arg);
            // The text goes back out as it came in: a host call must encode whatever a message held.
            HostCalls.Call("Echo", arg);
        }
    }

    private static (List<string> Lines, Echo Echo) Pump(string input)
    {
        using var host = new HeadlessHost();
        var echo = host.Create("LoadTemplate").AddComponent<Echo>();
        var output = new StringWriter();
        var stdio = new StdioHost(new StringReader(input), output);
        host.Engine.Services.Add<IHostApp>(stdio);
        stdio.Pump(host.Engine.Messages);
        Assert.True(stdio.InputClosed);
        host.Step();
        return (output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(), echo);
    }

    private const string Good = """{"receiver":"LoadTemplate","method":"Load","arg":"after"}""";

    [Theory]
    [InlineData("""{"receiver":"LoadTemplate","method":"Load","arg":"\ud800"}""")]
    [InlineData("""{"receiver":"\udfff","method":"Load","arg":"x"}""")]
    [InlineData("""{"receiver":"LoadTemplate","method":"Lo\ud800ad","arg":"x"}""")]
    public void ALoneSurrogateIsAnsweredAsABadLine_AndTheReaderGoesOn(string line)
    {
        var (lines, echo) = Pump(line + "\n" + Good + "\n");
        Assert.StartsWith("{\"error\":\"line 1: ", lines[0], StringComparison.Ordinal);
        Assert.Equal(["after"], echo.Got);
    }

    [Fact]
    public void TheReaderWaits_WhileTheMainThreadIsBehind_AndLosesNoLine()
    {
        // Far more lines than may wait: the reader holds back until frames take them, and every one arrives.
        int lines = StdioHost.MaxQueuedMessages * 3;
        var input = new StringBuilder();
        for (int i = 0; i < lines; i++)
        {
            input.Append(Good).Append('\n');
        }
        using var host = new HeadlessHost();
        var echo = host.Create("LoadTemplate").AddComponent<Echo>();
        var stdio = new StdioHost(new StringReader(input.ToString()), new StringWriter());
        host.Engine.Services.Add<IHostApp>(stdio);
        var reader = new Thread(() => stdio.Pump(host.Engine.Messages));
        reader.Start();
        int most = 0;
        for (int frame = 0; frame < 10_000 && !(stdio.InputClosed && host.Engine.Messages.QueuedCount == 0); frame++)
        {
            most = Math.Max(most, host.Engine.Messages.QueuedCount);
            Thread.Sleep(1);
            host.Step();
        }
        reader.Join();

        Assert.Equal(lines, echo.Got.Count);
        Assert.InRange(most, 1, StdioHost.MaxQueuedMessages);
    }

    [Theory]
    [InlineData(4096)]
    [InlineData(16 * 1024)]
    [InlineData(1000)]
    public async Task ALineIsTakenAsSoonAsItHasArrivedWhateverItsLength(int bytes)
    {
        // A reader that waits to fill its buffer held a complete line when the pipe's data ended at the buffer's size.
        using var server = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out);
        using var client = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, server.ClientSafePipeHandle);
        // Exactly that many bytes, a two-byte character among them.
        string line = "é" + new string('x', bytes - 3) + "\n";
        server.Write(Encoding.UTF8.GetBytes(line));
        server.Flush();
        var reader = new BoundedLineReader(new PipeTextReader(client), StdioHost.MaxLineLength);

        var read = Task.Run(() => reader.ReadLine(out _));

        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal(line[..^1], await read);
    }

    [Fact]
    public async Task CharactersCutBetweenTwoWritesArriveWhole()
    {
        using var server = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out);
        using var client = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, server.ClientSafePipeHandle);
        var bytes = Encoding.UTF8.GetBytes("a\U0001F600b€\n");
        var reader = new BoundedLineReader(new PipeTextReader(client), StdioHost.MaxLineLength);
        var read = Task.Run(() => reader.ReadLine(out _));
        foreach (var b in bytes)
        {
            server.WriteByte(b);
            server.Flush();
            Thread.Sleep(2);
        }

        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal("a\U0001F600b€", await read);
    }

    [Fact]
    public void AByteOrderMark_BeforeTheFirstLineIsNoError()
    {
        var (lines, echo) = Pump("\uFEFF" + Good + "\n" + Good + "\n");
        Assert.DoesNotContain(lines, l => l.Contains("\"error\"", StringComparison.Ordinal));
        Assert.Equal(["after", "after"], echo.Got);
    }

    [Fact]
    public void ALineOverTheLimitIsRefusedUnread_AndTheNextLineIsTaken()
    {
        string huge = new('x', StdioHost.MaxLineLength + 10);
        var (lines, echo) = Pump(huge + "\n" + Good);
        Assert.StartsWith("{\"error\":\"line 1: longer than", lines[0], StringComparison.Ordinal);
        Assert.Equal(["after"], echo.Got);
    }

    [Fact]
    public void TextWithACutSurrogatePairGoesOutAsValidJson()
    {
        // A raw (unescaped) high surrogate alone in a .NET string, as a script or another caller may hand over.
        var output = new StringWriter();
        new StdioHost(new StringReader(""), output).Call("Echo", "a\ud83d", 3);
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        Assert.Equal("a\uFFFD", doc.RootElement.GetProperty("args")[0].GetString());
    }
}
