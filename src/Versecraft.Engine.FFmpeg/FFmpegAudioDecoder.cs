using System.Globalization;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// Decodes the first audio stream of any file ffmpeg reads (MP3, M4A/AAC, OGG, WAV, FLAC, the sound of a video)
/// into a stereo float clip at the output rate. Mono is spread to both channels at full level; more than two
/// channels are mixed down by ffmpeg.
/// </summary>
public sealed class FFmpegAudioDecoder(FFmpegTools tools) : IAudioClipDecoder
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;

    /// <summary>Time limit for one decode: generous, since a long song takes a few seconds.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <exception cref="MediaException">Missing, empty or corrupt file, a file without sound, or ffmpeg failed.</exception>
    public AudioClip Decode(string path, string? name = null) => Decode(path, name, OutputRate);

    /// <summary>
    /// The sound played <paramref name="tempo"/> times as fast with its pitch kept (ffmpeg's atempo): the clip of a
    /// slow or fast span, whose sample n is what plays at n × tempo in the sound at normal speed.
    /// </summary>
    /// <exception cref="MediaException">Missing, empty or corrupt file, a file without sound, or ffmpeg failed.</exception>
    public AudioClip DecodeAtTempo(string path, double tempo) =>
        Decode(path, Path.GetFileNameWithoutExtension(path) + FormattableString.Invariant($" x{tempo:0.###}"), OutputRate, tempo);

    /// <summary>The atempo chain for a tempo: each stage between 0.5 and 2, as every ffmpeg version takes them.</summary>
    internal static string TempoFilter(double tempo)
    {
        if (!double.IsFinite(tempo) || tempo <= 0)
            throw new ArgumentOutOfRangeException(nameof(tempo), tempo, "a tempo is a positive number");
        var stages = new List<string>();
        while (tempo < 0.5)
        {
            stages.Add("atempo=0.5");
            tempo /= 0.5;
        }
        while (tempo > 2)
        {
            stages.Add("atempo=2");
            tempo /= 2;
        }
        stages.Add(FormattableString.Invariant($"atempo={tempo:0.######}"));
        return string.Join(",", stages);
    }

    /// <exception cref="MediaException">Missing, empty or corrupt file, a file without sound, or ffmpeg failed.</exception>
    public AudioClip Decode(string path, string? name, int sampleRate, double tempo = 1)
    {
        var info = new FFmpegProbe(tools).Probe(path);
        if (!info.HasAudio)
            throw new MediaFileException(path, "holds no audio stream");
        // Mono goes to both channels at full level; ffmpeg's own up-mix would lower it by 3 dB.
        var filters = new List<string>();
        if (info.AudioChannels == 1)
            filters.Add("pan=stereo|c0=c0|c1=c0");
        if (tempo != 1)
            filters.Add(TempoFilter(tempo));
        string[] spread = filters.Count > 0 ? ["-af", string.Join(",", filters)] : [];
        string pcm = TemporaryFiles.NewPath("song.f32");
        string[] arguments =
        [
            "-nostdin", "-v", "error", "-i", FFmpegTools.FileArgument(path), "-map", "0:a:0", "-vn", "-sn", "-dn",
            .. spread, "-f", "f32le", "-acodec", "pcm_f32le", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture),
            "-ac", OutputChannels.ToString(CultureInfo.InvariantCulture), "-y", FFmpegTools.FileArgument(pcm),
        ];
        PcmFile file;
        try
        {
            ProcessExecution.Run(tools.Runner, tools.FFmpegPath, arguments, Timeout, ProcessExecution.ReadAll);
            file = PcmFile.TakeOver(pcm);
        }
        catch (MediaProcessFailedException ex)
        {
            throw new MediaFileException(path, "audio cannot be decoded (" + FFmpegProbe.FirstLine(ex.StderrTail) + ")");
        }
        catch (IOException ex)
        {
            throw new MediaFileException(path, "its decoded sound cannot be kept (" + ex.Message + ")");
        }
        finally
        {
            // Gone already when it was taken over; here for a decode that failed or timed out.
            DeleteQuietly(pcm);
        }
        var clip = AudioClip.FromPcmFile(name ?? Path.GetFileNameWithoutExtension(path), file, OutputChannels, sampleRate);
        if (clip.Samples == 0)
        {
            file.Dispose();
            throw new MediaFileException(path, "no audio could be decoded");
        }
        double decoded = clip.LengthSeconds * tempo;
        if (!IsShort(decoded, info.DurationSeconds))
            return clip;
        Log.Warn($"{Path.GetFileName(path)}: only {decoded:0.0} s of its {info.DurationSeconds:0.0} s could be decoded; the file may be cut short");
        clip.ShortOfSeconds = info.DurationSeconds;
        return clip;
    }

    /// <summary>Whether a decode came out shorter than the file said: by more than a second and more than a twentieth.</summary>
    public static bool IsShort(double decodedSeconds, double declaredSeconds) =>
        declaredSeconds - decodedSeconds > Math.Max(1.0, declaredSeconds * 0.05);

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove the decoded sound '{path}': {ex.Message}");
        }
    }
}
