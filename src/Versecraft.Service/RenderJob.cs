using System.Globalization;

namespace Versecraft.Service;

/// <summary>
/// One render job as the queue holds it: the script that builds the project, the video to write, how many time
/// segments it is cut into (1: one whole export), the size class, and whether an existing file may be replaced.
/// Paths are absolute and name storage that every worker reads and writes.
/// </summary>
public sealed record RenderJob(string Id, string Script, string Out, int Segments, int Quality, bool NoClobber)
{
    /// <summary>
    /// Where the MD5 of every picture recorded goes, a line per frame (as <c>export --frame-hashes</c> writes it), or
    /// null: what shows that a video rendered in segments on several machines holds the pictures of a single export.
    /// </summary>
    public string? FrameHashes { get; init; }

    public const int MaxSegments = 64;
    public static readonly IReadOnlyList<int> Qualities = [720, 480, 1080];

    /// <summary>
    /// The hidden folder beside the output where the segments of this job are rendered before the join puts the video
    /// at its name. Unique to the job, so that two jobs to one output never share parts.
    /// </summary>
    public string PartsFolder => Path.Combine(Path.GetDirectoryName(Out)!, $".{Path.GetFileName(Out)}.{Id}.parts");

    /// <summary>Where the frame hashes of segment <paramref name="index"/> are written.</summary>
    public string PartHashesPath(int index) => PartPath(index) + ".md5";

    /// <summary>Where segment <paramref name="index"/> (from 1) is rendered.</summary>
    public string PartPath(int index) => Path.Combine(PartsFolder, $"part-{index.ToString(CultureInfo.InvariantCulture)}.mp4");

    /// <summary>
    /// Why a job cannot be rendered, in one sentence; null when it can. Asked when a job is submitted and again by the
    /// worker that takes it up (the queue may hold what another program wrote there).
    /// </summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Id) || Id.Length > 64 || !Id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            return $"the job id '{Id}' is not letters, digits and '-' (at most 64)";
        }
        if (ScriptProblem(Script) is { } script)
        {
            return script;
        }
        if (OutProblem(Out, NoClobber) is { } output)
        {
            return output;
        }
        if (FrameHashes is not null && HashesProblem(FrameHashes, Out) is { } hashes)
        {
            return hashes;
        }
        if (Segments < 1 || Segments > MaxSegments)
        {
            return $"the job asks for {Segments} segments; it takes 1 to {MaxSegments}";
        }
        if (!Qualities.Contains(Quality))
        {
            return $"the quality {Quality} is none of {string.Join(", ", Qualities)}";
        }
        return null;
    }

    /// <summary>
    /// Why the job reaches outside <paramref name="storage"/> (the folders a worker keeps its jobs to), in one
    /// sentence; null when every path it names (the script, the output and its parts, the frame hashes) lies inside
    /// one of them, links followed. An empty list keeps the job to nothing (the worker was given no storage).
    /// </summary>
    public string? OutsideStorage(IReadOnlyList<string> storage)
    {
        if (storage.Count == 0)
        {
            return null;
        }
        var roots = storage.Select(Real).ToList();
        foreach (var (what, path) in new[] { ("script", Script), ("output", Out), ("frame hashes file", FrameHashes) })
        {
            if (path is not null && !roots.Any(root => Inside(Real(path), root)))
            {
                return $"the {what} '{path}' is outside the storage this worker serves ({string.Join(", ", storage)})";
            }
        }
        return null;
    }

    /// <summary>The path with every link along it followed, as far as the path exists.</summary>
    private static string Real(string path)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full) || Directory.Exists(full))
        {
            FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                return Real(target.FullName);
            }
        }
        string? parent = Path.GetDirectoryName(full);
        return parent is null ? full : Path.Combine(Real(parent), Path.GetFileName(full));
    }

    private static bool Inside(string path, string root) =>
        path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string? ScriptProblem(string script)
    {
        if (string.IsNullOrWhiteSpace(script))
        {
            return "the job names no script";
        }
        if (!Path.IsPathFullyQualified(script))
        {
            return $"the script '{script}' is not a full path (workers start in folders of their own)";
        }
        if (Directory.Exists(script))
        {
            return $"the script '{script}' is a folder, not a file";
        }
        if (!File.Exists(script))
        {
            return $"the script '{script}' does not exist";
        }
        return null;
    }

    private static string? HashesProblem(string path, string output)
    {
        if (!Path.IsPathFullyQualified(path))
        {
            return $"the frame hashes file '{path}' is not a full path";
        }
        if (Directory.Exists(path) || Path.GetDirectoryName(path) is not { } folder || !Directory.Exists(folder))
        {
            return $"the frame hashes file '{path}' is a folder or in none";
        }
        return string.Equals(Path.GetFullPath(path), Path.GetFullPath(output), StringComparison.Ordinal) ? "the frame hashes file is the output itself" : null;
    }

    private static string? OutProblem(string output, bool noClobber)
    {
        if (string.IsNullOrWhiteSpace(output))
        {
            return "the job names no output file";
        }
        if (!Path.IsPathFullyQualified(output))
        {
            return $"the output '{output}' is not a full path";
        }
        if (!output.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
        {
            return $"the output '{output}' is not an .mp4 file";
        }
        if (Directory.Exists(output))
        {
            return $"the output '{output}' is a folder";
        }
        if (Path.GetDirectoryName(output) is not { } folder || !Directory.Exists(folder))
        {
            return $"the folder of the output '{output}' does not exist";
        }
        if (noClobber && File.Exists(output))
        {
            return $"the output '{output}' exists and the job may not replace it";
        }
        return null;
    }

    /// <summary>The job as the fields of its hash in the queue.</summary>
    public IEnumerable<KeyValuePair<string, string>> Fields() =>
    [
        new("id", Id),
        new("script", Script),
        new("out", Out),
        new("segments", Segments.ToString(CultureInfo.InvariantCulture)),
        new("quality", Quality.ToString(CultureInfo.InvariantCulture)),
        new("noClobber", NoClobber ? "1" : "0"),
        .. FrameHashes is null ? Array.Empty<KeyValuePair<string, string>>() : [new("frameHashes", FrameHashes)],
    ];

    /// <summary>A job read back from its hash's fields; null, with the reason, when a field is missing or not a number.</summary>
    public static RenderJob? FromFields(IReadOnlyDictionary<string, string> fields, out string? problem)
    {
        string? found = null;
        string? Text(string name)
        {
            if (fields.TryGetValue(name, out var value))
            {
                return value;
            }
            found ??= $"the job has no '{name}'";
            return null;
        }
        int Number(string name)
        {
            if (Text(name) is not { } text)
            {
                return 0;
            }
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                return n;
            }
            found ??= $"the job's '{name}' is '{text}', not a whole number";
            return 0;
        }
        var job = new RenderJob(Text("id") ?? "", Text("script") ?? "", Text("out") ?? "", Number("segments"), Number("quality"),
            fields.GetValueOrDefault("noClobber") == "1") { FrameHashes = fields.GetValueOrDefault("frameHashes") };
        problem = found;
        return found is null ? job : null;
    }
}
