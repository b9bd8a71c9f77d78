using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Content.Authoring;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;

namespace Versecraft.Tests.Lyrics;

/// <summary>Songs, lyrics files and lyrics template bundles written into a temporary folder.</summary>
internal sealed class LyricsFiles : IDisposable
{
    public LyricsFiles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "versecraft-lyrics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>A "song" the fake decoder reads as silence of the given length.</summary>
    public string Song(string name, double seconds)
    {
        var path = PathOf(name);
        File.WriteAllText(path, "silence " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return path;
    }

    /// <summary>A "song" the fake decoder reads as kicks on every half second.</summary>
    public string Kicks(string name, double seconds) => Text(name, "kicks " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A "song" the fake decoder reads as the demo song of that id, as the content pack renders it.</summary>
    public string Demo(string songId) => Text(songId + ".mp3", "demo " + songId);

    public string Text(string name, string content)
    {
        var path = PathOf(name);
        File.WriteAllText(path, content);
        return path;
    }

    public string Lyrics(string name, params (string Text, string Time)[] lines) =>
        Text(name, JsonMapper.ToJson(LyricsLayouts.Lines(lines)));

    /// <summary>A lyrics template bundle named like its object: three layouts, each a classic (or typewriter) synchronizer over a lyrics rectangle, and spectrum bars.</summary>
    public string Template(string objectName, Vector2 lyricsSize, Vector3 lyricsPosition, bool typewriter = false, bool both = false, bool pivotChanged = false)
    {
        var b = new BundleBuilder();
        var root = b.AddObject(objectName, ui: true).Stretch();
        var data = root.Add<TemplateData>();
        foreach (var aspect in Aspects.Names)
        {
            var layout = root.Child(aspect, ui: true).Stretch();
            var lyrics = layout.Child("Lyrics", ui: true).Rect(sizeDelta: lyricsSize).Transform(position: lyricsPosition);
            var line = lyrics.Child("Line", ui: true).Stretch();
            var text = line.Add<Text>();
            var spectrum = layout.Child("Spectrum", ui: true).Rect(sizeDelta: new Vector2(600, 80));
            var bars = Enumerable.Range(0, 3).Select(i => spectrum.Child("Bar " + i, ui: true).Rect(sizeDelta: new Vector2(20, 60))).ToArray();
            data.Set($"_{aspect}Object", layout).Set($"_{aspect}Spectrum", bars);
            if (!typewriter || both)
            {
                var sync = layout.Add<LyricalSync>()
                    .Set("_LyricalObject", lyrics)
                    .Set("TotalNoOfAnimation", 1)
                    .Set("_LyricalTextData", new object[] { new Dictionary<string, object?> { ["_Text"] = new object[] { text } } });
                data.Set($"_myLyricSynchronizer_{aspect}", sync);
            }
            if (typewriter)
            {
                var tw = layout.Add<MyLyrics.LyricalSync.TypeWriterLyricalSync>()
                    .Set("_LyricalObject", lyrics)
                    .Set("Lyric_text", new object[] { text });
                if (pivotChanged)
                {
                    tw.Set("_LyricsPivot", "Changed");
                }
                data.Set($"_myLyricSynchronizer_{aspect}_t", tw);
            }
        }
        var path = PathOf(objectName + ".bundle");
        b.Write(path);
        return path;
    }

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

/// <summary>Reads "silence N" files as N seconds of silence and "kicks N" as N seconds of a 60 Hz kick every half second; anything else is not a sound file.</summary>
internal sealed class FakeSongDecoder : IAudioClipDecoder
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> DemoSongs = new();

    private static AudioClip RenderDemo(string id)
    {
        var audio = Versecraft.Content.Demo.Songs.DemoSongs.All.Single(s => s.Id == id).Render();
        return Testing.ClipSamples.FromStereo(id, audio.Left, audio.Right, audio.SampleRateHz);
    }

    public AudioClip Decode(string path, string? name = null)
    {
        var text = File.ReadAllText(path).Split(' ');
        if (text.Length == 2 && text[0] == "demo")
        {
            return DemoSongs.GetOrAdd(text[1], id => new Lazy<AudioClip>(() => RenderDemo(id))).Value;
        }
        if (text.Length == 2 && text[0] == "kicks" && double.TryParse(text[1], System.Globalization.CultureInfo.InvariantCulture, out double length))
        {
            int rate = AudioMixer.DefaultRate, n = (int)(length * rate);
            var data = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / rate, inBeat = t % 0.5;
                float v = inBeat < 0.12 ? (float)(0.6 * Math.Sin(2 * Math.PI * 60 * t)) : 0f;
                data[2 * i] = data[2 * i + 1] = v;
            }
            return AudioClip.FromSamples(name ?? Path.GetFileName(path), data, 2, rate);
        }
        if (text.Length == 3 && text[0] == "cut")
        {
            // "cut N M": N seconds could be decoded of a file that says it lasts M.
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var cut = AudioClip.CreateSilent(name ?? Path.GetFileName(path), (int)(double.Parse(text[1], inv) * 1000), 1, 1000);
            cut.ShortOfSeconds = double.Parse(text[2], inv);
            return cut;
        }
        if (text.Length != 2 || text[0] != "silence" ||
            !double.TryParse(text[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds))
        {
            throw new MediaException($"{path}: no sound stream in the file");
        }
        return AudioClip.CreateSilent(name ?? Path.GetFileName(path), (int)(seconds * 1000), 1, 1000);
    }
}
