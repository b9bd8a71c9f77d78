/*
 * Builds the command-line verbs through which a user runs a worker, queues a render job and reads
 * job states, all over one Redis-backed queue. Each verb's action checks its options first, then
 * gets a RenderQueue from Open and disposes it when done. Submit can go on to Wait, which polls
 * the same queue until the job ends. Results go to standard output, and progress, warnings and
 * errors to standard error, so scripts can read the output directly. The actions return the exit
 * code: 0 for success, 2 for refused input, 1 for other handled failures.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using StackExchange.Redis;

namespace Versecraft.Service;

/// <summary>
/// <c>serve</c>, <c>submit</c> and <c>jobs</c>: a worker of the render service, a job given to it, and the state of the
/// jobs. All three reach the queue at <c>--redis HOST:PORT</c> (or <c>VERSECRAFT_REDIS</c>, else 127.0.0.1:6379).
/// </summary>
public static class ServiceVerbs
{
    public const string RedisVariable = "VERSECRAFT_REDIS";
    public const string DefaultRedis = "127.0.0.1:6379";
    /// <summary>
    /// Returned when an option or a job is refused, which happens before the queue is opened; a
    /// failed connection gives 1 instead.
    /// </summary>
    private const int UsageExit = 2;

    /// <summary>The three verbs; <paramref name="resolveScript"/> turns a script as given (an example's name) into a full path.</summary>
    public static IEnumerable<Command> Build(string programName, Func<string, string?> resolveScript)
    {
        // As an iterator this builds each command only when the caller reaches it, and a second
        // enumeration builds new ones.
        yield return Serve(programName);
        yield return Submit(programName, resolveScript);
        yield return Jobs(programName);
    }

    /// <summary>
    /// Each verb needs its own instance and must keep it, because the action looks the value up by
    /// that same object. A variable that is set but empty counts as unset, so the default address
    /// applies.
    /// </summary>
    private static Option<string> RedisOption() => new("--redis")
    {
        Description = $"The Redis server of the queue (default ${RedisVariable}, else {DefaultRedis})",
        HelpName = "HOST:PORT",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } v ? v : DefaultRedis,
    };

    private static Command Serve(string programName)
    {
        var redis = RedisOption();
        var claimAfter = new Option<double>("--claim-after")
        {
            Description = "Seconds without a word from a task's worker before another worker takes the task over",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 60,
        };
        var runner = new Option<string>("--runner")
        {
            Description = "The program that exports (takes this program's arguments; default: this program)",
            HelpName = "PROGRAM",
        };
        // One folder per flag: two folders are given as --storage A --storage B, not as two values
        // after one flag.
        var storage = new Option<string[]>("--storage")
        {
            Description = "A folder the worker keeps its jobs to: a job whose script, output or hashes lie outside every " +
                "--storage is refused (default: any path this user can reach, said at start)",
            HelpName = "DIR",
            AllowMultipleArgumentsPerToken = false,
        };
        var serve = new Command("serve", "Run a worker of the render service: take jobs from the queue and export them until stopped")
        {
            redis, claimAfter, runner, storage,
        };
        // The options are checked before Open, so a bad value ends with 2 without a connection
        // being made.
        serve.SetAction(r =>
        {
            double seconds = r.GetValue(claimAfter);
            // Written as a negated range so that NaN is refused too: every comparison with NaN is
            // false, and TimeSpan.FromSeconds below would throw on it.
            if (!(seconds >= 0.5 && seconds <= 86400))
            {
                Console.Error.WriteLine($"{programName}: --claim-after takes 0.5 to 86400 seconds.");
                return UsageExit;
            }
            // GetFullPath resolves a given runner against the current directory, so a bare program
            // name is not searched for on the PATH. Without the option, the worker starts this
            // program again.
            IReadOnlyList<string> command = r.GetValue(runner) is { } given ? [Path.GetFullPath(given)] : ThisProgram();
            string[] folders = (r.GetValue(storage) ?? []).Select(Path.GetFullPath).ToArray();
            // Only the first folder that does not exist is reported, in its full form.
            if (folders.FirstOrDefault(f => !Directory.Exists(f)) is { } missing)
            {
                Console.Error.WriteLine($"{programName}: --storage {missing} is not a folder.");
                return UsageExit;
            }
            if (folders.Length == 0)
            {
                Console.Error.WriteLine($"{programName}: no --storage given: jobs from the queue may read and write any path this user can.");
            }
            // Null means Open has already printed the reason, so only the exit code is left to
            // give.
            if (Open(programName, r.GetValue(redis)!, TimeSpan.FromSeconds(seconds)) is not { } queue)
            {
                return 1;
            }
            using (queue)
            {
                // Blocks for as long as the worker runs. CancellationToken.None is never
                // cancelled, so no stop request arrives through it, and the 0 below is reached
                // only if Run returns by itself.
                new RenderWorker(queue, command, Console.Error, storage: folders).Run(CancellationToken.None);
            }
            return 0;
        });
        return serve;
    }

    private static Command Submit(string programName, Func<string, string?> resolveScript)
    {
        var redis = RedisOption();
        var script = new Argument<string>("SCRIPT") { Description = "The JSON-lines script that builds the project" };
        var output = new Option<string>("--out") { Description = "The MP4 file to write, on storage every worker reaches", HelpName = "FILE.mp4", Required = true };
        var segments = new Option<int>("--segments") { Description = "Cut the export into K time segments rendered by K workers at once", HelpName = "K", DefaultValueFactory = _ => 1 };
        var quality = new Option<int>("--quality") { Description = "Size class: the shorter side, 720, 480 or 1080", HelpName = "720|480|1080", DefaultValueFactory = _ => 720 };
        var noClobber = new Option<bool>("--no-clobber") { Description = "Refuse to replace an existing --out file" };
        var hashes = new Option<string>("--frame-hashes") { Description = "Also write the MD5 of every picture recorded, a line per frame", HelpName = "FILE" };
        var wait = new Option<bool>("--wait") { Description = "Wait for the job to end: exit 0 when its video is saved, 1 when it failed" };
        var submit = new Command("submit", "Give a job to the render service; prints its id")
        {
            script, redis, output, segments, quality, noClobber, hashes, wait,
        };
        submit.SetAction(r =>
        {
            string given = r.GetValue(script)!;
            // A null from the resolver means the text is not a name it knows, so it is taken as a
            // path. Script, output and hash paths are all made full here because a worker may run
            // in another directory.
            string path = resolveScript(given) ?? Path.GetFullPath(given);
            var job = new RenderJob(NewId(), path, Path.GetFullPath(r.GetValue(output)!), r.GetValue(segments), r.GetValue(quality), r.GetValue(noClobber))
            {
                FrameHashes = r.GetValue(hashes) is { } h ? Path.GetFullPath(h) : null,
            };
            // Problem gives null for an acceptable job. Asking before Open means a refused job
            // never reaches the queue.
            if (job.Problem() is { } problem)
            {
                Console.Error.WriteLine($"{programName}: the job is refused: {problem}.");
                return UsageExit;
            }
            if (Open(programName, r.GetValue(redis)!, null) is not { } queue)
            {
                return 1;
            }
            using (queue)
            {
                queue.Submit(job, DateTimeOffset.UtcNow);
                // The id is alone on standard output so that a script can capture it; the readable
                // message goes to standard error.
                Console.Out.WriteLine(job.Id);
                Console.Error.WriteLine($"Job {job.Id} queued: {job.Script} to {job.Out}" + (job.Segments > 1 ? $" in {job.Segments} segments." : "."));
                // Wait must run inside the using block, since it keeps reading from this queue.
                return r.GetValue(wait) ? Wait(queue, job.Id) : 0;
            }
        });
        return submit;
    }

    /// <summary>
    /// Polls the job's fields twice a second until its state is an ended one. There is no time
    /// limit, so a job that no worker takes keeps the caller here.
    /// </summary>
    private static int Wait(RenderQueue queue, string id)
    {
        string last = "";
        while (true)
        {
            var view = JobView.From(id, queue.JobFields(id));
            // State and percent form one text, and a line is printed only when it differs from the
            // last: ten polls at the same percent print once. The empty start value makes the
            // first poll print.
            string now = $"{view.State} {view.Percent} %";
            if (now != last)
            {
                Console.Error.WriteLine($"Job {id}: {now}");
                last = now;
            }
            if (JobStates.IsEnded(view.State))
            {
                if (view.Error is not null)
                {
                    Console.Error.WriteLine($"Job {id} {view.State}: {view.Error}");
                }
                // Any ended state other than Done gives 1, whether or not an error text came with
                // it.
                return view.State == JobStates.Done ? 0 : 1;
            }
            Thread.Sleep(500);
        }
    }

    private static Command Jobs(string programName)
    {
        var redis = RedisOption();
        // ZeroOrOne makes the job optional. A null value later selects the list of recent jobs and
        // leaves out the segment lines.
        var id = new Argument<string?>("JOB") { Description = "One job, with each segment and the worker on it", Arity = ArgumentArity.ZeroOrOne };
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var count = new Option<int>("--last") { Description = "How many of the latest jobs to list", HelpName = "N", DefaultValueFactory = _ => 50 };
        var jobs = new Command("jobs", "The state and progress of the render service's jobs, newest first") { id, redis, json, count };
        jobs.SetAction(r =>
        {
            if (Open(programName, r.GetValue(redis)!, null) is not { } queue)
            {
                return 1;
            }
            using (queue)
            {
                // A named job bypasses --last altogether. Otherwise the count is held to 1 to
                // 10,000, so --last 0 lists one job and --last 50000 asks for 10,000.
                var ids = r.GetValue(id) is { } one ? [one] : queue.RecentJobs(Math.Clamp(r.GetValue(count), 1, 10_000));
                var views = new List<JobView>();
                foreach (var jobId in ids)
                {
                    var fields = queue.JobFields(jobId);
                    // An empty set of fields is how an unknown job shows. Views are collected
                    // before anything is printed, so this exit leaves standard output empty.
                    if (fields.Count == 0)
                    {
                        Console.Error.WriteLine($"{programName}: there is no job '{jobId}'.");
                        return 1;
                    }
                    views.Add(JobView.From(jobId, fields));
                }
                if (r.GetValue(json))
                {
                    // Returns before the header is written, so every output line is a JSON object.
                    views.ForEach(v => Console.Out.WriteLine(v.Json()));
                    return 0;
                }
                Console.Out.WriteLine(JobView.Header);
                foreach (var view in views)
                {
                    Console.Out.WriteLine(view.Row());
                    if (r.GetValue(id) is not null)
                    {
                        foreach (var part in view.Parts)
                        {
                            // Name and state are padded on the right to 11 and 10 characters and
                            // the percent on the left to 3, which keeps the columns aligned from 0
                            // to 100.
                            Console.Out.WriteLine($"    {part.Name,-11} {part.State,-10} {part.Percent,3} %  {part.Worker}");
                        }
                    }
                }
                return 0;
            }
        });
        return jobs;
    }

    /// <summary>
    /// Turns a Redis or argument error into one printed line and null; other exceptions pass
    /// through to the caller. On success the caller owns the queue and must dispose it. A null
    /// claimAfter is handed on as it is, by the verbs that take no tasks.
    /// </summary>
    private static RenderQueue? Open(string programName, string endpoint, TimeSpan? claimAfter)
    {
        try
        {
            return RenderQueue.Connect(endpoint, RenderQueue.DefaultPrefix, claimAfter);
        }
        catch (Exception ex) when (ex is RedisException or ArgumentException)
        {
            // Only the first line of the exception's message is kept, so the report stays on one
            // line.
            Console.Error.WriteLine($"{programName}: cannot reach the queue at {endpoint}: {ex.Message.Split('\n')[0]}");
            return null;
        }
    }

    /// <summary>A job id: the time it was made and a random part, so that ids sort by time and never meet.</summary>
    public static string NewId() =>
        DateTimeOffset.UtcNow.ToString("yyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>How to start this program again: its app host, or the runtime with its main assembly.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        // Under the shared runtime the process is dotnet, which needs the assembly path as its
        // first argument: [dotnet, app.dll]. An app host gives just [host]. Location is empty for
        // an assembly bundled into a single file, and then the host alone is used.
        return Path.GetFileNameWithoutExtension(host) == "dotnet" && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll
            ? [host, dll]
            : [host];
    }
}
