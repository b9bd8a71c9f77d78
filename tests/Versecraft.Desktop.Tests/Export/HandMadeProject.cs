using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tuno.LyricalSync;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using Versecraft.Testing;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// A lyrics project made in code for exports: a template with a coloured layout, spectrum bars and a lyric text per
/// aspect, whose line changes at <see cref="LineChange"/>; a song written to a WAV file. Isolates the user folders
/// (XDG) in a temporary folder for the time it lives.
/// </summary>
internal sealed class HandMadeProject : IDisposable
{
    /// <summary>
    /// Tone, clip and WAV header all use this rate. If one of them used another, the song's pitch
    /// and length would no longer agree.
    /// </summary>
    public const int Rate = 48000;
    public const double LineChange = 1.0;

    /// <summary>
    /// A null value means the variable was not set before; restoring null removes it.
    /// </summary>
    private readonly Dictionary<string, string?> _oldEnv = new();

    public HandMadeProject(double seconds = 2.5)
    {
        Seconds = seconds;
        Root = Path.Combine(Path.GetTempPath(), "versecraft-export-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        foreach (var (name, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config") })
        {
            _oldEnv[name] = Environment.GetEnvironmentVariable(name);
            Directory.CreateDirectory(Path.Combine(Root, sub));
            Environment.SetEnvironmentVariable(name, Path.Combine(Root, sub));
        }
        SongPath = Path.Combine(Root, "song.wav");
        WriteWav(SongPath, Samples(seconds), Rate);
    }

    public string Root { get; }

    public double Seconds { get; }

    public string SongPath { get; }

    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>Fills the project record (main thread, preview running).</summary>
    public void Prepare(EngineHost engine, int aspect)
    {
        // A line shows until its time, so the first gives way at 1 s. The 99 lies far beyond the
        // default 2.5 s song, which keeps the second line up to the end.
        var record = MinimalLyricsProject.Fill(ExportController.instance!, AudioClip.FromSamples("hand-made song", Samples(Seconds), 2, Rate),
            SongPath, MinimalLyricsProject.Lines(("FIRST", LineChange), ("SECOND LINE", 99)), aspect);
        record._LyricsPosition = new Vector3(0, 60, 0);
        _ = engine;
    }

    private static float[] Samples(double seconds) => MinimalLyricsProject.Tone(seconds, Rate, 330);

    /// <summary>
    /// Writes 16-bit stereo PCM by hand. BinaryWriter stores numbers in little-endian order, as WAV
    /// requires, and the casts to short matter because they set the field sizes.
    /// </summary>
    private static void WriteWav(string path, float[] interleaved, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // Counts what follows this field: 4 bytes for WAVE, 24 for the format chunk, 8 for the
        // data header and then the samples. A song of 2.5 s has 2.5 * 48000 * 4 = 480000 sample
        // bytes, so 480036 is written.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        // Two channels of two bytes make 4 bytes per sample frame, or 192000 bytes per second at
        // 48000 Hz.
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(bytes);
        foreach (float s in interleaved)
        {
            // The limit keeps samples beyond full scale from wrapping round: 1.5 would give 49150
            // and is held at 32767.
            w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        }
    }

    public void Dispose()
    {
        foreach (var (name, value) in _oldEnv)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
        // A folder that cannot be deleted because of an IOException is left behind without failing
        // the test; the variables are already restored by then.
        try
        {
            if (Environment.GetEnvironmentVariable("VERSECRAFT_KEEP_TEST_EXPORTS") is not { Length: > 0 })
            {
                Directory.Delete(Root, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>ffprobe and ffmpeg on the files the tests make.</summary>
internal static class Media
{
    public static JsonElement Probe(string path)
    {
        string json = Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", "-of", "json", path]);
        // The document is not disposed here because the returned element still reads from it.
        return JsonDocument.Parse(json).RootElement;
    }

    /// <summary>
    /// Takes the first stream of the type. First throws if there is none, so a video without sound
    /// fails at this point.
    /// </summary>
    public static JsonElement Stream(JsonElement probe, string type) =>
        probe.GetProperty("streams").EnumerateArray().First(s => s.GetProperty("codec_type").GetString() == type);

    /// <summary>
    /// ffprobe writes the duration as text with a decimal point, so it is parsed independently of
    /// the machine's culture.
    /// </summary>
    public static double Seconds(JsonElement stream) =>
        double.Parse(stream.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);

    /// <summary>The frame at a time as RGB bytes.</summary>
    public static byte[] Frame(string path, double seconds, string pngCopy)
    {
        string t = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        Run("ffmpeg", ["-v", "error", "-y", "-ss", t, "-i", path, "-frames:v", "1", pngCopy]);
        return MediaTool.Bytes("ffmpeg", ["-v", "error", "-ss", t, "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"]);
    }

    /// <summary>
    /// The burned-in frame code of every decoded frame (<see cref="Content.Demo.Videos.DemoVideo"/>), read in the band
    /// whose top-left is (<paramref name="left"/>, <paramref name="top"/>), of the given width and height.
    /// </summary>
    public static List<int> FrameCodes(string path, int width, int height, int top, int left, int bandWidth, int bandHeight)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var codes = new List<int>();
        var frame = new byte[width * height * 4];
        var stream = p.StandardOutput.BaseStream;
        while (true)
        {
            int read = 0;
            while (read < frame.Length && stream.Read(frame, read, frame.Length - read) is int n and > 0)
            {
                read += n;
            }
            if (read < frame.Length)
            {
                break;
            }
            codes.Add(Content.Demo.Videos.DemoVideo.ReadCode(frame, width, height, left, top, bandWidth, bandHeight));
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg decoding {path} exited with {p.ExitCode}: {errors.Result}");
        }
        return codes;
    }

    /// <summary>A line per decoded frame of one stream ("v:0", "a:0"): its time stamps, size and the MD5 of its data.</summary>
    public static string[] FrameHashes(string path, string stream) =>
        Run("ffmpeg", ["-v", "error", "-i", path, "-map", "0:" + stream, "-f", "framemd5", "-"])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith('#'))
            .ToArray();

    /// <summary>The sound of a file from <paramref name="from"/> for <paramref name="seconds"/>, mono at 48 kHz.</summary>
    public static float[] Sound(string path, double from, double seconds) =>
        MediaTool.Floats(MediaTool.Bytes("ffmpeg", ["-v", "error", "-ss", from.ToString(CultureInfo.InvariantCulture), "-t", seconds.ToString(CultureInfo.InvariantCulture),
            "-i", path, "-vn", "-ac", "1", "-ar", "48000", "-f", "f32le", "pipe:1"]));

    /// <summary>The frequency of a steady tone, from its zero crossings (48 kHz samples).</summary>
    public static double ToneFrequency(float[] samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            crossings += samples[i] >= 0 != samples[i - 1] >= 0 ? 1 : 0;
        }
        return crossings / 2.0 / (samples.Length / 48000.0);
    }

    /// <summary>Makes a media file with ffmpeg (the arguments before the output path).</summary>
    public static string Make(string path, params string[] args)
    {
        Run("ffmpeg", ["-v", "error", "-y", .. args, path]);
        return path;
    }

    private static string Run(string tool, string[] args) => MediaTool.Text(tool, args);
}
