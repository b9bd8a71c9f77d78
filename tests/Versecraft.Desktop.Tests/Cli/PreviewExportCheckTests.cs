using System.Diagnostics;
using Versecraft.Desktop.Checks;
using Versecraft.Desktop.Tests.Export;
using Versecraft.Tools.Fuzz;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>
/// The checks of the rows, run by <c>check</c> in processes of their own, a few at a time from the first row on; each
/// row waits for its own.
/// </summary>
public sealed class SequenceChecks : IDisposable
{
    private readonly DemoContentFolders _folders = new();
    private readonly ChildRuns<CheckRun> _runs;

    public SequenceChecks() => _runs = new ChildRuns<CheckRun>(3, PreviewExportCheckTests.RowNames, row =>
    {
        var program = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        program.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Versecraft.Desktop.dll"));
        return SequenceFuzz.CheckInChild(ScriptOf(row), program);
    });

    public CheckRun Result(string row) => _runs.Result(row);

    /// <summary>A row's script: a file of Sequences/, or a seeded sequence written out ("seed S/I").</summary>
    private string ScriptOf(string row)
    {
        if (!row.StartsWith("seed ", StringComparison.Ordinal))
        {
            return Path.Combine(AppContext.BaseDirectory, "Sequences", row + ".jsonl");
        }
        var parts = row["seed ".Length..].Split('/');
        var steps = SequenceFuzz.Generate(SequenceFuzz.SequenceSeed(int.Parse(parts[0]), int.Parse(parts[1])));
        string path = _folders.Out(row.Replace(' ', '-').Replace('/', '-') + ".jsonl");
        File.WriteAllLines(path, SequenceFuzz.ScriptLines(steps, SequenceFuzz.Describe(steps)));
        return path;
    }

    public void Dispose()
    {
        _runs.Dispose();
        _folders.Dispose();
    }
}

/// <summary>
/// Sequences of choices played in the preview and exported: the preview's video area and the export's frames must
/// agree. The rows named in <see cref="ExpectedToDisagree"/> are faults of today's code between content kinds; they
/// must still disagree until their fix lands, when the row leaves the list.
/// </summary>
public sealed class PreviewExportCheckTests(SequenceChecks checks, ITestOutputHelper output) : IClassFixture<SequenceChecks>
{
    /// <summary>The rows whose preview and export disagree on today's code (each a fault between content kinds): none now.</summary>
    public static readonly IReadOnlySet<string> ExpectedToDisagree = new HashSet<string>(StringComparer.Ordinal)
    {
    };

    /// <summary>
    /// Every script of Sequences/ by its name, and seeded sequences of <c>fuzz sequences</c> ("seed S/I": seed S,
    /// sequence I) that agree on today's code.
    /// </summary>
    public static readonly string[] RowNames =
    [
        .. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Sequences"), "*.jsonl").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!,
        "seed 1/4",
        "seed 1/6",
        "seed 1/8",
    ];

    public static TheoryData<string> Rows() => new(RowNames);

    [Theory]
    [MemberData(nameof(Rows))]
    public void ThePreview_AndTheExportAgree(string row)
    {
        var run = checks.Result(row);
        output.WriteLine(run.Output);
        Assert.True(run.Verdict != CheckVerdict.NotCompared, $"{row}: nothing was compared\n{run.Output}");
        if (ExpectedToDisagree.Contains(row))
        {
            Assert.True(run.Verdict == CheckVerdict.Differs, $"{row} agrees now: take it out of {nameof(ExpectedToDisagree)}\n{run.Output}");
        }
        else
        {
            Assert.True(run.Verdict == CheckVerdict.Passed, $"{row}: the preview and the export differ\n{run.Output}");
        }
    }
}

public sealed class CheckVerbTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("none.jsonl", "1", "does not exist")]
    [InlineData("script.jsonl", "1,x", "--at takes seconds separated by commas")]
    [InlineData("script.jsonl", "-1", "--at takes seconds separated by commas")]
    public void BadInputIsAUsageErrorThatSaysWhy(string script, string at, string expected)
    {
        File.WriteAllLines(Path.Combine(_dir, "script.jsonl"), ["""{"wait": 0.1}"""]);
        var (code, output) = VerbProcess.Run(_dir, "check", "--script", Path.Combine(_dir, script), "--at", at);
        Assert.True(code == 2, output);
        Assert.Contains(expected, output);
    }
}
