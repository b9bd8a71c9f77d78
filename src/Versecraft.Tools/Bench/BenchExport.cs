using System.Diagnostics;
using System.Globalization;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.FFmpeg.Recording;
using Versecraft.Engine.Media;

namespace Versecraft.Tools.Bench;

/// <summary>
/// Encoder benchmark: the recorder against bare ffmpeg encoding the same frames with the same settings, at
/// 720 × 1280 and 1080 × 1920 (best of <see cref="Rounds"/> alternating runs each), and the decode time of a
/// three-minute MP3. Prints <c>name: value unit</c> lines.
/// </summary>
public static class BenchExport
{
    public const int Frames = 300;
    public const int Rounds = 3;
    private const int DistinctFrames = 12;

    public static void Run(TextWriter output, FFmpegTools? tools = null)
    {
        tools ??= FFmpegTools.Default;
        var folder = Path.Combine(Path.GetTempPath(), "versecraft-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (width, height, suffix, bitrate) in new[] { (720, 1280, "720", 6_000_000), (1080, 1920, "1080", 10_000_000) })
            {
                var pictures = Enumerable.Range(0, DistinctFrames).Select(i => Picture(width, height, i)).ToArray();
                // The best of alternating runs: the machine is shared, and a slow run says little about the code.
                double recorder = 0, bare = 0;
                for (var round = 0; round < Rounds; round++)
                {
                    recorder = Math.Max(recorder, RecorderFps(tools, folder, width, height, bitrate, pictures));
                    bare = Math.Max(bare, BareFps(tools, folder, width, height, bitrate, pictures));
                }
                output.WriteLine(Line($"recorder_fps_{suffix}", recorder, "fps"));
                output.WriteLine(Line($"bare_ffmpeg_fps_{suffix}", bare, "fps"));
                output.WriteLine(Line($"recorder_vs_bare_{suffix}", recorder / bare, "x"));
            }
            output.WriteLine(Line("audio_decode_3min_s", AudioDecodeSeconds(tools, folder), "s"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Line(string name, double value, string unit) =>
        $"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}";

    /// <summary>A test card: colour gradients, a bright bar moving down and a square moving right.</summary>
    public static byte[] Picture(int width, int height, int index)
    {
        var rgba = new byte[width * height * 4];
        var bar = index * height / DistinctFrames;
        var square = index * (width - height / 8) / DistinctFrames;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var inBar = Math.Abs(y - bar) < height / 40;
                var inSquare = y > height / 10 && y < height / 10 + height / 8 && x > square && x < square + height / 8;
                rgba[o] = inSquare ? (byte)255 : (byte)(x * 255 / width);
                rgba[o + 1] = inBar ? (byte)255 : (byte)(y * 255 / height);
                rgba[o + 2] = inSquare ? (byte)255 : (byte)(255 - x * 255 / width);
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    private static double RecorderFps(FFmpegTools tools, string folder, int width, int height, int bitrate, byte[][] pictures)
    {
        var path = Path.Combine(folder, $"recorder-{width}.mp4");
        File.Delete(path);
        var watch = Stopwatch.StartNew();
        using var recorder = new FFmpegRecorder(tools, new RecordingSettings(width, height, 30, 0, 0, bitrate, 1, path));
        for (var i = 0; i < Frames; i++)
            recorder.CommitFrame(pictures[i % pictures.Length], bottomUp: false, (long)Math.Round(i * 1e9 / 30));
        recorder.Finish().GetAwaiter().GetResult();
        return Frames / watch.Elapsed.TotalSeconds;
    }

    private static double BareFps(FFmpegTools tools, string folder, int width, int height, int bitrate, byte[][] pictures) =>
        Frames / BareSeconds(tools, folder, width, height, bitrate, Frames, pictures);

    /// <summary>
    /// Wall seconds of ffmpeg encoding that many frames (the test card's pictures in turn, converted beforehand) with
    /// the recorder's video settings, from yuv420p on its standard input.
    /// </summary>
    public static double BareSeconds(FFmpegTools tools, string folder, int width, int height, int bitrate, int frames, byte[][]? pictures = null)
    {
        pictures ??= Enumerable.Range(0, DistinctFrames).Select(i => Picture(width, height, i)).ToArray();
        var yuv = pictures.Select(p =>
        {
            var buffer = new byte[YuvConverter.FrameSize(width, height)];
            YuvConverter.Convert(p, width, height, false, buffer);
            return buffer;
        }).ToArray();
        return TimedBareEncode(tools, folder, width, height, bitrate, input =>
        {
            for (var i = 0; i < frames; i++)
                input.Write(yuv[i % yuv.Length]);
        });
    }

    /// <summary>A bare encode: its wall seconds and the processor seconds of the ffmpeg that made it.</summary>
    public readonly record struct BareEncode(double WallSeconds, double ProcessorSeconds);

    /// <summary>
    /// Wall seconds of ffmpeg encoding the frames of <paramref name="video"/> (an export) again with the recorder's
    /// video settings, from yuv420p on its standard input: the bare encode of the same pictures. The frames are
    /// decoded into a file first, outside the timing, and streamed from it.
    /// </summary>
    public static double BareSecondsOfVideo(FFmpegTools tools, string folder, string video, int bitrate) =>
        BareEncodeOfVideo(tools, folder, video, bitrate).WallSeconds;

    /// <summary>As <see cref="BareSecondsOfVideo"/>, with the encoder's processor time (zero where it cannot be read).</summary>
    public static BareEncode BareEncodeOfVideo(FFmpegTools tools, string folder, string video, int bitrate)
    {
        var info = new FFmpegProbe(tools).Probe(video);
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0)
            throw new MediaFileException(video, "holds no picture to encode again");
        var frames = Path.Combine(folder, "bare-frames.yuv");
        string[] decode =
        [
            "-nostdin", "-v", "error", "-y", "-i", "file:" + video, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "yuv420p",
            "file:" + frames,
        ];
        ProcessExecution.Run(tools.Runner, tools.FFmpegPath, decode, TimeSpan.FromMinutes(5), ProcessExecution.ReadAll);
        try
        {
            var frameSize = YuvConverter.FrameSize(info.Width, info.Height);
            // Read it once so that the timed run streams it from memory, as the recorder's pictures come.
            using (var warm = File.OpenRead(frames))
                warm.CopyTo(Stream.Null, 1 << 20);
            var before = ProcessorTime.Read();
            double wall = TimedBareEncode(tools, folder, info.Width, info.Height, bitrate, input =>
            {
                using var source = new FileStream(frames, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
                var buffer = new byte[frameSize];
                while (source.ReadAtLeast(buffer, frameSize, throwOnEndOfStream: false) == frameSize)
                    input.Write(buffer);
            });
            return new BareEncode(wall, (ProcessorTime.Read() - before).ChildrenSeconds);
        }
        finally
        {
            File.Delete(frames);
        }
    }

    /// <summary>Writes <paramref name="song"/> played over and over for <paramref name="seconds"/> into an MP3.</summary>
    /// <exception cref="MediaException">ffmpeg cannot read the song or write the file.</exception>
    public static void LoopSong(FFmpegTools tools, string song, string output, double seconds)
    {
        string[] arguments =
        [
            "-nostdin", "-v", "error", "-y", "-stream_loop", "-1", "-i", "file:" + song, "-map", "0:a:0",
            "-t", seconds.ToString(CultureInfo.InvariantCulture), "-c:a", "libmp3lame", "-b:a", "192k", "file:" + output,
        ];
        ProcessExecution.Run(tools.Runner, tools.FFmpegPath, arguments, TimeSpan.FromMinutes(2), ProcessExecution.ReadAll);
    }

    private static double TimedBareEncode(FFmpegTools tools, string folder, int width, int height, int bitrate, Action<Stream> writeFrames)
    {
        var path = Path.Combine(folder, $"bare-{width}.mp4");
        List<string> arguments =
        [
            "-nostdin", "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{width}x{height}",
            "-framerate", "30", "-i", "pipe:0", .. FFmpegRecorder.VideoCodecArguments(bitrate, 30),
            "-movflags", "+faststart", "-f", "mp4", path,
        ];
        var watch = Stopwatch.StartNew();
        using var process = tools.Runner.Start(new ProcessRequest(tools.FFmpegPath, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
        });
        writeFrames(process.StandardInput);
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)) || process.ExitCode != 0)
            throw new MediaProcessFailedException("ffmpeg", process.ExitCode, process.StderrTail);
        return watch.Elapsed.TotalSeconds;
    }

    private static double AudioDecodeSeconds(FFmpegTools tools, string folder)
    {
        var path = Path.Combine(folder, "song.mp3");
        string[] make =
        [
            "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=220:duration=180:sample_rate=44100",
            "-ac", "2", "-c:a", "libmp3lame", "-b:a", "192k", path,
        ];
        ProcessExecution.Run(tools.Runner, tools.FFmpegPath, make, TimeSpan.FromMinutes(2), ProcessExecution.ReadAll);
        var seconds = double.MaxValue;
        AudioClip? clip = null;
        for (var round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            clip = new FFmpegAudioDecoder(tools).Decode(path);
            seconds = Math.Min(seconds, watch.Elapsed.TotalSeconds);
        }
        if (clip!.LengthSeconds < 179)
            throw new MediaException($"the bench song decoded to {clip.LengthSeconds:0.0} s");
        return seconds;
    }
}
