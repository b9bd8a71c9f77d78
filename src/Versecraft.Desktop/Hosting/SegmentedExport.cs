using System.Globalization;
using System.Text;
using Versecraft.Desktop.Cli;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// An export cut into time segments: each segment is rendered on its own (<c>export ... --segment I/K</c>, pictures
/// only, fast-forwarded to its first frame), and <c>export ... --join PART...</c> puts them one after the other without
/// encoding the pictures again, under the sound of the whole project, encoded once. <c>--segments K</c> runs the K
/// segments as K processes of this program at once and joins them.
/// </summary>
public static class SegmentedExport
{
    /// <summary>The exit code of a join refused for its parts (one missing, or not of the length its place asks).</summary>
    public const int RefusedExit = 2;

    private static readonly TimeSpan ToolTimeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Joins <paramref name="parts"/> (segments 1 to K of <paramref name="request"/>'s project, in order) into the
    /// request's output: the project is run once for its sound, every part is checked for the frames its segment
    /// holds, and the pictures are copied as they are. <paramref name="partsReady"/> runs after the sound is made and
    /// before the parts are looked at (false: they will not come; the join fails).
    /// </summary>
    public static int Join(ExportRequest request, IReadOnlyList<string> parts, TextWriter results, TextWriter messages, Func<bool>? partsReady = null)
    {
        return Join(request, parts, results, messages, messages, partsReady);
    }

    private static int Join(ExportRequest request, IReadOnlyList<string> parts, TextWriter results, TextWriter messages, TextWriter? soundProgress, Func<bool>? partsReady)
    {
        if (parts.Count == 0)
        {
            messages.WriteLine("Nothing to join: give the parts of the video, in order.");
            return RefusedExit;
        }
        if (partsReady is null && MissingPart(parts) is { } missing)
        {
            messages.WriteLine($"Cannot join: the part '{missing}' does not exist.");
            return RefusedExit;
        }
        string outPath = Path.GetFullPath(request.OutPath);
        string folder = Path.GetDirectoryName(outPath)!;
        if (!Directory.Exists(folder))
        {
            messages.WriteLine($"The folder of '{request.OutPath}' does not exist.");
            return RefusedExit;
        }
        using var claim = OutputClaim.TryTake(outPath);
        if (claim is null)
        {
            messages.WriteLine($"'{request.OutPath}' is being written by another export at this moment; not replacing it.");
            return 1;
        }
        string sound = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(outPath) + ".sound.mp4");
        TemporaryFiles.Track(sound);
        string partial = TemporaryFiles.PartialBeside(outPath);
        try
        {
            var range = RecordingRange.Sound();
            var outcome = ExportRun.Export(request with { OutPath = sound, Range = range, NoClobber = false, FrameHashesPath = null }, soundProgress);
            // The sound's file was put in place for this join only: a stop from here on saves nothing.
            Interrupts.ExportStarted();
            if (!outcome.Succeeded)
            {
                messages.WriteLine("Export failed: the sound of the project: " + outcome.Error);
                return 1;
            }
            if (partsReady is not null && !partsReady())
            {
                return 1;
            }
            if (MissingPart(parts) is { } gone)
            {
                messages.WriteLine($"Cannot join: the part '{gone}' does not exist.");
                return RefusedExit;
            }
            long total = CountFrames(sound);
            for (int i = 0; i < parts.Count; i++)
            {
                long first = RecordingRange.StartOf(i + 1, parts.Count, range.PlannedFrames);
                long end = i + 1 == parts.Count ? total : RecordingRange.StartOf(i + 2, parts.Count, range.PlannedFrames);
                long frames = CountFrames(parts[i]);
                if (frames != end - first)
                {
                    messages.WriteLine($"Cannot join: the part '{parts[i]}' holds {frames} frames; segment {i + 1} of {parts.Count} holds {end - first} (frames {first} to {end - 1}).");
                    return RefusedExit;
                }
            }
            string list = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(outPath) + ".parts.txt");
            TemporaryFiles.Track(list);
            try
            {
                File.WriteAllText(list, string.Concat(parts.Select(p => $"file '{Path.GetFullPath(p).Replace("'", "'\\''", StringComparison.Ordinal)}'\n")), new UTF8Encoding(false));
                FFmpegCommand.Run([
                    "-nostdin", "-v", "error", "-y", "-f", "concat", "-safe", "0", "-i", "file:" + list, "-i", "file:" + sound,
                    "-map", "0:v:0", "-map", "1:a:0?", "-c", "copy", "-movflags", "+faststart", "-f", "mp4", "file:" + partial,
                ], ToolTimeout);
            }
            finally
            {
                File.Delete(list);
                TemporaryFiles.Untrack(list);
            }
            long joined = CountFrames(partial);
            if (joined != total)
            {
                messages.WriteLine($"Export failed: the joined video holds {joined} frames, the project {total}.");
                return 1;
            }
            if (request.NoClobber && File.Exists(outPath))
            {
                messages.WriteLine($"'{request.OutPath}' exists and is not replaced (--no-clobber).");
                return 1;
            }
            if (!Interrupts.PutInPlace(outPath, () => File.Move(partial, outPath, overwrite: true)))
            {
                return 1;
            }
            messages.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Joined {parts.Count} parts: {total} frames, {total / 30.0:0.0} s of video."));
            results.WriteLine(outPath);
            return outcome.Problems.Count > 0 ? ExportRun.IncompleteExit : 0;
        }
        catch (MediaException ex)
        {
            messages.WriteLine("Export failed: " + ex.Message);
            return 1;
        }
        finally
        {
            foreach (string path in new[] { sound, partial })
            {
                File.Delete(path);
                TemporaryFiles.Untrack(path);
            }
        }
    }

    /// <summary>
    /// <c>--segments K</c>: K processes of this program render the segments at once (<paramref name="shape"/>: the
    /// options that build the project, <see cref="Cli.ExportVerb.ChildArguments"/>), while this one makes the sound;
    /// then the parts are joined. Progress is the mean of the segments' own.
    /// </summary>
    public static int Run(ExportRequest request, int segments, IReadOnlyList<string> shape, TextWriter results, TextWriter messages)
    {
        string folder = Path.Combine(TemporaryFiles.Folder, "segments-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var parts = Enumerable.Range(1, segments).Select(i => Path.Combine(folder, $"part{i}.mp4")).ToList();
        var hashes = request.FrameHashesPath is null ? null : parts.Select(p => p + ".md5").ToList();
        var done = new double[segments];
        int shown = -1;
        var bar = new ExportRun.ProgressBar(messages);
        var children = new List<RenderJobRunner>();
        try
        {
            for (int i = 0; i < segments; i++)
            {
                int index = i;
                var job = new RenderJob
                {
                    Shape = shape,
                    Quality = request.Quality,
                    Out = parts[i],
                    Segment = new JobSegment(i + 1, segments),
                    FrameHashes = hashes?[i],
                };
                // The segments run side by side: each plans its rasteriser and encoder threads for its share of the
                // cores (a whole plan each oversubscribed the machine K times).
                children.Add(RenderJobRunner.Start(job, p => Report(index, p), cores: Environment.ProcessorCount / segments));
            }
            bool PartsReady()
            {
                bool all = true;
                for (int i = 0; i < children.Count; i++)
                {
                    int code = children[i].Wait();
                    if (code is not (0 or ExportRun.IncompleteExit))
                    {
                        messages.WriteLine($"Export failed: segment {i + 1} of {segments} ended with {code}: {children[i].Messages.Trim()}");
                        all = false;
                    }
                }
                return all;
            }
            // The sound is made here while the segments render; its own progress is not the video's.
            int code = Join(request with { OnProgress = null }, parts, results, messages, soundProgress: null, () =>
            {
                bool ready = PartsReady();
                lock (done)
                {
                    bar.End();
                }
                return ready;
            });
            if (code is 0 or ExportRun.IncompleteExit && hashes is not null)
            {
                File.WriteAllLines(request.FrameHashesPath!, hashes.SelectMany(File.ReadLines));
            }
            return code;
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }

        // A segment's percentage is of the whole project's time: its own share of it runs from (i - 1) / K to i / K.
        void Report(int index, RenderProgress line)
        {
            if (line is not { Event: RenderProgress.Progress, Percent: { } percent })
            {
                return;
            }
            double from = 100.0 * index / segments, to = 100.0 * (index + 1) / segments;
            lock (done)
            {
                done[index] = Math.Clamp((percent - from) / (to - from), 0, 1);
                int whole = (int)(done.Average() * 100);
                if (whole != shown)
                {
                    shown = whole;
                    double total = line.Total ?? 0, seconds = Math.Round(whole / 100.0 * total, 2);
                    if (request.OnProgress is { } report)
                    {
                        report(new RenderProgress(RenderProgress.Progress, whole, seconds, total));
                    }
                    else
                    {
                        bar.Show(whole, (float)seconds, (float)total);
                    }
                }
            }
        }
    }

    private static string? MissingPart(IReadOnlyList<string> parts) => parts.FirstOrDefault(p => !File.Exists(p));

    /// <summary>The video frames of a file (its packets, counted without decoding).</summary>
    public static long CountFrames(string path)
    {
        string text = FFmpegCommand.Probe(
            ["-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", "file:" + path],
            ToolTimeout).Trim();
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long frames) ? frames
            : throw new MediaException($"'{path}' has no video frames to count ({text})");
    }
}
