/*
 * Drives a child process over its standard input with random lines and judges it by what comes
 * back. The constructor prepares the odd files and the random sequence; Run then starts the child,
 * and two background tasks collect its output and error lines into two CallWatch buffers. The main
 * loop writes a batch, flushes it, and blocks in Probe until a matching output line arrives or the
 * time is up. The first problem ends the loop; without one, FinalLoad runs and the input is
 * closed. Positions in a CallWatch are running line numbers, so a mark must be taken before the
 * message whose answer is awaited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Versecraft;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;

namespace Versecraft.Tools.Fuzz;

/// <summary>What a fuzz run of the stdio host found.</summary>
public sealed record StdioFuzzReport(
    int Messages, int Seed, int Crashes, int Hangs, int Probes, double SlowestProbeMs, bool FinalLoadWorked,
    double StartRssMb, double EndRssMb, double PeakRssMb, string? Problem)
{
    /// <summary>How far resident memory may end above where it stood after the first probe.</summary>
    public const double RssBoundMb = 200;

    /// <summary>
    /// Memory is judged by growth, not size: 300 MB at the start and 480 MB at the end is a growth
    /// of 180 MB and passes. Where resident memory cannot be read both values are 0, so this
    /// condition holds by itself.
    /// </summary>
    public bool Passed => Crashes == 0 && Hangs == 0 && FinalLoadWorked && EndRssMb - StartRssMb <= RssBoundMb && Problem is null;
}

/// <summary>
/// Sends seeded hostile host messages through a child process running <c>--stdio</c>: known messages with hostile
/// payloads, unknown names, malformed lines and odd paths (missing, folder, pipe, device, symbolic link loop,
/// relative, direction marks, huge). Every batch ends with a probe that the main thread must answer in time; the
/// run ends with a valid load that must work, and with standard input closed, which must end the process.
/// </summary>
public sealed class StdioFuzz
{
    /// <summary>Messages between two probes.</summary>
    public const int Batch = 200;

    /// <summary>How long the main thread may take to answer a probe.</summary>
    public static readonly TimeSpan ProbeBound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Every host entry of the module (each public method marked <see cref="HostEntryAttribute"/>), sent to the object
    /// named like its component, as the scenes name them.
    /// </summary>
    public static readonly (string Receiver, string Method)[] Known =
    [
        .. typeof(LoadTemplate).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(m => m.IsDefined(typeof(HostEntryAttribute), inherit: true))
                .Select(m => (t.Name, m.Name)))
            .Distinct()
            .OrderBy(e => e.Item1, StringComparer.Ordinal).ThenBy(e => e.Item2, StringComparer.Ordinal),
    ];

    /// <summary>
    /// Mixes plain settings values with texts that number parsers treat differently: 2147483648 is
    /// one above the largest int, 1e309 is beyond the range of double, and 1,5 depends on the
    /// culture.
    /// </summary>
    private static readonly string[] Numbers = ["6", "0", "-1", "720", "480", "360", "NaN", "Infinity", "1e309", "0x10", "", " ", "٣", "2147483648", "1,5", "255", "5", "99999999999999999999"];

    private static readonly string[] JsonKeys = ["Song", "SongJson", "LyricsStyle", "BGImages", "OrignalImage", "Filter", "Transition", "Video", "LiveBG", "BlackOverlay", "GrayScale", "CropImagePath", "_LyricalContent"];

    /// <summary>
    /// Every choice draws from this one sequence, so an added, removed or reordered draw changes
    /// all later messages of the same seed.
    /// </summary>
    private readonly Random _random;
    private readonly string _folder;
    private readonly string[] _paths;
    private readonly (string Song, string Lyrics, string Style, string Name) _valid;

    public StdioFuzz(int seed, string folder, (string Song, string Lyrics, string Style, string Name) valid)
    {
        _random = new Random(seed);
        _folder = folder;
        _valid = valid;
        // This writes files into the folder and reads the valid song and style, so both must exist
        // before the object is built.
        _paths = OddPaths(folder, valid);
    }

    /// <summary>Runs <paramref name="messages"/> messages against a child started by <paramref name="start"/>.</summary>
    public StdioFuzzReport Run(int messages, int seed, ProcessStartInfo start, TextWriter progress)
    {
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // No byte order mark is written; it would otherwise stand in front of the first message
        // and spoil that line.
        start.StandardInputEncoding = new UTF8Encoding(false);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the stdio child did not start");
        var calls = new CallWatch();
        // Both output streams are drained on their own tasks while the loop writes. If one were
        // left unread, its pipe could fill up and block the child, which would look like a hang.
        var readOut = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                calls.Add(line);
            }
        });
        var errors = new CallWatch();
        var readErr = Task.Run(() =>
        {
            while (child.StandardError.ReadLine() is { } line)
            {
                errors.Add(line);
            }
        });
        var input = child.StandardInput;
        // Lines gather in the writer's buffer and go out in larger pieces, so the explicit flushes
        // are needed before any wait for an answer.
        input.AutoFlush = false;
        int probes = 0, hangs = 0, crashes = 0;
        double slowest = 0, startRss = 0, peak = 0;
        string? problem = null;
        try
        {
            for (int sent = 0; sent < messages;)
            {
                // The last batch takes what is left: 450 messages go out as 200, 200 and 50, with
                // a probe after each.
                int n = Math.Min(Batch, messages - sent);
                for (int i = 0; i < n; i++)
                {
                    string line = NextLine();
                    _batch[i % _batch.Length] = line;
                    input.WriteLine(line);
                }
                sent += n;
                input.Flush();
                var (answered, ms) = Probe(input, calls);
                probes++;
                slowest = Math.Max(slowest, ms);
                double rss = RssMb(child);
                peak = Math.Max(peak, rss);
                // The baseline is taken after the first batch, so that memory the child needs to
                // start up and warm up does not count as growth.
                if (probes == 1)
                {
                    startRss = rss;
                }
                // Exit is tested before the missing answer, because a dead child does not answer
                // either and would otherwise be reported as a hang.
                if (child.HasExited)
                {
                    crashes++;
                    problem = $"the process ended (exit {child.ExitCode}) after {sent} messages";
                    break;
                }
                if (!answered)
                {
                    // A second probe tells a main thread that is stuck from a message that was lost.
                    var (again, _) = Probe(input, calls);
                    // Counted as a hang even when the second probe is answered; that answer only
                    // changes the wording of the problem.
                    hangs++;
                    problem = $"no answer to the probe within {ProbeBound.TotalSeconds:0} s after {sent} messages" +
                        (again ? " (a second probe was answered: the first was lost)" : "") +
                        "; the batch ended with: " + string.Join(" | ", _batch.TakeLast(4).Select(l => TextClip.Quote(l, 160)));
                    break;
                }
                if (probes % 50 == 0)
                {
                    progress.WriteLine($"fuzz: {sent} messages, resident {rss:0} MB, slowest probe {slowest:0} ms");
                }
            }
        }
        catch (IOException ex)
        {
            // A child that dies while a batch is being written closes its end of the pipe, so the
            // write or flush throws before the exit check is reached. That counts as a crash too.
            crashes++;
            problem = "standard input of the child broke: " + ex.Message;
        }
        bool final = false;
        double endRss = 0;
        // After a problem the child may be dead or stuck, so the final load is skipped, and the
        // report keeps false for it and 0 for the end memory.
        if (problem is null)
        {
            final = FinalLoad(input, calls, errors, out problem);
            endRss = RssMb(child);
            peak = Math.Max(peak, endRss);
            // Closing the input gives the child its end of file. It then has 30 seconds to leave
            // by itself with exit code 0.
            input.Close();
            if (!child.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                hangs++;
                // An earlier problem, such as a failed final load, is kept, since it is likely
                // nearer to the cause.
                problem ??= "standard input closed, but the process did not end";
            }
            else if (child.ExitCode != 0)
            {
                crashes++;
                problem ??= $"the process ended with exit {child.ExitCode}";
            }
        }
        // Reached with a live child after a hang or a broken pipe. The whole process tree is ended
        // so that no descendant outlives the run.
        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // The readers end when their streams do. Waiting lets the last error lines arrive before
        // they are quoted below, and the bound keeps a stream that stays open from stalling the
        // report.
        readOut.Wait(TimeSpan.FromSeconds(5));
        readErr.Wait(TimeSpan.FromSeconds(5));
        if (crashes > 0 && errors.Last(5) is { Length: > 0 } tail)
        {
            problem += " | " + tail;
        }
        // The seed is only passed on to the report here; the messages follow from the seed given
        // to the constructor.
        return new StdioFuzzReport(messages, seed, crashes, hangs, probes, slowest, final, startRss, endRss, peak, problem);
    }

    /// <summary>
    /// Numbers each probe sent, including second ones, so that no two marks of this object are
    /// alike. The local count in Run counts batches instead.
    /// </summary>
    private int _probes;
    private readonly string[] _batch = new string[Batch];

    private (bool Answered, double Ms) Probe(StreamWriter input, CallWatch calls)
    {
        // A toast of its own comes back as the Toast host call once the main thread has taken every message before
        // it (a footer call could be any other load's). A preview load follows, as hosts send it.
        string mark = $"fuzz probe {++_probes}";
        // Taken before the probe is written, so an answer that arrives at once still lies after
        // the mark.
        long from = calls.Count;
        var watch = Stopwatch.StartNew();
        input.WriteLine(Line("ShowToast", "showToastOnUiThread", mark));
        input.WriteLine(Line("VideoSizeSelector", "PreviewLoader", "0"));
        input.Flush();
        // The closing quote belongs to the match: without it, a wait for "fuzz probe 1" would also
        // accept "fuzz probe 12".
        bool answered = calls.WaitFor(from, l => l.Contains("\"Toast\"", StringComparison.Ordinal) && l.Contains(mark + "\"", StringComparison.Ordinal), ProbeBound);
        // An unanswered probe returns roughly the full bound as its time, which then becomes the
        // slowest probe of the report.
        return (answered, watch.Elapsed.TotalMilliseconds);
    }

    private bool FinalLoad(StreamWriter input, CallWatch calls, CallWatch errors, out string? problem)
    {
        problem = null;
        // Let the loads the fuzz started finish first.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        // Copies under names no fuzz message used, so that a failure of this load is told from the others' by its names
        // (standard error and standard output are read apart, so their order says nothing).
        string song = Copy(_valid.Song, "final-song.mp3"), lyrics = Copy(_valid.Lyrics, "final-lyrics.json"), style = Copy(_valid.Style, "final-style.bundle");
        long mark = calls.Count, errorMark = errors.Count;
        input.WriteLine(Line("LoadTemplate", "LoadAssetBundleWithSongBundleLyricAndTemplate", $"{song}?{lyrics}?{style}?{_valid.Name}"));
        input.Flush();
        // Any EnableFooter line after the mark ends this wait, whichever load it belongs to. That
        // is why the earlier loads get time to finish before the mark is taken.
        if (!calls.WaitFor(mark, l => l.Contains("\"EnableFooter\"", StringComparison.Ordinal), TimeSpan.FromSeconds(60)))
        {
            problem = "the final load never ended";
            return false;
        }
        // Error lines come through another pipe and task, so they may arrive after the footer
        // call; this pause gives them time.
        Thread.Sleep(TimeSpan.FromSeconds(1));
        // The search starts up to 1000 lines before the mark, so 5400 gives 4400 and 300 gives 0.
        // The widened range relies on the copies' names to keep other loads' failures out.
        if (errors.Since(Math.Max(0, errorMark - 1000)).FirstOrDefault(l => l.Contains("final-", StringComparison.Ordinal)) is { } failed)
        {
            problem = "the final load failed: " + failed;
            return false;
        }
        return true;
    }

    private string Copy(string from, string name)
    {
        string to = Path.Combine(_folder, name);
        File.Copy(from, to, overwrite: true);
        return to;
    }

    private static double RssMb(Process child) => ResidentMb(child.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Resident memory of a process ("self" for this one) in MB, from /proc; 0 when it cannot be read.</summary>
    public static double ResidentMb(string process)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The kernel gives the value in kB after a six-character label: "VmRSS:
                    // 204800 kB" is cut to "204800" and becomes 200 MB.
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The process is gone.
        }
        return 0;
    }

    // ----- Lines -----

    /// <summary>The next seeded input line.</summary>
    public string NextLine()
    {
        // One roll sets the mix: 0 to 71 sends a known entry (72%), 72 to 81 an unknown name
        // (10%), 82 to 96 a malformed line (15%) and 97 to 99 the working load (3%).
        int roll = _random.Next(100);
        if (roll < 72)
        {
            var (r, m) = Known[_random.Next(Known.Length)];
            return Line(r, m, Payload(m));
        }
        if (roll < 82)
        {
            return Line(Pick(["Nope", "", "LoadTemplate ", "loadtemplate", "SelectMusic.x", "\u202eSelectMusic", new string('R', 300)]),
                Pick(["Missing", "", "Start", "Update", "OnDestroy", "GetType", "instance", "LoadMyLyricsAndSong2"]), Payload("x"));
        }
        if (roll < 97)
        {
            return Malformed();
        }
        // Now and then a load that works, so that real decoding runs among the bad ones.
        return Line("LoadTemplate", "LoadAssetBundleWithSongBundleLyricAndTemplate", $"{_valid.Song}?{_valid.Lyrics}?{_valid.Style}?{_valid.Name}");
    }

    private string Payload(string method)
    {
        // The same roll is used twice. A Load method takes 0 to 5 here, so its remaining rolls, 6
        // to 9, all fall to the last arm below. Other methods can reach each arm, with 40% going
        // to the last.
        int roll = _random.Next(10);
        if (method.StartsWith("Load", StringComparison.Ordinal) && roll < 6)
        {
            if (method is "LoadLyricsTemplete" or "LoadLyricsDraftTheme")
            {
                return JsonPayload();
            }
            // The upper bound is exclusive, so this gives one to six fields, which covers requests
            // with too few and too many.
            int fields = _random.Next(1, 7);
            return string.Join("?", Enumerable.Range(0, fields).Select(_ => OddPath()));
        }
        return roll switch
        {
            0 or 1 => Pick(Numbers),
            2 => OddPath(),
            3 => JsonPayload(),
            4 => RandomText(_random.Next(0, 200)),
            5 => new string('x', _random.Next(1000, 1_000_000)),
            _ => string.Join("?", Enumerable.Range(0, _random.Next(1, 5)).Select(_ => _random.Next(3) == 0 ? OddPath() : Pick(Numbers))),
        };
    }

    private string OddPath() => _random.Next(8) == 0 ? RandomText(_random.Next(1, 80)) : Pick(_paths);

    private string JsonPayload()
    {
        switch (_random.Next(6))
        {
            case 0:
                // Arrays opened 100 to 4999 deep and never closed, to strain a parser's nesting
                // limit. Line wraps this as a string, so the message around it stays valid.
                return new string('[', _random.Next(100, 5000));
            case 1:
                // The text stops inside the string value. Quotes are taken out of the path because
                // one of them would close that string early.
                return "{\"Song\": \"" + OddPath().Replace("\"", "", StringComparison.Ordinal);
            default:
                // Four rolls in six build a well-formed object of zero to five keys. A key can be
                // picked twice, and its value often has another type than a reader would expect.
                var sb = new StringBuilder("{");
                int keys = _random.Next(0, 6);
                for (int i = 0; i < keys; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }
                    sb.Append(JsonSerializer.Serialize(Pick(JsonKeys))).Append(':');
                    sb.Append(_random.Next(5) switch
                    {
                        0 => "null",
                        1 => "[" + string.Join(",", Enumerable.Range(0, _random.Next(0, 4)).Select(_ => JsonSerializer.Serialize(OddPath()))) + "]",
                        2 => _random.Next(-5, 5).ToString(CultureInfo.InvariantCulture),
                        3 => "{\"_LyricalContent\":[{\"Lyrics\":null,\"LyricsTime\":\"NaN\"}]}",
                        _ => JsonSerializer.Serialize(OddPath()),
                    });
                }
                return sb.Append('}').ToString();
        }
    }

    /// <summary>
    /// These lines are sent raw instead of through Line, which could not produce them: escaped lone
    /// surrogates, objects cut short, and fields of the wrong type. The random text may hold line
    /// breaks, so one message can reach the child as several lines.
    /// </summary>
    private string Malformed() => _random.Next(9) switch
    {
        0 => "{\"receiver\":\"LoadTemplate\",\"method\":\"LoadMySingleTemplate\",\"arg\":\"\\ud800\"}",
        1 => "{\"receiver\":\"\\udfff\",\"method\":\"x\"}",
        2 => "{\"receiver\":\"SettingController\",\"method\":\"Export\"",
        3 => "[1,2,3]",
        4 => "{\"receiver\":5,\"method\":[],\"arg\":{}}",
        5 => "\"just a string\"",
        6 => new string('{', _random.Next(1, 2000)),
        7 => "{\"receiver\":\"SettingController\",\"method\":\"SelectQuality\",\"arg\":" + Pick(["6", "true", "null", "{\"a\":1}", "[720]", "1e999"]) + "}",
        _ => RandomText(_random.Next(1, 300)),
    };

    private string RandomText(int length)
    {
        // The length counts draws, not characters: an emoji adds two UTF-16 units, so 80 draws
        // give at most 160.
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++)
        {
            sb.Append(_random.Next(12) switch
            {
                0 => '\u202E',
                1 => '\u200F',
                2 => '?',
                3 => '\0',
                4 => char.ConvertFromUtf32(0x1F600 + _random.Next(50)),
                5 => '"',
                6 => '\\',
                7 => (char)_random.Next(1, 32),
                _ => (char)_random.Next(32, 0x3000),
            });
        }
        return sb.ToString();
    }

    private string Pick(string[] from) => from[_random.Next(from.Length)];

    /// <summary>
    /// The serializer escapes quotes, control characters and line breaks, so any argument stays
    /// within one input line.
    /// </summary>
    private static string Line(string receiver, string method, string arg) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["receiver"] = receiver, ["method"] = method, ["arg"] = arg });

    /// <summary>Paths of every odd kind, made in <paramref name="folder"/> (a pipe, a loop of links, a folder, broken files).</summary>
    private static string[] OddPaths(string folder, (string Song, string Lyrics, string Style, string Name) valid)
    {
        Directory.CreateDirectory(folder);
        string pipe = Path.Combine(folder, "pipe.json");
        // A folder from an earlier run can be used again; mkfifo would fail on a name that exists.
        // Opening such a pipe for reading blocks until a writer comes, and the fuzz opens none.
        if (!File.Exists(pipe))
        {
            using var mk = Process.Start("mkfifo", [pipe]);
            mk.WaitForExit();
        }
        string loop = Path.Combine(folder, "loop.mp3");
        if (!Path.Exists(loop))
        {
            // Each link names the other, so following them never reaches a file. The first may be
            // made before its target exists.
            File.CreateSymbolicLink(loop, Path.Combine(folder, "loop2.mp3"));
            File.CreateSymbolicLink(Path.Combine(folder, "loop2.mp3"), loop);
        }
        string dir = Directory.CreateDirectory(Path.Combine(folder, "folder.bundle")).FullName;
        string garbage = Path.Combine(folder, "garbage.mp3");
        // A fixed pattern rather than random bytes, so the file is the same in each run: it starts
        // 0, 138, 25 and repeats after 251 bytes.
        File.WriteAllBytes(garbage, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
        string badJson = Path.Combine(folder, "bad.json");
        File.WriteAllText(badJson, "{\"_LyricalContent\":[{\"Lyrics\":\"a\",\"LyricsTime\":\"2000\"},{\"Lyrics\":\"b\",\"LyricsTime\":\"NaN\"}]}");
        string zip = Path.Combine(folder, "cut.bundle");
        var style = File.ReadAllBytes(valid.Style);
        File.WriteAllBytes(zip, style[..(style.Length / 3)]);
        string sparse = Path.Combine(folder, "huge.json");
        using (var s = File.Create(sparse))
        {
            // Three GiB is 3221225472 bytes, more than an int or a single byte array can hold; the
            // long literal keeps the product from overflowing. Only the length is set, so a file
            // system with sparse files stores almost nothing.
            s.SetLength(3L * 1024 * 1024 * 1024);
        }
        // Paths are picked by index, so the order and length of this list are part of what a seed
        // means. Working paths stand among the bad ones so that some requests get past their first
        // field, and an entry with a question mark splits into two fields.
        return
        [
            Path.Combine(folder, "missing.mp3"), dir, pipe, "/dev/zero", "/dev/null", "/dev/urandom", loop, "songs/relative.mp3",
            "", " ", "~", "file:///etc/passwd", "http://example.invalid/x.mp3", "\u202E" + valid.Song, "\u200F" + valid.Lyrics,
            valid.Song + "?extra", "/tmp/a\0b.mp3", new string('n', 5000) + ".mp3", garbage, badJson, zip, sparse,
            "file://" + valid.Song, valid.Song, valid.Lyrics, valid.Style, "/", ".", "..", "/proc/self/fd/0", "/dev/stdin",
            "/dev/stdout", "/proc/self/fd/1", "/proc/self/fd/2", Path.Combine(folder, "pipe.mp4"),
            .. CutMedia(folder, valid),
        ];
    }

    /// <summary>Media cut short and a lyrics file of one repeated stamp, made from the valid song in <paramref name="folder"/>.</summary>
    private static string[] CutMedia(string folder, (string Song, string Lyrics, string Style, string Name) valid)
    {
        string video = Path.Combine(folder, "pipe.mp4");
        if (!File.Exists(video))
        {
            using var mk = Process.Start("mkfifo", [video]);
            mk.WaitForExit();
        }
        var song = File.ReadAllBytes(valid.Song);
        string cutSong = Path.Combine(folder, "cut-10k.mp3");
        // The minimum keeps the range valid for a song shorter than 10240 bytes, which is then
        // copied whole.
        File.WriteAllBytes(cutSong, song[..Math.Min(song.Length, 10 * 1024)]);
        string oneStamp = Path.Combine(folder, "one-stamp.lrc");
        var lrc = new StringBuilder();
        // A line has 19 characters, so the loop ends after 210527 lines, each stamped with the
        // same second.
        while (lrc.Length < 4_000_000)
        {
            lrc.Append("[00:01.00]la la la\n");
        }
        File.WriteAllText(oneStamp, lrc.ToString());
        var made = new List<string> { cutSong, oneStamp };
        // Goes up three levels: /c/a/b/song.mp3 gives /c. The song must lie at least two folders
        // below the root, or there is no folder to search.
        string content = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(valid.Song)!)!)!;
        foreach (var (pattern, share, name) in new[] { ("*.mp4", 2, "half.mp4"), ("*.jpg", 3, "cut-30.jpg") })
        {
            // Media that is not found is left out, which shortens the path list and so changes the
            // picks of a given seed.
            if (Directory.EnumerateFiles(content, pattern, SearchOption.AllDirectories).FirstOrDefault() is { } whole)
            {
                var bytes = File.ReadAllBytes(whole);
                string cut = Path.Combine(folder, name);
                // The share is a selector, not a divisor throughout: 2 keeps half, anything else
                // keeps 30%. From 1000 bytes the video keeps 500 and the picture 300.
                File.WriteAllBytes(cut, bytes[..(share == 2 ? bytes.Length / 2 : bytes.Length * 3 / 10)]);
                made.Add(cut);
            }
        }
        return [.. made];
    }

    /// <summary>Lines from the child, waited on.</summary>
    private sealed class CallWatch
    {
        /// <summary>
        /// The line at index i has the running number _dropped + i. Both fields change together
        /// under the gate, or marks held by callers would point at other lines.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly object _gate = new();

        public long Count
        {
            get
            {
                lock (_gate)
                {
                    return _dropped + _lines.Count;
                }
            }
        }

        public void Add(string line)
        {
            lock (_gate)
            {
                // Only the recent past matters; a long run must not keep every line.
                if (_lines.Count > 100_000)
                {
                    // With 100001 lines held, the oldest 50000 go. The line numbered 50000 then
                    // sits at index 0 and keeps its number, because the dropped count grows by the
                    // same amount.
                    _lines.RemoveRange(0, 50_000);
                    _dropped += 50_000;
                }
                _lines.Add(line);
                // Wakes a thread waiting in WaitFor, which rescans once this lock is released.
                Monitor.PulseAll(_gate);
            }
        }

        private long _dropped;

        public IReadOnlyList<string> Since(long mark)
        {
            lock (_gate)
            {
                // A mark older than the kept lines is clipped to the oldest one. The result is a
                // copy, so the caller can search it while the reader goes on adding.
                int from = (int)Math.Max(0, mark - _dropped);
                return _lines.Skip(from).ToList();
            }
        }

        public string Last(int n)
        {
            lock (_gate)
            {
                return string.Join(" / ", _lines.TakeLast(n));
            }
        }

        /// <summary>
        /// Returns true for the first match numbered at or after the mark, including lines already
        /// there. The match runs under the lock and holds up the reader, so it should be quick.
        /// </summary>
        public bool WaitFor(long mark, Func<string, bool> match, TimeSpan bound)
        {
            var until = Stopwatch.StartNew();
            lock (_gate)
            {
                // Counted from the first line ever received, so that dropping old lines moves nothing.
                long next = mark;
                while (true)
                {
                    for (long k = Math.Max(next, _dropped); k < _dropped + _lines.Count; k++)
                    {
                        if (match(_lines[(int)(k - _dropped)]))
                        {
                            return true;
                        }
                    }
                    // Lines already tested are not tested again. Time is checked after the scan,
                    // so a line that came in just before the bound still counts.
                    next = _dropped + _lines.Count;
                    var left = bound - until.Elapsed;
                    if (left <= TimeSpan.Zero)
                    {
                        return false;
                    }
                    // Waiting releases the lock, which is what lets Add run. A wake-up by time-out
                    // leads to one last scan before giving up.
                    Monitor.Wait(_gate, left);
                }
            }
        }
    }
}
