/*
 * Drives the serve, submit and jobs verbs as separate processes and checks their exit codes, their
 * text, the queue's fields and the files left on disk. A test submits a script from its own
 * temporary folder, reads the job's id from the first line printed, and follows the job through a
 * queue opened on the same server. Workers from StartWorker are kept in a list, which Logs reads
 * for failure messages and Dispose uses to end them. The server is shared by the class, so Dispose
 * also flushes it before the next test.
 */
using System.Globalization;
using Xunit;

namespace Versecraft.Service.Tests;

/// <summary>The program's serve, submit and jobs against a server of the tests' own.</summary>
public sealed class ServiceTests(RedisServer server) : IClassFixture<RedisServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so neither the folder nor the worker list is
    /// shared between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("versecraft-serve-").FullName;
    private readonly List<ServiceProcess> _workers = [];

    private string Script()
    {
        string script = Path.Combine(_folder, "project.jsonl");
        File.WriteAllText(script, "");
        return script;
    }

    /// <summary>
    /// The variables are set for the worker's process alone. The number is written in the invariant
    /// culture, so a fraction has a point whatever the machine's locale.
    /// </summary>
    private ServiceProcess StartWorker(double segmentSeconds)
    {
        var env = new Dictionary<string, string>
        {
            ["FAKE_SECONDS"] = segmentSeconds.ToString(CultureInfo.InvariantCulture),
            ["FAKE_LOG"] = Path.Combine(_folder, "runs.log"),
        };
        var worker = ServiceProcess.Start(_folder, env, "serve", "--redis", server.Endpoint, "--claim-after", "2",
            "--runner", Path.Combine(AppContext.BaseDirectory, "fake-export.sh"));
        _workers.Add(worker);
        return worker;
    }

    [Fact]
    public void ThreeWorkers_OneKilledInTheMiddle_MakeTheSegmentedVideo_FrameForFrameTheSingleExport()
    {
        // ToList starts the three workers now and once; a lazy sequence would start new ones each
        // time it was enumerated.
        var workers = Enumerable.Range(0, 3).Select(_ => StartWorker(segmentSeconds: 4)).ToList();
        string output = Path.Combine(_folder, "video.mp4");
        var (code, said) = ServiceProcess.Run(_folder, "submit", Script(), "--out", output, "--segments", "3", "--redis", server.Endpoint);
        Assert.True(code == 0, said);
        string id = said.Split('\n')[0].Trim();

        using var queue = server.Queue(RenderQueue.DefaultPrefix);
        // Nothing stands at the output's name until the video is whole: every look at it finds no file or the final one.
        using var watch = new FinalNameWatch(output);

        // Every worker is in the middle of a segment: kill the one on segment 2, outright.
        var fields = JobWatch.Until(queue, id, f => Enumerable.Range(1, 3).All(i => Number(f, $"seg.{i}.progress") >= 20), TimeSpan.FromSeconds(30), Logs);
        // Kept before the fields are read again: the take-over writes another worker's name into
        // the same field, which is compared with this one below.
        string victimName = fields["seg.2.worker"];
        ServiceProcess.KillWorker(workers, victimName);

        // Waits for any ended state, not just done, so a failed job is reported at once with its
        // logs instead of by a timeout.
        fields = JobWatch.Until(queue, id, f => JobStates.IsEnded(f.GetValueOrDefault("state")), TimeSpan.FromSeconds(60), Logs);
        // Stops the watch before its findings are read and before the checks below touch the
        // output.
        watch.Dispose();
        string logs = Logs();
        Assert.True(fields["state"] == JobStates.Done, $"{string.Join(", ", fields)}\n{logs}");
        Assert.NotEqual(victimName, fields["seg.2.worker"]);
        Assert.Contains("taken over: try 2", logs, StringComparison.Ordinal);

        string reference = Path.Combine(_folder, "reference.mp4");
        MediaFrames.Run("/bin/bash", Path.Combine(AppContext.BaseDirectory, "fake-export.sh"), "export", "--out", reference);
        var expected = MediaFrames.Hashes(reference);
        // Guards the comparison that follows: two empty hash lists would be equal too.
        Assert.Equal(90, expected.Count);
        Assert.Equal(expected, MediaFrames.Hashes(output));
        // One join, every segment once in it; the killed one's segment rendered again, never joined twice.
        var runs = File.ReadAllLines(Path.Combine(_folder, "runs.log"));
        // Sorted, because workers finish in no fixed order. The reference export ran without
        // FAKE_LOG and so adds no line here, and the killed run of segment 2 left none either.
        Assert.Equal(["join", "segment 1", "segment 2", "segment 3"], runs.Order(StringComparer.Ordinal));
        Assert.All(watch.Seen, length => Assert.Equal(new FileInfo(output).Length, length));
        // The exact listing also proves that no parts or temporary files remain; data and config
        // are the program's private user folders.
        Assert.Equal(["project.jsonl", "reference.mp4", "runs.log", "video.mp4"],
            Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Where(n => n is not ("data" or "config")).Order(StringComparer.Ordinal));

        var (listed, table) = ServiceProcess.Run(_folder, "jobs", "--redis", server.Endpoint);
        Assert.Equal(0, listed);
        Assert.Matches($@"{id}\s+done\s+100 %\s+3/3\s+{output}", table);
    }

    [Fact]
    public void JobsOfAJob_ShowsEachSegmentAndTheJoin_AsTextAndJson()
    {
        // No worker is started in this test, so the job stays queued at 0 % however long the later
        // calls take.
        var (code, said) = ServiceProcess.Run(_folder, "submit", Script(), "--out", Path.Combine(_folder, "v.mp4"), "--segments", "2", "--redis", server.Endpoint);
        Assert.Equal(0, code);
        string id = said.Split('\n')[0].Trim();
        var (_, text) = ServiceProcess.Run(_folder, "jobs", id, "--redis", server.Endpoint);
        Assert.Matches($@"{id}\s+queued\s+0 %\s+0/2", text);
        Assert.Matches(@"segment 1\s+queued\s+0 %", text);
        Assert.Matches(@"join\s+queued\s+0 %", text);
        var (_, json) = ServiceProcess.Run(_folder, "jobs", "--json", "--redis", server.Endpoint);
        Assert.Contains($"\"id\":\"{id}\",\"state\":\"queued\",\"percent\":0,\"segments\":2,\"segmentsDone\":0", json, StringComparison.Ordinal);
        var (missing, why) = ServiceProcess.Run(_folder, "jobs", "no-such-job", "--redis", server.Endpoint);
        Assert.Equal((1, true), (missing, why.Contains("there is no job 'no-such-job'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds the arguments after submit and a fragment of the expected message. Relative
    /// paths resolve against the test's folder, which is the child's working directory.
    /// </summary>
    public static TheoryData<string[], string> RefusedSubmissions => new()
    {
        { ["missing.jsonl", "--out", "v.mp4"], "the job is refused: the script '" },
        { ["project.jsonl", "--out", "v.mov"], "is not an .mp4 file" },
        { ["project.jsonl", "--out", "none/v.mp4"], "the folder of the output" },
        { ["project.jsonl", "--out", "v.mp4", "--segments", "0"], "asks for 0 segments; it takes 1 to 64" },
        { ["project.jsonl", "--out", "v.mp4", "--quality", "360"], "the quality 360 is none of 720, 480, 1080" },
        { ["project.jsonl", "--out", "project.jsonl.mp4", "--no-clobber"], "exists and the job may not replace it" },
    };

    [Theory]
    [MemberData(nameof(RefusedSubmissions))]
    public void AMalformedSubmission_IsRefusedWithItsReason_AndNothingIsQueued(string[] args, string reason)
    {
        Script();
        // Present for every row, but just the --no-clobber row names it as its output.
        File.WriteAllText(Path.Combine(_folder, "project.jsonl.mp4"), "a video already there");
        var (code, said) = ServiceProcess.Run(_folder, ["submit", .. args, "--redis", server.Endpoint]);
        // A refused job exits with 2, while an unreachable server or an unknown job gives 1.
        Assert.Equal(2, code);
        Assert.Contains(reason, said, StringComparison.Ordinal);
        using var queue = server.Queue(RenderQueue.DefaultPrefix);
        // Relies on the flush after each test, since the program's default prefix is shared by the
        // tests here.
        Assert.Empty(queue.RecentJobs(10));
    }

    [Fact]
    public void AServerThatIsNotThere_IsSaidInOneLine()
    {
        // Needs a port where nothing listens, so that the connection fails.
        var (code, said) = ServiceProcess.Run(_folder, "submit", Script(), "--out", "v.mp4", "--redis", "127.0.0.1:1");
        Assert.Equal(1, code);
        Assert.StartsWith("versecraft: cannot reach the queue at 127.0.0.1:1: ", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing or unreadable field counts as 0, so a segment that has not reported yet keeps the
    /// wait for 20 going.
    /// </summary>
    private static int Number(IReadOnlyDictionary<string, string> fields, string name) =>
        int.TryParse(fields.GetValueOrDefault(name), CultureInfo.InvariantCulture, out int n) ? n : 0;


    private string Logs() => string.Join("\n---\n", _workers.Select(w => w.Output));

    public void Dispose()
    {
        // Workers end first; one still running could write to the server or the folder after they
        // are cleared.
        _workers.ForEach(w => w.Dispose());
        server.Flush();
        Directory.Delete(_folder, recursive: true);
    }
}
