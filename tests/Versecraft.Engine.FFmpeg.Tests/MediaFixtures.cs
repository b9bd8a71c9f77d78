using Versecraft.Testing;

namespace Versecraft.Engine.FFmpeg.Tests;

/// <summary>
/// Small media files made by ffmpeg once per test run: tones, a video whose frames show their own index as
/// eight black or white stripes (bit 0 on the left), and broken files.
/// </summary>
public sealed class MediaFixtures : IDisposable
{
    public const int IndexVideoWidth = 64;
    public const int IndexVideoHeight = 48;
    public const int IndexVideoFps = 30;
    public const int IndexVideoFrames = 90;

    public MediaFixtures()
    {
        Folder = Path.Combine(Path.GetTempPath(), "versecraft-media-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        Mp3 = Make("tone.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=3", "-c:a", "libmp3lame", "-b:a", "128k");
        M4a = Make("tone.m4a", "-f", "lavfi", "-i", "sine=frequency=440:duration=2.5", "-ac", "2", "-c:a", "aac");
        Wav = Make("mono.wav", "-f", "lavfi", "-i", "sine=frequency=440:duration=1:sample_rate=22050", "-c:a", "pcm_s16le");
        IndexVideo = MakeIndexVideo("index.mp4");
        Empty = Path.Combine(Folder, "empty.mp3");
        File.WriteAllBytes(Empty, []);
        Garbage = Path.Combine(Folder, "garbage.mp4");
        var random = new Random(7);
        var bytes = new byte[64 * 1024];
        random.NextBytes(bytes);
        File.WriteAllBytes(Garbage, bytes);
        Text = Path.Combine(Folder, "notes.m4a");
        File.WriteAllText(Text, "these are not the sounds you are looking for\n");
        Truncated = Path.Combine(Folder, "truncated.mp4");
        var whole = File.ReadAllBytes(IndexVideo);
        File.WriteAllBytes(Truncated, whole[..(whole.Length / 2)]);
        Missing = Path.Combine(Folder, "does-not-exist.mp3");
    }

    public string Folder { get; }
    public string Mp3 { get; }
    public string M4a { get; }
    public string Wav { get; }

    /// <summary>64 × 48, 30 fps, 90 frames (3 s), with a 440 Hz stereo AAC track; frames show their index.</summary>
    public string IndexVideo { get; }

    public string Empty { get; }
    public string Garbage { get; }
    public string Text { get; }
    public string Truncated { get; }
    public string Missing { get; }

    /// <summary>Reads the index a frame of the index video shows.</summary>
    public static int ReadIndex(ReadOnlySpan<byte> rgba, int width = IndexVideoWidth, int height = IndexVideoHeight)
    {
        var index = 0;
        var stripe = width / 8;
        for (var bit = 0; bit < 8; bit++)
        {
            var x = bit * stripe + stripe / 2;
            var offset = ((height / 2) * width + x) * 4;
            if (rgba[offset] > 128)
                index |= 1 << bit;
        }
        return index;
    }

    public string Make(string name, params string[] arguments)
    {
        var output = Path.Combine(Folder, name);
        RunFFmpeg(null, ["-v", "error", "-y", .. arguments, output]);
        return output;
    }

    private string MakeIndexVideo(string name)
    {
        var output = Path.Combine(Folder, name);
        RunFFmpeg(stdin => WriteIndexFrames(stdin, IndexVideoFrames, _ => false),
        [
            "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{IndexVideoWidth}x{IndexVideoHeight}",
            "-r", IndexVideoFps.ToString(), "-i", "pipe:0", "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
            "-map", "0:v", "-map", "1:a", "-ac", "2", "-c:v", "libx264", "-preset", "veryfast", "-g", "15",
            "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", output,
        ]);
        return output;
    }

    /// <summary>Frames of the variable-rate video that are all white (they read as index 255), each with a click.</summary>
    public static readonly int[] VariableRateFlashes = [15, 45, 66, 80];

    /// <summary>The time of frame n of the variable-rate video: 2 s at 30 fps (frames 0 to 59), then 15 fps.</summary>
    public static double VariableRateTime(int n) => n < 60 ? n / 30.0 : 2 + (n - 60) / 15.0;

    /// <summary>
    /// 64 × 48, 90 frames over 4 s: 30 fps for 2 s, then 15 fps (average 22.5 fps, base rate 30); the frames show
    /// their index but for <see cref="VariableRateFlashes"/>, which are white, with a 1 kHz click of 10 ms in the sound
    /// at the same time.
    /// </summary>
    public string MakeVariableRateVideo(string name)
    {
        var output = Path.Combine(Folder, name);
        var clicks = string.Join("+", VariableRateFlashes.Select(n =>
            FormattableString.Invariant($"between(t,{VariableRateTime(n):0.######},{VariableRateTime(n) + 0.01:0.######})")));
        RunFFmpeg(stdin => WriteIndexFrames(stdin, 90, i => VariableRateFlashes.Contains(i)),
        [
            "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{IndexVideoWidth}x{IndexVideoHeight}",
            "-r", "30", "-i", "pipe:0", "-f", "lavfi", "-i", $"aevalsrc='0.8*({clicks})*sin(2*PI*1000*t)':s=48000:d=4",
            "-map", "0:v", "-map", "1:a", "-vf", "setpts='if(lt(N,60),N,60+(N-60)*2)/30/TB'", "-fps_mode", "passthrough",
            "-c:v", "libx264", "-preset", "veryfast", "-g", "15", "-pix_fmt", "yuv420p", "-c:a", "aac", output,
        ]);
        return output;
    }

    private static void WriteIndexFrames(Stream stdin, int count, Func<int, bool> white)
    {
        var frame = new byte[IndexVideoWidth * IndexVideoHeight * 3];
        for (var i = 0; i < count; i++)
        {
            for (var y = 0; y < IndexVideoHeight; y++)
            {
                for (var x = 0; x < IndexVideoWidth; x++)
                {
                    var on = white(i) || ((i >> (x / (IndexVideoWidth / 8))) & 1) == 1;
                    var o = (y * IndexVideoWidth + x) * 3;
                    frame[o] = frame[o + 1] = frame[o + 2] = on ? (byte)255 : (byte)0;
                }
            }
            stdin.Write(frame);
        }
    }

    public static void RunFFmpeg(Action<Stream>? writeInput, IEnumerable<string> arguments) =>
        MediaTool.Run("ffmpeg", arguments, writeInput: writeInput);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class MediaCollection : ICollectionFixture<MediaFixtures>
{
    public const string Name = "media";
}
