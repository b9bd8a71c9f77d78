using System.Globalization;
using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Scenes;

namespace Versecraft.Content.Templates;

/// <summary>
/// The smallest lyrics project that exports like a real one, made in code for tests and benchmarks: a template with
/// a gradient layout, a lyric text with its classic synchronizer and three spectrum bars per aspect; a tone as its
/// song; lyric lines that each show until their time.
/// </summary>
public static class MinimalLyricsProject
{
    /// <summary>A lyrics template as a bundle would hold it, with a classic synchronizer on each aspect's layout.</summary>
    public static SceneObject Template(string name = "HandTemplate", float fontSize = 60)
    {
        var root = new SceneObject(name, ui: true);
        root.RectTransform!.AnchorMin = Vector2.Zero;
        root.RectTransform.AnchorMax = Vector2.One;
        var data = root.AddComponent<TemplateData>();
        var layouts = new SceneObject[3];
        var bars = new SceneObject[3][];
        var syncs = new LyricalSync[3];
        for (int a = 0; a < 3; a++)
        {
            var layout = UiKit.Fill(Aspects.Names[a], root);
            UiKit.Gradient(UiKit.Fill("Tint", layout), Color.FromBytes(40, 70, 160), Color.FromBytes(120, 20, 90));
            var lyrics = UiKit.Centered("Lyrics", layout, Vector2.Zero, new Vector2(640, 160));
            UiKit.Label(lyrics, "", fontSize, Color.White);
            var spectrum = UiKit.Centered("Spectrum", layout, new Vector2(0, -200), new Vector2(400, 100));
            bars[a] = Enumerable.Range(0, 3).Select(i => UiKit.Centered("Bar" + i, spectrum, new Vector2(-100 + 100 * i, 0), new Vector2(40, 80))).ToArray();
            foreach (var bar in bars[a])
            {
                UiKit.Paint(bar, UiKit.AccentWarm);
            }
            var sync = layout.AddComponent<LyricalSync>();
            sync.TotalNoOfAnimation = 1;
            sync._LyricalObject = lyrics.RectTransform;
            var slot = new LyricalTextData();
            slot._Text.Add(lyrics.GetComponent<Text>()!);
            sync._LyricalTextData.Add(slot);
            layouts[a] = layout;
            syncs[a] = sync;
        }
        (data._PortraitObject, data._LandscapeObject, data._SquareObject) = (layouts[0], layouts[1], layouts[2]);
        (data._PortraitSpectrum, data._LandscapeSpectrum, data._SquareSpectrum) = (bars[0], bars[1], bars[2]);
        (data._myLyricSynchronizer_Portrait, data._myLyricSynchronizer_Landscape, data._myLyricSynchronizer_Square) = (syncs[0], syncs[1], syncs[2]);
        return root;
    }

    /// <summary>A sine tone as interleaved stereo samples.</summary>
    public static float[] Tone(double seconds, int sampleRateHz, float frequencyHz, float amplitude = 0.3f)
    {
        int frames = (int)Math.Round(seconds * sampleRateHz);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * frequencyHz * i / sampleRateHz);
        }
        return samples;
    }

    /// <summary>A song clip of a sine tone.</summary>
    public static AudioClip Song(double seconds, int sampleRateHz = 44100, float frequencyHz = 440, string name = "hand-made song") =>
        AudioClip.FromSamples(name, Tone(seconds, sampleRateHz, frequencyHz), 2, sampleRateHz);

    /// <summary>Lyric lines, each shown until its time in seconds.</summary>
    public static LyricalData Lines(params (string Lyrics, double Seconds)[] lines) => new()
    {
        _LyricalContent = lines
            .Select(l => new LyricalContent { Lyrics = l.Lyrics, LyricsTime = l.Seconds.ToString(CultureInfo.InvariantCulture) })
            .ToList(),
    };

    /// <summary>Fills the project record with a fresh template, the song, its path and the lyrics, for an aspect.</summary>
    public static ExportController Fill(ExportController record, AudioClip song, string songPath, LyricalData lyrics, int aspect = Aspects.Portrait)
    {
        record._LyricsTemplete = Template();
        record._CurrentAudioClip = song;
        record.audioClip = song;
        record.AudioPath = songPath;
        record._CurrentLyricalJsonData = lyrics;
        record.CurrentSelectedSize = aspect;
        return record;
    }
}
