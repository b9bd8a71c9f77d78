namespace Versecraft.Desktop.Tests.Export;

/// <summary>A WAV file of kicks on a steady beat: a short low sine burst on every beat, silence between.</summary>
public static class ClickTrack
{
    /// <summary>Writes a mono 16-bit WAV of <paramref name="seconds"/> at <paramref name="bpm"/>; returns the beat times.</summary>
    public static List<double> Write(string path, double bpm, int sampleRate, double seconds, double firstBeat = 0.5)
    {
        int frames = (int)(seconds * sampleRate);
        var samples = new short[frames];
        var beats = new List<double>();
        for (double t = firstBeat; t < seconds - 0.2; t += 60 / bpm)
        {
            beats.Add(t);
            int start = (int)Math.Round(t * sampleRate);
            int length = (int)(0.09 * sampleRate);
            for (int i = 0; i < length && start + i < frames; i++)
            {
                double s = i / (double)sampleRate;
                double envelope = Math.Exp(-s / 0.03);
                samples[start + i] = (short)(0.9 * envelope * Math.Sin(2 * Math.PI * 60 * s) * short.MaxValue);
            }
        }
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        foreach (short s in samples)
        {
            w.Write(s);
        }
        return beats;
    }
}
