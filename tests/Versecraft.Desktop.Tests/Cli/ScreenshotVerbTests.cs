using System.Buffers.Binary;
using System.Diagnostics;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

public sealed class ScreenshotVerbTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output) RunVerb(params string[] args) => VerbProcess.Run(_dir, args);

    [Fact]
    public void Screenshot_SavesTheVirtualScreenAtTheAskedModuleTime()
    {
        string script = Path.Combine(_dir, "aspect.jsonl");
        File.WriteAllLines(script, ["""{"send": "VideoSizeSelector.PreviewLoader", "arg": "1"}""", """{"wait": 0.5}"""]);
        string png = Path.Combine(_dir, "shot.png");
        var (code, output) = RunVerb("screenshot", "--script", script, "--at", "1", "--out", png, "--screen", "360x640");
        Assert.True(code == 0, output);
        var header = File.ReadAllBytes(png).AsSpan(0, 24);
        Assert.Equal(0x89, header[0]);
        Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(header[16..]));
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        Assert.Contains("at 1 s of module time", output);
    }

    [Fact]
    public void TheScreenFlag_WinsOverTheStoredSize_ForItsRunOnly()
    {
        string config = Path.Combine(_dir, "config", "versecraft");
        Directory.CreateDirectory(config);
        string prefs = Path.Combine(config, "preferences.json");
        const string stored = """{"Quality": 720, "Width": 480, "Height": 854, "ResolutionStored": 1}""";
        File.WriteAllText(prefs, stored);
        string script = Path.Combine(_dir, "wait.jsonl");
        File.WriteAllLines(script, ["""{"wait": 0.5}"""]);
        string png = Path.Combine(_dir, "shot.png");

        var (code, output) = RunVerb("screenshot", "--script", script, "--at", "1", "--out", png, "--screen", "360x640");

        Assert.True(code == 0, output);
        var header = File.ReadAllBytes(png).AsSpan(0, 24);
        Assert.Equal((360, 640), (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..])));
        var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)).RootElement;
        Assert.Equal((480, 854), (kept.GetProperty("Width").GetInt32(), kept.GetProperty("Height").GetInt32()));
    }

    [Fact]
    public void Screenshot_OfAMissingScript_SaysSo_AndFails()
    {
        var (code, output) = RunVerb("screenshot", "--script", Path.Combine(_dir, "none.jsonl"), "--at", "1", "--out", Path.Combine(_dir, "x.png"));
        Assert.Equal(2, code);
        Assert.Contains("does not exist", output);
    }
}
