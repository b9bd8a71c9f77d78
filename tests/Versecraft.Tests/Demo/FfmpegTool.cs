using System.Globalization;
using Versecraft.Content.Demo;

namespace Versecraft.Tests.Demo;

/// <summary>Runs ffmpeg and ffprobe for the demo content tests: encoding, decoding and probing.</summary>
internal static class FfmpegTool
{
    public static void Run(string tool, IReadOnlyList<string> arguments, Stream? stdout = null) =>
        Testing.MediaTool.Run(tool, arguments, stdout);

    /// <summary>Decodes any audio file to 48 kHz stereo floats.</summary>
    public static (float[] Left, float[] Right) Decode(string path)
    {
        using var pcm = new MemoryStream();
        Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-nostdin", "-i", path, "-f", "f32le", "-ac", "2", "-ar", "48000", "-"], pcm);
        byte[] bytes = pcm.ToArray();
        int frames = bytes.Length / 8;
        float[] left = new float[frames], right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToSingle(bytes, i * 8);
            right[i] = BitConverter.ToSingle(bytes, i * 8 + 4);
        }

        return (left, right);
    }

    /// <summary>Duration, sample rate, channel count and codec of the first audio stream.</summary>
    public static (double DurationSeconds, int SampleRateHz, int Channels, string Codec) Probe(string path)
    {
        using var output = new MemoryStream();
        Run("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_name,sample_rate,channels:format=duration",
            "-of", "default=noprint_wrappers=1", path], output);
        var values = System.Text.Encoding.UTF8.GetString(output.ToArray())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (double.Parse(values["duration"], CultureInfo.InvariantCulture), int.Parse(values["sample_rate"], CultureInfo.InvariantCulture),
            int.Parse(values["channels"], CultureInfo.InvariantCulture), values["codec_name"]);
    }
}

/// <summary>The song encoder for tests: ffmpeg started directly, with the pack's own arguments.</summary>
internal sealed class ProcessAudioEncoder : IAudioEncoder
{
    public void Encode(string wavPath, string outPath)
    {
        // ffmpeg picks the container from the extension, so the partial file keeps it.
        string partial = Path.Combine(Path.GetDirectoryName(outPath)!, "partial-" + Path.GetFileName(outPath));
        try
        {
            FfmpegTool.Run("ffmpeg", DemoAudioEncoding.FfmpegArguments(wavPath, partial));
            File.Move(partial, outPath, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
