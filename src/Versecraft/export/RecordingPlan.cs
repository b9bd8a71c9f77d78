using System.Globalization;

namespace VorelTuno;

/// <summary>How the sound of a recording is made: by the module into the file, or by the host app afterwards.</summary>
public enum AudioMode
{
    /// <summary>No sound in the file; the host app joins the song (below API 24).</summary>
    HostJoinsSong,

    /// <summary>The song (or the video's sound) is recorded into the file (API 24 and up).</summary>
    RecordedInFile,

    /// <summary>As <see cref="RecordedInFile"/>, and an edited video's own sound comes from the engine video player (API 29 and up).</summary>
    RecordedFromVideoPlayer,
}

/// <summary>The fixed tables of a recording: file names, bitrates and audio modes.</summary>
public static class RecordingPlan
{
    public const double FrameRate = 30;
    public const double KeyFrameIntervalSeconds = 1;
    public const int OtherClassBitrate = 5_961_600;

    /// <summary>The date part of file names: day, month, two-digit year, hour on the 12-hour clock, minutes, seconds.</summary>
    public const string DateFormat = "ddMMyy-hhmmss";

    /// <summary>The file name prefix of a content kind (each kind declares its own, <see cref="Versecraft.IExportComposer.FilePrefix"/>).</summary>
    public static string Prefix(Versecraft.ContentKind kind) => Versecraft.ContentKinds.FilePrefix(kind);

    /// <summary>
    /// The kind a file is named after, the flags tested in the order of the names' table: video editing, audio story,
    /// slideshow, else lyrical (this differs from the export's own precedence, where a slideshow comes first).
    /// </summary>
    public static Versecraft.ContentKind NameKind(bool videoEditing, bool audioStory, bool slideshow) =>
        videoEditing ? Versecraft.ContentKind.VideoEditing
        : audioStory ? Versecraft.ContentKind.AudioStory
        : slideshow ? Versecraft.ContentKind.Slideshow
        : Versecraft.ContentKind.LyricalVideo;

    /// <summary>Prefix, local time and ".mp4" (the name as the format gives it, before any collision suffix).</summary>
    public static string BaseName(Versecraft.ContentKind kind, DateTime localTime) =>
        Prefix(kind) + localTime.ToString(DateFormat, CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>
    /// The base name, or with "-2", "-3", ... before ".mp4" when <paramref name="taken"/> says the name is in use.
    /// The 12-hour clock gives 14:05:09 and 02:05:09 of one day the same name; a recording never replaces another.
    /// </summary>
    public static string UniqueName(string baseName, Func<string, bool> taken)
    {
        if (!taken(baseName))
        {
            return baseName;
        }
        string stem = Path.GetFileNameWithoutExtension(baseName);
        string extension = Path.GetExtension(baseName);
        for (int n = 2; ; n++)
        {
            string candidate = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{extension}";
            if (!taken(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>Whether a name is in use in a folder: the file itself, or a recording of it still being written.</summary>
    public static bool IsTakenIn(string folder, string name) =>
        File.Exists(Path.Combine(folder, name)) || File.Exists(Path.Combine(folder, "." + name + ".part"));

    /// <summary>
    /// Reserves a free name in <paramref name="folder"/>: the base name or the first free numbered one, claimed by
    /// creating an empty file of that name exclusively, so two exports (two processes, or the window and the command
    /// line) can never be handed one name. The empty file holds the name until the finished recording replaces it;
    /// whoever gives the recording up deletes it.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static string ReserveName(string folder, string baseName)
    {
        for (int attempt = 0; ; attempt++)
        {
            string name = UniqueName(baseName, n => IsTakenIn(folder, n));
            try
            {
                using (new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                }
                return name;
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, name)) && attempt < 10_000)
            {
                // Another export claimed it between the look and the claim: look again.
            }
        }
    }

    /// <summary>Bits per second by size class; a capable device reports a gyroscope or a shader level of 31 or more.</summary>
    public static int Bitrate(int sizeClass, bool capableDevice) => sizeClass switch
    {
        1080 => capableDevice ? 6_757_820 : 16_191_481,
        720 => capableDevice ? 3_378_908 : 8_095_740,
        480 => capableDevice ? 1_689_457 : 4_047_870,
        360 => capableDevice ? 844_727 : 2_023_933,
        _ => OtherClassBitrate,
    };

    /// <summary>The audio mode of an Android API level; <paramref name="videoKeepsOwnSound"/> is an edited video without a song.</summary>
    public static AudioMode AudioModeFor(int apiLevel, bool videoKeepsOwnSound) =>
        apiLevel < 24 ? AudioMode.HostJoinsSong
        : apiLevel >= 29 && videoKeepsOwnSound ? AudioMode.RecordedFromVideoPlayer
        : AudioMode.RecordedInFile;
}

/// <summary>What the device reports about itself, for the bitrate table.</summary>
/// <remarks>The desktop registers none and counts as capable.</remarks>
public sealed record DeviceFacts(bool HasGyroscope, int ShaderLevel)
{
    public static readonly DeviceFacts Desktop = new(false, 50);

    public bool IsCapable => HasGyroscope || ShaderLevel >= 31;
}
