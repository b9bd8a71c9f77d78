using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// One export to run: what builds the project (<see cref="Script"/>, or the export command's own options in
/// <see cref="Shape"/>, such as <c>--song F --lyrics F --style NAME</c>), its size class and shape, where it goes, and
/// optionally only one time segment of it (<see cref="Segment"/>) or the join of segments (<see cref="Join"/>).
/// Stored as JSON (<see cref="ToJson"/>, <see cref="FromJson"/>) by whoever queues jobs.
/// </summary>
public sealed record RenderJob
{
    /// <summary>A JSON-lines script that builds the project.</summary>
    public string? Script { get; init; }

    /// <summary>The export command's options that build the project, when there is no script.</summary>
    public IReadOnlyList<string> Shape { get; init; } = [];

    public int Quality { get; init; } = 720;

    /// <summary>The video's shape for the options that take one (portrait, landscape, square); a script sets its own.</summary>
    public string? Aspect { get; init; }

    public required string Out { get; init; }

    public bool NoClobber { get; init; }

    /// <summary>Only segment Index of Count (pictures only), to be joined.</summary>
    public JobSegment? Segment { get; init; }

    /// <summary>The parts to join, in order, under the project's sound.</summary>
    public IReadOnlyList<string>? Join { get; init; }

    /// <summary>Render in this many segments at once and join them.</summary>
    public int? Segments { get; init; }

    /// <summary>Write the MD5 of every recorded picture there.</summary>
    public string? FrameHashes { get; init; }

    /// <summary>Why the job cannot run as it stands; null when it can.</summary>
    public string? Problem()
    {
        if ((Script is null) == (Shape.Count == 0))
            return Script is null ? "a job needs a script or the options that build its project" : "a job has a script or options that build its project, not both";
        if (string.IsNullOrWhiteSpace(Out) || !Out.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
            return $"a job's output must be an .mp4 file, not '{Out}'";
        if (Quality is not (480 or 720 or 1080))
            return $"the quality is 480, 720 or 1080, not {Quality}";
        if (new[] { Segment is not null, Join is not null, Segments is not null }.Count(g => g) > 1)
            return "a job is one segment, a join or a segmented export, not more than one";
        if (Segment is { } s && (s.Count < 1 || s.Index < 1 || s.Index > s.Count))
            return $"segment {s.Index} of {s.Count} does not exist";
        if (Segments is < 1)
            return $"{Segments} segments cannot be rendered";
        if (Join is { Count: 0 })
            return "a join needs its parts";
        return null;
    }

    /// <summary>The arguments of the <c>export</c> command that runs the job (progress as JSON lines).</summary>
    public List<string> Arguments()
    {
        var arguments = new List<string> { "export" };
        if (Script is not null)
            arguments.AddRange(["--script", Script]);
        arguments.AddRange(Shape);
        if (Aspect is not null)
            arguments.AddRange(["--aspect", Aspect]);
        arguments.AddRange(["--quality", Quality.ToString(CultureInfo.InvariantCulture), "--out", Out, "--progress", "json"]);
        if (NoClobber)
            arguments.Add("--no-clobber");
        if (Segment is { } s)
            arguments.AddRange(["--segment", $"{s.Index}/{s.Count}"]);
        if (Segments is { } k)
            arguments.AddRange(["--segments", k.ToString(CultureInfo.InvariantCulture)]);
        if (Join is { } parts)
            arguments.AddRange(["--join", .. parts]);
        if (FrameHashes is not null)
            arguments.AddRange(["--frame-hashes", FrameHashes]);
        return arguments;
    }

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A job from its JSON; null with the reason when it is not a job that can run.</summary>
    public static RenderJob? FromJson(string json, out string? problem)
    {
        try
        {
            var job = JsonSerializer.Deserialize<RenderJob>(json, Json);
            problem = job is null ? "the job is empty" : job.Problem();
            return problem is null ? job : null;
        }
        catch (JsonException ex)
        {
            problem = "the job is not valid JSON: " + ex.Message;
            return null;
        }
    }
}

/// <summary>Segment <paramref name="Index"/> (from 1) of <paramref name="Count"/> equal time segments of a video.</summary>
public readonly record struct JobSegment(int Index, int Count);

/// <summary>A line of an export's progress (<c>export --progress json</c>): how far it is, or how it ended.</summary>
public sealed record RenderProgress(
    [property: JsonPropertyName("event")] string Event,
    [property: JsonPropertyName("percent")] int? Percent = null,
    [property: JsonPropertyName("seconds")] double? Seconds = null,
    [property: JsonPropertyName("total")] double? Total = null,
    [property: JsonPropertyName("path")] string? Path = null,
    [property: JsonPropertyName("error")] string? Error = null)
{
    public const string Progress = "progress";
    public const string Saved = "saved";
    public const string Failed = "failed";

    public string ToJson() => JsonSerializer.Serialize(this, LineOptions);

    public static RenderProgress? Parse(string line)
    {
        if (!line.StartsWith('{'))
            return null;
        try
        {
            return JsonSerializer.Deserialize<RenderProgress>(line, LineOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions LineOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}

/// <summary>
/// Runs a <see cref="RenderJob"/> in a process of this program: its progress lines come to the callback given to <see cref="Start"/>,
/// <see cref="Stop"/> asks it to end (SIGTERM: it stops its encoders and removes what it had half written, exit 143),
/// and <see cref="Wait"/> gives the exit code the export command has (0 saved, 1 failed, 2 refused, 3 saved with
/// problems, 128 + a signal).
/// </summary>
/// <remarks>When this program is stopped by a signal, every job it runs is stopped first (<see cref="StopAll"/>).</remarks>
public sealed partial class RenderJobRunner : IDisposable
{
    private static readonly List<RenderJobRunner> Running = [];
    private readonly Process _process;
    private readonly Task _stdout;
    private readonly Queue<string> _stderr = new();

    private RenderJobRunner(Process process, Action<RenderProgress>? progress)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_stderr)
            {
                _stderr.Enqueue(e.Data);
                while (_stderr.Count > 40)
                    _stderr.Dequeue();
            }
        };
        _stdout = Task.Run(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (RenderProgress.Parse(line) is { } p)
                {
                    Last = p;
                    progress?.Invoke(p);
                }
            }
        });
        _process.BeginErrorReadLine();
    }

    /// <summary>The last line of progress the job printed.</summary>
    public RenderProgress? Last { get; private set; }

    /// <summary>The last lines the job wrote to standard error (its messages).</summary>
    public string Messages
    {
        get
        {
            lock (_stderr)
                return string.Join('\n', _stderr);
        }
    }

    /// <summary>
    /// Starts <paramref name="job"/>; <paramref name="progress"/> gets its lines on a worker thread. With
    /// <paramref name="cores"/> the job plans its threads for that many processors (jobs run side by side).
    /// </summary>
    /// <exception cref="ArgumentException">The job cannot run (<see cref="RenderJob.Problem"/>).</exception>
    public static RenderJobRunner Start(RenderJob job, Action<RenderProgress>? progress = null, string? workingDirectory = null,
        int? cores = null)
    {
        if (job.Problem() is { } problem)
            throw new ArgumentException(problem, nameof(job));
        var start = ProgramStart();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        if (workingDirectory is not null)
            start.WorkingDirectory = workingDirectory;
        if (cores is { } share)
            start.Environment[Versecraft.Engine.ThreadPlan.CoresVariable] = Math.Max(1, share).ToString(CultureInfo.InvariantCulture);
        foreach (var argument in job.Arguments())
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start };
        lock (Running)
        {
            if (Cli.Interrupts.Stopping)
                throw new InvalidOperationException("the program is ending");
            process.Start();
            process.StandardInput.Close();
            var runner = new RenderJobRunner(process, progress);
            Running.Add(runner);
            return runner;
        }
    }

    /// <summary>How to start this same program again: its executable, or dotnet with its entry assembly.</summary>
    public static ProcessStartInfo ProgramStart()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            start.ArgumentList.Add(typeof(RenderJobRunner).Assembly.Location);
        return start;
    }

    /// <summary>Waits for the job's end; its exit code.</summary>
    public int Wait()
    {
        _process.WaitForExit();
        _stdout.Wait();
        return _process.ExitCode;
    }

    /// <summary>Asks the job to stop (SIGTERM); it ends with 143 unless its video was already saved.</summary>
    public void Stop()
    {
        try
        {
            if (!_process.HasExited && OperatingSystem.IsLinux() | OperatingSystem.IsMacOS())
                _ = SendSignal(_process.Id, SigTerm);
            else if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
        {
            // Ended meanwhile.
        }
    }

    /// <summary>Stops every running job and waits up to <paramref name="wait"/> for them to end (this program is stopping).</summary>
    public static void StopAll(TimeSpan wait)
    {
        RenderJobRunner[] all;
        lock (Running)
            all = [.. Running];
        foreach (var runner in all)
            runner.Stop();
        var until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        foreach (var runner in all)
        {
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0 || !runner._process.WaitForExit(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency)))
                runner._process.Kill(entireProcessTree: true);
        }
    }

    public void Dispose()
    {
        lock (Running)
            Running.Remove(this);
        if (!_process.HasExited)
        {
            Stop();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
                _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
