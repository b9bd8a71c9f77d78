namespace Versecraft.Desktop.Tests.Export;

/// <summary>A WAV file of kicks on a steady beat: a short low sine burst on every beat, silence between.</summary>
public static class ClickTrack
{
    /// <summary>Writes a 16-bit WAV of <paramref name="seconds"/> at <paramref name="bpm"/> (both channels alike); returns the beat times.</summary>
    public static List<double> Write(string path, double bpm, int sampleRate, double seconds, double firstBeat = 0.5)
    {
        int frames = (int)(seconds * sampleRate);
        var samples = new float[frames];
        var beats = new List<double>();
        for (double t = firstBeat; t < seconds - 0.2; t += 60 / bpm)
        {
            beats.Add(t);
            int start = (int)Math.Round(t * sampleRate);
            int length = (int)(0.09 * sampleRate);
            for (int i = 0; i < length && start + i < frames; i++)
            {
                double s = i / (double)sampleRate;
                samples[start + i] = (float)(0.9 * Math.Exp(-s / 0.03) * Math.Sin(2 * Math.PI * 60 * s));
            }
        }
        Versecraft.Content.Demo.Songs.WavFile.Write(path, new Versecraft.Content.Demo.Songs.StereoAudio(sampleRate, samples, samples));
        return beats;
    }
}
