using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Scenes;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// A lyrics project made in code for exports: a template with a coloured layout, spectrum bars and a lyric text per
/// aspect, whose line changes at <see cref="LineChange"/>; a song written to a WAV file. Isolates the user folders
/// (XDG) in a temporary folder for the time it lives.
/// </summary>
internal sealed class HandMadeProject : IDisposable
{
    public const int Rate = 48000;
    public const double LineChange = 1.0;

    private readonly Dictionary<string, string?> _oldEnv = new();
    private readonly Func<TemplateData?, int, RectTransform?>? _oldLocator;
    private readonly Action<TemplateData, int, LyricalData?>? _oldStarter;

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
        _oldLocator = SettingController.LyricsLocator;
        _oldStarter = ApplyExportSettings.LyricsStarter;
        SettingController.LyricsLocator = (data, aspect) => data?.LayoutOf(aspect)?.FindChild("Lyrics")?.RectTransform;
        ApplyExportSettings.LyricsStarter = (data, aspect, lyrics) =>
            data.LayoutOf(aspect)!.FindChild("Lyrics")!.AddComponent<TimedLines>().Lines = lyrics;
    }

    public string Root { get; }

    public double Seconds { get; }

    public string SongPath { get; }

    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>Fills the project record (main thread, preview running).</summary>
    public void Prepare(EngineHost engine, int aspect)
    {
        var record = ExportController.instance!;
        record._LyricsTemplete = Template();
        var clip = AudioClip.FromSamples("hand-made song", Samples(Seconds), 2, Rate);
        record._CurrentAudioClip = clip;
        record.audioClip = clip;
        record.AudioPath = SongPath;
        record._CurrentLyricalJsonData = new LyricalData
        {
            _LyricalContent =
            [
                new LyricalContent { Lyrics = "FIRST", LyricsTime = LineChange.ToString(CultureInfo.InvariantCulture) },
                new LyricalContent { Lyrics = "SECOND LINE", LyricsTime = "99" },
            ],
        };
        record.CurrentSelectedSize = aspect;
        record._LyricsPosition = new Vector3(0, 60, 0);
        // The preview's template loader has installed the locator of real synchronizers; this template has none.
        SettingController.LyricsLocator = (data, a) => data?.LayoutOf(a)?.FindChild("Lyrics")?.RectTransform;
        _ = engine;
    }

    private static float[] Samples(double seconds)
    {
        int frames = (int)Math.Round(seconds * Rate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 330 * i / Rate);
        }
        return samples;
    }

    private static void WriteWav(string path, float[] interleaved, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(bytes);
        foreach (float s in interleaved)
        {
            w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        }
    }

    public static SceneObject Template()
    {
        var root = new SceneObject("HandTemplate", ui: true);
        root.RectTransform!.AnchorMin = Vector2.Zero;
        root.RectTransform.AnchorMax = Vector2.One;
        var data = root.AddComponent<TemplateData>();
        var layouts = new SceneObject[3];
        var bars = new SceneObject[3][];
        for (int a = 0; a < 3; a++)
        {
            var layout = UiKit.Fill(Aspects.Names[a], root);
            UiKit.Gradient(UiKit.Fill("Tint", layout), Color.FromBytes(40, 70, 160), Color.FromBytes(120, 20, 90));
            var lyrics = UiKit.Centered("Lyrics", layout, Vector2.Zero, new Vector2(640, 160));
            UiKit.Label(lyrics, "", 72, Color.White);
            var spectrum = UiKit.Centered("Spectrum", layout, new Vector2(0, -200), new Vector2(400, 100));
            bars[a] = Enumerable.Range(0, 3).Select(i => UiKit.Centered("Bar" + i, spectrum, new Vector2(-100 + 100 * i, 0), new Vector2(40, 80))).ToArray();
            foreach (var bar in bars[a])
            {
                UiKit.Paint(bar, UiKit.AccentWarm);
            }
            layouts[a] = layout;
        }
        (data._PortraitObject, data._LandscapeObject, data._SquareObject) = (layouts[0], layouts[1], layouts[2]);
        (data._PortraitSpectrum, data._LandscapeSpectrum, data._SquareSpectrum) = (bars[0], bars[1], bars[2]);
        return root;
    }

    public void Dispose()
    {
        SettingController.LyricsLocator = _oldLocator;
        ApplyExportSettings.LyricsStarter = _oldStarter;
        foreach (var (name, value) in _oldEnv)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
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

    /// <summary>Shows each lyric line until its time, by scaled time since the lyrics started.</summary>
    private sealed class TimedLines : Component
    {
        public LyricalData? Lines;
        private double _start = double.NaN;

        protected override void Update()
        {
            if (double.IsNaN(_start))
            {
                _start = Engine.Clock.Time;
            }
            double t = Engine.Clock.Time - _start;
            string shown = string.Empty;
            foreach (var line in Lines?._LyricalContent ?? [])
            {
                shown = line.Lyrics;
                if (double.Parse(line.LyricsTime, CultureInfo.InvariantCulture) > t)
                {
                    break;
                }
            }
            SceneObject.GetComponent<TextBase>()!.Text = shown;
        }
    }
}

/// <summary>ffprobe and ffmpeg on the files the tests make.</summary>
internal static class Media
{
    public static JsonElement Probe(string path)
    {
        string json = Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", "-of", "json", path]);
        return JsonDocument.Parse(json).RootElement;
    }

    public static JsonElement Stream(JsonElement probe, string type) =>
        probe.GetProperty("streams").EnumerateArray().First(s => s.GetProperty("codec_type").GetString() == type);

    public static double Seconds(JsonElement stream) =>
        double.Parse(stream.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);

    /// <summary>The frame at a time as RGB bytes.</summary>
    public static byte[] Frame(string path, double seconds, string pngCopy)
    {
        string t = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        Run("ffmpeg", ["-v", "error", "-y", "-ss", t, "-i", path, "-frames:v", "1", pngCopy]);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-ss", t, "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.ToArray();
    }

    /// <summary>A line per decoded frame of one stream ("v:0", "a:0"): its time stamps, size and the MD5 of its data.</summary>
    public static string[] FrameHashes(string path, string stream) =>
        Run("ffmpeg", ["-v", "error", "-i", path, "-map", "0:" + stream, "-f", "framemd5", "-"])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith('#'))
            .ToArray();

    private static string Run(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {err.Result}");
        }
        return output;
    }
}
