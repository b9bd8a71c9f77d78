using System.Globalization;
using System.Runtime.InteropServices;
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

    /// <exception cref="MediaException">Missing, empty or corrupt file, a file without sound, or ffmpeg failed.</exception>
    public AudioClip Decode(string path, string? name, int sampleRate)
    {
        var info = new FFmpegProbe(tools).Probe(path);
        if (!info.HasAudio)
            throw new MediaFileException(path, "holds no audio stream");
        var decodeChannels = info.AudioChannels == 1 ? 1 : OutputChannels;
        string[] arguments =
        [
            "-nostdin", "-v", "error", "-i", FFmpegTools.FileArgument(path), "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-f", "f32le", "-acodec", "pcm_f32le", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture),
            "-ac", decodeChannels.ToString(CultureInfo.InvariantCulture), "pipe:1",
        ];
        var estimate = (long)Math.Ceiling((info.DurationSeconds + 0.5) * sampleRate) * decodeChannels;
        float[] samples;
        try
        {
            samples = ProcessExecution.Run(tools.Runner, tools.FFmpegPath, arguments, Timeout,
                output => ReadFloats(output, estimate));
        }
        catch (MediaProcessFailedException ex)
        {
            throw new MediaFileException(path, "audio cannot be decoded (" + FFmpegProbe.FirstLine(ex.StderrTail) + ")");
        }
        if (samples.Length == 0)
            throw new MediaFileException(path, "no audio could be decoded");
        double decoded = samples.Length / (double)decodeChannels / sampleRate;
        if (decodeChannels == 1)
            samples = SpreadMono(samples);
        var clip = AudioClip.FromSamples(name ?? Path.GetFileNameWithoutExtension(path), samples, OutputChannels, sampleRate);
        if (!IsShort(decoded, info.DurationSeconds))
            return clip;
        Log.Warn($"{Path.GetFileName(path)}: only {decoded:0.0} s of its {info.DurationSeconds:0.0} s could be decoded; the file may be cut short");
        clip.ShortOfSeconds = info.DurationSeconds;
        return clip;
    }

    /// <summary>Whether a decode came out shorter than the file said: by more than a second and more than a twentieth.</summary>
    public static bool IsShort(double decodedSeconds, double declaredSeconds) =>
        declaredSeconds - decodedSeconds > Math.Max(1.0, declaredSeconds * 0.05);

    private static float[] ReadFloats(Stream output, long estimate)
    {
        var buffer = new float[Math.Clamp(estimate, 4096, int.MaxValue / 8)];
        long bytes = 0;
        while (true)
        {
            var view = MemoryMarshal.AsBytes(buffer.AsSpan());
            if (bytes == view.Length)
            {
                if (buffer.Length >= int.MaxValue / 8)
                    throw new MediaException("audio is too long to hold in memory");
                Array.Resize(ref buffer, buffer.Length * 2);
                view = MemoryMarshal.AsBytes(buffer.AsSpan());
            }
            var read = output.Read(view[(int)bytes..]);
            if (read == 0)
                break;
            bytes += read;
        }
        var count = (int)(bytes / sizeof(float));
        if (count != buffer.Length)
            Array.Resize(ref buffer, count);
        return buffer;
    }

    private static float[] SpreadMono(float[] mono)
    {
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i];
            stereo[2 * i + 1] = mono[i];
        }
        return stereo;
    }
}
