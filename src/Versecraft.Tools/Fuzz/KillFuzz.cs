using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Tools.Fuzz;

/// <summary>
/// The <c>fuzz kills</c> verb: real exports of this executable killed at seeded random moments with a seeded signal
/// (SIGKILL, SIGTERM, SIGINT), then one more start of the program, after which nothing may be left: no partial or
/// temporary file in the data folder, its tmp folder, the system temporary folder or beside the output; no file at
/// the final name unless the export had finished; an existing output byte for byte as it was; no process of the
/// killed tree still running. After SIGTERM and SIGINT nothing may be left even before the next start.
/// </summary>
internal static partial class KillFuzz
{
    /// <summary>The latest moment of a kill by time, from the start of the process (loading, and recording on a fast machine).</summary>
    private const double LatestKillSeconds = 12;

    /// <summary>The share of kills timed by the export's progress rather than by the clock.</summary>
    private const double ShareByProgress = 0.7;

    /// <summary>How long a kill by progress waits for that progress before it kills anyway (a loaded machine).</summary>
    private const double LongestProgressWaitSeconds = 150;

    /// <summary>When a child is killed: after some seconds, or once its progress bar shows a percentage (then at the latest after <see cref="LongestProgressWaitSeconds"/>).</summary>
    private readonly record struct Moment(double Seconds, int? Percent)
    {
        public override string ToString() => Percent is { } p
            ? $"at {p} %"
            : $"at {Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s";
    }

    /// <summary>How long the killed tree may take to be gone.</summary>
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(10);

    private enum Kind { NewOut, OverExisting, Script, VideosFolder }

    /// <summary>The examples the script kind exports: pictures through transitions, and an edited video (more ffmpeg).</summary>
    private static readonly string[] ScriptExamples = ["slideshow.jsonl", "video-edit.jsonl"];

    private sealed record FinalName(string What, Kind Kind, string Out, HashSet<string> VideosBefore, bool Done);

    private static readonly (string Name, int Number)[] Signals = [("KILL", 9), ("TERM", 15), ("INT", 2)];

    public static int Run(int count, int seed, TextWriter output)
    {
        var folders = AppFolders.ForUser();
        ModuleSetup.EnsureContent(folders);
        string songs = Path.Combine(folders.DataFolder, "content", "songs", "song-paper-lanterns");
        string? examples = ExamplesFolder();
        if (!File.Exists(Path.Combine(songs, "paper-lanterns.mp3")) || examples is null)
        {
            Console.Error.WriteLine($"fuzz kills: needs the demo content pack in {folders.DataFolder} and the examples/ folder of the source tree.");
            return 2;
        }
        string scratch = Directory.CreateTempSubdirectory("versecraft-kills-").FullName;
        try
        {
            return new Runner(seed, scratch, songs, examples, folders.DataFolder, output).Run(count);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static string? ExamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "examples");
            if (ScriptExamples.All(e => File.Exists(Path.Combine(candidate, e))))
                return candidate;
        }
        return null;
    }

    private sealed class Runner
    {
        private readonly Random _random;
        private readonly int _seed;
        private readonly string _work;
        private readonly string _videos;
        private readonly string _config;
        private readonly string _examples;
        private readonly string _data;
        private readonly TextWriter _output;
        private readonly string _existing;
        private readonly byte[] _existingHash;
        private readonly HashSet<string> _expected = new(StringComparer.Ordinal);
        private readonly HashSet<string> _handedOn = new(StringComparer.Ordinal);
        private readonly Dictionary<int, long> _tree = [];
        private readonly List<int> _started = [];
        private readonly List<string> _problems = [];
        private readonly List<FinalName> _finals = [];
        private int _whileRecording;
        private string _lastErrors = "";

        public Runner(int seed, string scratch, string songs, string examples, string data, TextWriter output)
        {
            _random = new Random(seed);
            _seed = seed;
            _examples = examples;
            _data = data;
            _output = output;
            _work = Directory.CreateDirectory(Path.Combine(scratch, "work")).FullName;
            _videos = Directory.CreateDirectory(Path.Combine(scratch, "videos")).FullName;
            _config = Directory.CreateDirectory(Path.Combine(scratch, "config")).FullName;
            // The window's export folder of the children: a folder of this run, not the user's videos.
            File.WriteAllText(Path.Combine(_config, "user-dirs.dirs"), $"XDG_VIDEOS_DIR=\"{_videos}\"\n");
            File.Copy(Path.Combine(songs, "paper-lanterns.mp3"), Path.Combine(_work, "song.mp3"));
            File.Copy(Path.Combine(songs, "paper-lanterns.lyrics.json"), Path.Combine(_work, "song.json"));
            _existing = Path.Combine(_work, "existing.mp4");
            var bytes = new byte[64 * 1024];
            _random.NextBytes(bytes);
            File.WriteAllBytes(_existing, bytes);
            _existingHash = SHA256.HashData(bytes);
            _expected.UnionWith(["song.mp3", "song.json", "existing.mp4"]);
        }

        public int Run(int count)
        {
            // Balanced and shuffled, so that even a short run has each signal and each kind of export.
            var signals = Shuffled(count, Signals.Length);
            var kinds = Shuffled(count, Enum.GetValues<Kind>().Length);
            int finished = 0;
            var bySignal = new int[Signals.Length];
            _output.WriteLine($"fuzz kills: {count} exports, seed {_seed}, through {FuzzRun.ChildStart().FileName}");
            for (int n = 1; n <= count; n++)
            {
                var signal = Signals[signals[n - 1]];
                bySignal[signals[n - 1]]++;
                var kind = (Kind)kinds[n - 1];
                // Moments from the export's progress (so that a loaded machine kills as deep into the export as an
                // idle one), some by the clock (the loading, and the window's export, which shows no progress).
                double m = _random.NextDouble();
                var at = kind != Kind.VideosFolder && m < ShareByProgress
                    ? new Moment(LongestProgressWaitSeconds, (int)(m / ShareByProgress * 100))
                    : new Moment(0.2 + _random.NextDouble() * (LatestKillSeconds - 0.2), null);
                if (KillOne(n, kind, signal, at))
                    finished++;
            }
            // The next start cleans what SIGKILL left.
            var next = FuzzRun.ChildStart();
            next.ArgumentList.Add("content");
            next.ArgumentList.Add("list");
            var (code, _) = Start(next, track: false, until: null);
            if (code != 0)
                _problems.Add($"the next start (content list) ended with {code}");
            CheckAfterNextStart();

            _output.WriteLine($"fuzz kills: {count} exports (SIGKILL {bySignal[0]}, SIGTERM {bySignal[1]}, SIGINT {bySignal[2]}), " +
                $"{finished} finished before their kill, {_whileRecording} killed while recording, {_tree.Count} processes in the killed trees, {_handedOn.Count} temporary paths handed to their children, {_problems.Count} problems");
            foreach (var p in _problems)
                _output.WriteLine("fuzz kills: " + p);
            bool passed = _problems.Count == 0;
            _output.WriteLine(passed ? "fuzz kills: passed" : "fuzz kills: FAILED");
            return passed ? 0 : 1;
        }

        private int[] Shuffled(int count, int kinds)
        {
            var list = Enumerable.Range(0, count).Select(i => i % kinds).ToArray();
            _random.Shuffle(list);
            return list;
        }

        /// <summary>One export killed at <paramref name="at"/>; true when it had finished before.</summary>
        private bool KillOne(int n, Kind kind, (string Name, int Number) signal, Moment at)
        {
            string outName = kind switch
            {
                Kind.OverExisting => "existing.mp4",
                Kind.VideosFolder => "",
                _ => $"new-{n}.mp4",
            };
            var start = FuzzRun.ChildStart();
            string[] args = kind switch
            {
                Kind.NewOut or Kind.OverExisting => ["export", "--song", "song.mp3", "--lyrics", "song.json", "--style", "Neon Nights", "--out", outName],
                Kind.Script => ["export", "--script", Path.Combine(_examples, ScriptExamples[_random.Next(ScriptExamples.Length)]), "--out", outName],
                _ => ["--no-display"],
            };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            var videosBefore = VideoFiles().ToHashSet(StringComparer.Ordinal);
            int handedBefore = _handedOn.Count;
            var (code, pid) = Start(start, track: true, until: at, signal.Number);
            if (_handedOn.Count > handedBefore)
                _whileRecording++;
            bool done = code == 0;
            string script = kind == Kind.Script ? " " + Path.GetFileName(args[2]) : "";
            string what = $"kill {n}: {kind}{script} SIG{signal.Name} {at}";
            _output.WriteLine($"{what}: exit {code}{(done ? " (finished first)" : "")}");
            if (!done && code != 128 + signal.Number)
                _problems.Add($"{what}: unexpected exit {code}: {_lastErrors}");

            var final = new FinalName(what, kind, outName, videosBefore, done);
            _finals.Add(final);
            if (done && kind is Kind.NewOut or Kind.Script)
            {
                // A finished export's file is what was asked for, not debris of a later kill.
                _expected.Add(outName);
            }
            if (kind == Kind.OverExisting && done)
            {
                // A finished export over the existing file replaced it, as asked; the next ones must keep this one.
                SHA256.HashData(File.ReadAllBytes(_existing)).CopyTo(_existingHash, 0);
            }
            if (!SHA256.HashData(File.ReadAllBytes(_existing)).AsSpan().SequenceEqual(_existingHash))
                _problems.Add($"{what}: the existing --out changed");

            if (signal.Number != 9)
            {
                // SIGTERM and SIGINT clean up themselves: nothing may be left before the next start. The final name is
                // looked at first: a finished export's file there is no debris.
                WaitForTree();
                CheckFinalName(final);
                CheckNothingLeft(what, pid);
            }
            return done;
        }

        /// <summary>Starts a child, kills it at <paramref name="until"/> (when given); its exit code and id.</summary>
        private (int Code, int Pid) Start(ProcessStartInfo start, bool track, Moment? until, int signal = 0)
        {
            start.WorkingDirectory = _work;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.Environment["XDG_CONFIG_HOME"] = _config;
            start.Environment["XDG_DATA_HOME"] = Path.GetDirectoryName(_data);
            using var p = Process.Start(start)!;
            _started.Add(p.Id);
            p.OutputDataReceived += (_, _) => { };
            var errors = new Queue<string>();
            int shown = -1;
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } bar && ProgressPercent(bar) is { } percent)
                    Volatile.Write(ref shown, percent);
                lock (errors)
                {
                    if (e.Data is { Length: > 0 } line && !line.Contains(" % ", StringComparison.Ordinal))
                    {
                        errors.Enqueue(line.Length > 300 ? line[..300] : line);
                        if (errors.Count > 2)
                            errors.Dequeue();
                    }
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            if (until is { } moment)
            {
                while (!p.HasExited && clock.Elapsed.TotalSeconds < moment.Seconds && !(moment.Percent is { } target && Volatile.Read(ref shown) >= target))
                {
                    if (track)
                        Track(p.Id);
                    Thread.Sleep(50);
                }
                if (!p.HasExited)
                {
                    if (track)
                        Track(p.Id);
                    _ = SendSignal(p.Id, signal);
                }
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                _problems.Add($"process {p.Id} ({string.Join(' ', start.ArgumentList)}) did not end");
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            p.WaitForExit();
            lock (errors)
                _lastErrors = string.Join(" | ", errors);
            return (p.ExitCode, p.Id);
        }

        /// <summary>The percentage of a progress line ("[###---]  40 %  00:08 / 00:20"), or null.</summary>
        private static int? ProgressPercent(string line)
        {
            int mark = line.IndexOf(" %", StringComparison.Ordinal);
            if (!line.StartsWith('[') || mark < 0)
                return null;
            int start = mark;
            while (start > 0 && char.IsAsciiDigit(line[start - 1]))
                start--;
            return int.TryParse(line.AsSpan(start, mark - start), NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : null;
        }

        /// <summary>Adds the process and every descendant of it to the tree this run must see ended.</summary>
        private void Track(int root)
        {
            var parents = new Dictionary<int, int>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), out int pid) && ReadStat(pid) is { } stat)
                    parents[pid] = stat.Parent;
            }
            var wanted = new HashSet<int> { root };
            bool grew = true;
            while (grew)
            {
                grew = false;
                foreach (var (pid, parent) in parents)
                {
                    if (wanted.Contains(parent) && wanted.Add(pid))
                        grew = true;
                }
            }
            foreach (var pid in wanted)
            {
                if (!_tree.ContainsKey(pid) && ReadStat(pid) is { } stat)
                    _tree[pid] = stat.Started;
                if (pid == root)
                    continue;
                // The paths a child was given that are not the inputs: a pipe or a partial file, to be gone at the end.
                foreach (var word in Command(pid).Split('\0'))
                {
                    string arg = word.StartsWith("file:", StringComparison.Ordinal) ? word["file:".Length..] : word;
                    if (Path.IsPathRooted(arg) && !arg.StartsWith(_work, StringComparison.Ordinal) && !arg.StartsWith(Path.Combine(_data, "content"), StringComparison.Ordinal)
                        && !arg.StartsWith(_examples, StringComparison.Ordinal) && !arg.StartsWith("/dev/", StringComparison.Ordinal) && !IsProgram(arg))
                    {
                        _handedOn.Add(Path.GetFullPath(arg));
                        if (Path.GetFileName(arg) == "audio.f32" && Path.GetDirectoryName(arg) is { } pipeFolder)
                            _handedOn.Add(pipeFolder);
                    }
                }
            }
        }

        private static (int Parent, long Started, char State)? ReadStat(int pid)
        {
            try
            {
                string text = File.ReadAllText($"/proc/{pid}/stat");
                // The name is in parentheses and may hold spaces: the fields after its closing one are fixed.
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                return (int.Parse(fields[1], CultureInfo.InvariantCulture), long.Parse(fields[19], CultureInfo.InvariantCulture), fields[0][0]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                return null;
            }
        }

        private List<int> Alive() =>
            [.. _tree.Where(t => ReadStat(t.Key) is { } s && s.Started == t.Value && s.State != 'Z').Select(t => t.Key)];

        private void WaitForTree()
        {
            var clock = Stopwatch.StartNew();
            while (Alive().Count > 0 && clock.Elapsed < SettleBound)
                Thread.Sleep(100);
        }

        private void CheckNothingLeft(string when, int pid)
        {
            foreach (var left in Alive())
            {
                _problems.Add($"{when}: process {left} ({Command(left).Replace('\0', ' ')}) still running");
                _ = SendSignal(left, 9);
            }
            if (Directory.Exists(Path.Combine(_data, "tmp", pid.ToString(CultureInfo.InvariantCulture))))
                _problems.Add($"{when}: its temporary folder tmp/{pid} is still there");
            foreach (var f in Debris().Distinct(StringComparer.Ordinal))
                _problems.Add($"{when}: left {f}");
        }

        /// <summary>A file at the final name only when the export finished (a reserved name of a killed one is gone too).</summary>
        private void CheckFinalName(FinalName f)
        {
            if (f.Kind is Kind.NewOut or Kind.Script)
            {
                bool there = File.Exists(Path.Combine(_work, f.Out));
                if (there != f.Done)
                    _problems.Add($"{f.What}: {(there ? "a file at the final name of an unfinished export" : "no file at the final name of a finished export")}");
                if (there)
                    _expected.Add(f.Out);
            }
            else if (f.Kind == Kind.VideosFolder)
            {
                int added = VideoFiles().Count(n => !f.VideosBefore.Contains(n) && !TemporaryFiles.IsPartialName(Path.GetFileName(n)));
                if (added != (f.Done ? 1 : 0))
                    _problems.Add($"{f.What}: {added} new videos in the export folder");
            }
        }

        private void CheckAfterNextStart()
        {
            WaitForTree();
            foreach (var f in _finals.Where(f => f.Kind != Kind.VideosFolder))
                CheckFinalName(f);
            int windowFinished = _finals.Count(f => f.Kind == Kind.VideosFolder && f.Done);
            int videos = VideoFiles().Count(n => !TemporaryFiles.IsPartialName(Path.GetFileName(n)));
            if (videos != windowFinished)
                _problems.Add($"after the next start: {videos} videos in the export folder, {windowFinished} window exports finished");
            CheckNothingLeft("after the next start", -1);
            string tmp = Path.Combine(_data, "tmp");
            if (Directory.Exists(tmp))
            {
                foreach (var folder in Directory.GetDirectories(tmp))
                {
                    if (int.TryParse(Path.GetFileName(folder), out int pid) && _started.Contains(pid))
                        _problems.Add($"after the next start: tmp/{pid} of a killed export is still there");
                }
            }
        }

        /// <summary>Every file in the export folder, its Versecraft folder included (where the window's export saves).</summary>
        private IEnumerable<string> VideoFiles() => Directory.GetFiles(_videos, "*", SearchOption.AllDirectories);

        /// <summary>Partial and temporary files where this run's exports may have put them.</summary>
        private IEnumerable<string> Debris()
        {
            foreach (var f in Directory.GetFiles(_work))
            {
                if (!_expected.Contains(Path.GetFileName(f)))
                    yield return f;
            }
            foreach (var f in VideoFiles().Where(f => TemporaryFiles.IsPartialName(Path.GetFileName(f))))
                yield return f;
            foreach (var f in SafeFiles(_data).Where(f => f.EndsWith(".part", StringComparison.Ordinal) || TemporaryFiles.IsPartialName(Path.GetFileName(f))))
                yield return f;
            // Files the killed processes handed to their children (ffmpeg's audio pipe, its partial output), wherever they are.
            foreach (var e in _handedOn.Where(e => File.Exists(e) || Directory.Exists(e)))
                yield return e;
        }

        private static IEnumerable<string> SafeFiles(string folder)
        {
            try
            {
                return Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }

        private static bool IsProgram(string path) =>
            path.StartsWith("/usr/", StringComparison.Ordinal) || path.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal);

        /// <summary>A process's arguments, separated by NUL.</summary>
        private static string Command(int pid)
        {
            try
            {
                return File.ReadAllText($"/proc/{pid}/cmdline").TrimEnd('\0');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return "?";
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
