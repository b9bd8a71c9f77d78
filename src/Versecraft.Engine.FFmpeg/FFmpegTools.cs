using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// Where ffmpeg and ffprobe are, and how they are started. The programs are taken from the
/// VERSECRAFT_FFMPEG and VERSECRAFT_FFPROBE environment variables when set, otherwise from PATH.
/// </summary>
public sealed class FFmpegTools
{
    public const string FFmpegVariable = "VERSECRAFT_FFMPEG";
    public const string FFprobeVariable = "VERSECRAFT_FFPROBE";

    public const string InstallHint =
        "Install the Debian package ffmpeg (sudo apt-get install ffmpeg), or set "
        + FFmpegVariable + " and " + FFprobeVariable + " to the programs";

    private static readonly Lazy<FFmpegTools> LazyDefault = new(() => Locate(new SystemProcessRunner()));

    public FFmpegTools(string ffmpegPath, string ffprobePath, IProcessRunner runner)
    {
        FFmpegPath = ffmpegPath;
        FFprobePath = ffprobePath;
        Runner = runner;
    }

    public string FFmpegPath { get; }
    public string FFprobePath { get; }
    public IProcessRunner Runner { get; }

    /// <summary>What ffprobe said of each file, so that the players and decoders of one file probe it once.</summary>
    internal ProbeCache Probes { get; } = new();

    /// <summary>Video sound decoded by these tools, shared while it is held (<see cref="SoundCache"/>).</summary>
    internal SoundCache Sounds { get; } = new();

    /// <summary>The tools found on this machine, located once.</summary>
    /// <exception cref="MediaToolMissingException">ffmpeg or ffprobe is not installed.</exception>
    public static FFmpegTools Default => LazyDefault.Value;

    /// <summary>Finds both programs, from the environment variables or PATH.</summary>
    /// <exception cref="MediaToolMissingException">Either program is missing; the message says how to install it.</exception>
    public static FFmpegTools Locate(IProcessRunner runner, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var ffmpeg = Find("ffmpeg", environment(FFmpegVariable), environment("PATH"));
        var ffprobe = Find("ffprobe", environment(FFprobeVariable), environment("PATH"));
        var missing = new List<string>();
        if (ffmpeg is null)
            missing.Add("ffmpeg");
        if (ffprobe is null)
            missing.Add("ffprobe");
        if (missing.Count > 0)
            throw new MediaToolMissingException($"{string.Join(" and ", missing)} not found. {InstallHint}.");
        return new FFmpegTools(ffmpeg!, ffprobe!, runner);
    }

    private static string? Find(string program, string? configured, string? path)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>An input argument that ffmpeg reads as a plain local file, whatever characters the path holds.</summary>
    internal static string FileArgument(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>
    /// Checks that the path names a regular file that is not empty before any process is started for it: a pipe, a
    /// device or this program's own standard input or output (/proc/self/fd/0, /dev/stdin) is refused, so that no
    /// tool ever reads the host's message stream.
    /// </summary>
    internal static string CheckInput(string path) => CheckedInput(path).FullName;

    /// <summary>As <see cref="CheckInput"/>, with what the file system says of the file.</summary>
    internal static FileInfo CheckedInput(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new MediaFileException(path ?? "", "no file given");
        long length;
        try
        {
            using var stream = LocalFile.OpenRead(path, long.MaxValue);
            length = stream.Length;
        }
        catch (FileNotFoundException)
        {
            throw new MediaFileException(path, "file not found");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new MediaFileException(path, ex.Message);
        }
        if (length == 0)
            throw new MediaFileException(path, "file is empty");
        return new FileInfo(Path.GetFullPath(path));
    }
}
