/*
 * Checks what run.sh and test.sh decide by running copies of them in a temporary tree where the
 * program, dotnet and the prerequisites script are small shell stubs. WriteScript makes the stubs,
 * RepositoryRoot finds the real scripts to copy, and Run starts a script and collects its result.
 * Because the stubs print known text and exit with known codes, the output and status can be
 * compared exactly.
 */
using System.Diagnostics;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>
/// run.sh and test.sh, each copied into a tree of stubs (a stand-in program, a stand-in dotnet), so that what the
/// script itself decides is seen without building anything.
/// </summary>
public sealed class LauncherScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-launcher-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void RunSh_CalledThroughASymlinkFromAnotherFolder_RunsItsOwnProgram_AndLeavesNothingThere()
    {
        string repo = Path.Combine(_dir, "repo");
        Directory.CreateDirectory(repo);
        File.Copy(Path.Combine(RepositoryRoot(), "run.sh"), Path.Combine(repo, "run.sh"));
        string release = Path.Combine(repo, "src", "Versecraft.Desktop", "bin", "Release");
        // Echoes its arguments, so the output shows both that this program was started and what
        // was passed on to it.
        WriteScript(Path.Combine(release, "net10.0", "versecraft"), "echo \"ran $*\"");
        // Together with the stub program this makes the tree look built, so that run.sh has
        // nothing to build.
        File.WriteAllText(Path.Combine(release, ".run-stamp"), "");
        string elsewhere = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(elsewhere);
        // The link has another name and sits in another folder than its target, so a script that
        // took its own location from the calling path would look for the program in the wrong
        // place.
        File.CreateSymbolicLink(Path.Combine(elsewhere, "versecraft"), Path.Combine(repo, "run.sh"));

        var result = Run(elsewhere, Path.Combine(elsewhere, "versecraft"), ["--version"], path: null);

        Assert.True(result.Code == 0, result.ToString());
        // An exact match: anything else the script wrote to standard output would fail here.
        Assert.Equal("ran --version\n", result.Stdout);
        // Only the link itself may be there; a build folder or stamp made relative to the caller
        // would show up.
        Assert.Equal(["versecraft"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
    }

    // What a test run printed, by case name (the texts stay out of the test names, which test.sh counts in too).
    private static readonly Dictionary<string, string> LoggerOutputs = new(StringComparer.Ordinal)
    {
        // The normal-verbosity console logger prints no "Failed:" count when every test passed.
        ["normal, all passed"] = "Test Run Successful.\nTotal tests: 37\n     Passed: 37\n Total time: 3.5 Seconds",
        ["minimal, two projects"] = "Passed!  - Failed:     0, Passed:     5, Skipped:     1, Total:     6\nPassed!  - Failed:     0, Passed:     2, Skipped:     0, Total:     2",
        ["minimal, one failed"] = "Failed!  - Failed:     1, Passed:     4, Skipped:     0, Total:     5",
    };

    /// <summary>
    /// The counts are sums over the printed projects: 5 + 2 passed and 1 + 0 skipped give "7
    /// passed, 0 failed, 1 skipped". A count that is not printed, as in the first row, is taken as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("normal, all passed", 0, "tests: 37 passed, 0 failed, 0 skipped")]
    [InlineData("minimal, two projects", 0, "tests: 7 passed, 0 failed, 1 skipped")]
    [InlineData("minimal, one failed", 1, "tests: 4 passed, 1 failed, 0 skipped")]
    public void TestSh_CountsWhatTheLoggerPrinted_AndExitsWithTheTestsStatus(string run, int status, string summary)
    {
        string output = LoggerOutputs[run];
        string tree = Path.Combine(_dir, "tree");
        Directory.CreateDirectory(tree);
        File.Copy(Path.Combine(RepositoryRoot(), "test.sh"), Path.Combine(tree, "test.sh"));
        WriteScript(Path.Combine(tree, "scripts", "prereqs.sh"), "exit 0");
        string tools = Path.Combine(_dir, "tools");
        File.WriteAllText(Path.Combine(_dir, "output.txt"), output + "\n");
        // Calls other than "dotnet test" succeed silently, so the logger text appears once and the
        // status comes from the test step alone.
        WriteScript(Path.Combine(tools, "dotnet"),
            $"[ \"$1\" = test ] || exit 0\ncat '{Path.Combine(_dir, "output.txt")}'\nexit {status}");

        // The stub folder goes first in PATH to win over an installed dotnet; the rest stays
        // because the script needs the usual tools.
        var result = Run(tree, Path.Combine(tree, "test.sh"), [], path: tools + ":" + Environment.GetEnvironmentVariable("PATH"));

        Assert.True(result.Code == status, result.ToString());
        // Only the end is compared, since the logger's own output may come before the summary.
        Assert.EndsWith(summary + "\n", result.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs a script to its end, with a limit of one minute. A null path leaves the inherited PATH
    /// as it is.
    /// </summary>
    private static CliResult Run(string workingDirectory, string script, string[] args, string? path)
    {
        var start = new ProcessStartInfo(script)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // A display that is set keeps test.sh from starting its own X server.
        start.Environment["DISPLAY"] = ":999";
        if (path is not null)
        {
            start.Environment["PATH"] = path;
        }
        using var p = Process.Start(start)!;
        // Both streams are drained while the script runs; reading them one after the other could
        // hang once the unread pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the script did not finish: " + script);
        return new CliResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Writes an sh script, makes missing parent folders and sets the execute bit, without which a
    /// new file could not be started.
    /// </summary>
    private static void WriteScript(string path, string body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the nearest one holding both run.sh and
    /// test.sh, and throws if the root is passed without a match.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")) && File.Exists(Path.Combine(dir.FullName, "test.sh")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
