using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Tests;

public sealed class ProcessRunnerTests
{
    [Fact]
    public void AFailingToolGivesItsExitCode_AndTheLast50LinesOfStderr()
    {
        // Far more than a pipe buffer of output: stderr must be drained as it comes or the tool would block.
        string[] script = ["-c", "for i in $(seq 1 5000); do echo \"line $i\" >&2; done; exit 3"];
        var error = Assert.Throws<MediaProcessFailedException>(() =>
            ProcessExecution.Run(new SystemProcessRunner(), "/bin/sh", script, TimeSpan.FromSeconds(20), ProcessExecution.ReadAll));

        Assert.Equal(3, error.ExitCode);
        var lines = error.StderrTail.Split('\n');
        Assert.Equal(SystemProcessRunner.StderrLinesKept, lines.Length);
        Assert.Equal("line 4951", lines[0]);
        Assert.Equal("line 5000", lines[^1]);
        Assert.Contains("line 5000", error.Message);
    }

    [Fact]
    public void ArgumentsReachTheToolOneByOneWhateverTheyHold()
    {
        string[] arguments = ["-c", "printf '%s|' \"$@\"", "sh", "two words", "semi;colon", "$HOME", "-i"];
        var output = ProcessExecution.Run(new SystemProcessRunner(), "/bin/sh", arguments, TimeSpan.FromSeconds(10),
            ProcessExecution.ReadAll);

        Assert.Equal("two words|semi;colon|$HOME|-i|", System.Text.Encoding.UTF8.GetString(output));
    }

    [Fact]
    public void AChildThatIsNotWrittenToReadsAnEmptyStandardInput()
    {
        // "cat" copies its standard input: the test runner's own input must not reach it, nor hold it.
        var started = Environment.TickCount64;
        var output = ProcessExecution.Run(new SystemProcessRunner(), "/bin/cat", [], TimeSpan.FromSeconds(10), ProcessExecution.ReadAll);

        Assert.Empty(output);
        Assert.True(Environment.TickCount64 - started < 5_000);
    }

    [Fact]
    public void ChildrenAreStartedWithAParentDeathSignalWhereTheSystemHasOne()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/setpriv"))
            return;
        // The child reports its own signal: 9 (KILL) once set.
        var output = ProcessExecution.Run(new SystemProcessRunner(), "/usr/bin/setpriv", ["--dump"], TimeSpan.FromSeconds(10),
            ProcessExecution.ReadAll);
        Assert.True(SystemProcessRunner.EndsWithParent);
        Assert.Contains("KILL", System.Text.Encoding.UTF8.GetString(output).Split('\n').First(l => l.Contains("death", StringComparison.OrdinalIgnoreCase)));
    }
}
