using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Cli;

public sealed class FuzzVerbTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AShortSeededFuzzOfTheStdioHostNeverCrashesOrHangs_AndEndsWithAWorkingLoad()
    {
        var (code, output) = VerbProcess.Run(_dir, "fuzz", "stdio", "--messages", "1000", "--seed", "3");
        log.WriteLine(output);
        Assert.True(code == 0, output);
        Assert.Contains("0 crashes, 0 hangs", output);
        Assert.Contains("final load worked", output);
    }

    [Fact]
    public void TheFuzzSendsToEveryHostEntryOfTheModule()
    {
        var known = Versecraft.Tools.Fuzz.StdioFuzz.Known;
        Assert.True(known.Length > 80, $"{known.Length} host entries");
        Assert.Contains(("LyricsImageManager", "ChangeTransitionInLyrics"), known);
        Assert.Contains(("LoadTemplate", "LoadSlideShowData"), known);
        Assert.Contains(("SelectVideo", "VideoEditingData"), known);
        Assert.Contains(("AddAudioLoding", "addAudioSuccess"), known);
        Assert.Equal(known.Length, known.Distinct().Count());
    }
}
