using Versecraft.Desktop.Tests.Export;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>Exports killed by SIGKILL, SIGTERM and SIGINT leave nothing behind once the program starts again.</summary>
public sealed class KillFuzzVerbTests(DemoContentFolders folders, ITestOutputHelper log) : IClassFixture<DemoContentFolders>
{
    [Fact]
    public void FourKilledExportsOneOfEachKindLeaveNoDebrisNoFinalFile_AndTheExistingOutUntouched()
    {
        var result = new CliProcess(folders.Root).Run(folders.Root, "fuzz", "kills", "--count", "4", "--seed", "1");
        log.WriteLine(result.ToString());
        Assert.True(result.Code == 0, result.ToString());
        // Four kinds of export and every signal, in a balanced seeded order.
        foreach (var kind in new[] { "NewOut", "OverExisting", "Script", "VideosFolder" })
            Assert.Contains($": {kind} ", result.Stdout);
        Assert.Contains("(SIGKILL ", result.Stdout);
        Assert.DoesNotContain("SIGKILL 0", result.Stdout);
        Assert.DoesNotContain("SIGTERM 0", result.Stdout);
        Assert.DoesNotContain("SIGINT 0", result.Stdout);
        Assert.Contains(", 0 problems", result.Stdout);
    }
}
