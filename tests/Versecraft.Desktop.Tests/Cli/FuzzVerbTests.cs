using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Cli;

[Collection("engine hosts")]
public sealed class FuzzVerbTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_short_seeded_fuzz_of_the_stdio_host_never_crashes_or_hangs_and_ends_with_a_working_load()
    {
        var (code, output) = VerbProcess.Run(_dir, "fuzz", "stdio", "--messages", "1000", "--seed", "3");
        log.WriteLine(output);
        Assert.True(code == 0, output);
        Assert.Contains("0 crashes, 0 hangs", output);
        Assert.Contains("final load worked", output);
    }

    [Fact]
    public void The_fuzz_sends_to_every_host_entry_of_the_module()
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
