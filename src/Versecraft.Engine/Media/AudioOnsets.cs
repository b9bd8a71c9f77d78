using System.Numerics;

namespace Versecraft.Engine.Media;

/// <summary>Finds the strong onsets of a clip (drum hits, sung syllables starting): peaks of its spectral flux.</summary>
/// <remarks>
/// Channel 0 in frames of 1024 samples every 512, a Hamming window and a real FFT; the flux of a frame is the sum
/// of the rises of its log magnitudes over the frame before. A frame is an onset when its flux is the largest
/// within ±50 ms and stands above the local median by <see cref="Sensitivity"/> times the local spread.
/// </remarks>
public static class AudioOnsets
{
    private const int FrameSize = 1024;
    private const int Hop = 512;

    /// <summary>How far above the local flux level a peak must rise (in units of the local mean deviation).</summary>
    public const double Sensitivity = 2.0;

    /// <summary>The onset times in seconds, rising.</summary>
    public static IReadOnlyList<double> Find(AudioClip clip)
    {
        int channels = Math.Max(1, clip.Channels);
        int samples = clip.Samples;
        if (!clip.HasData || samples < FrameSize * 2)
        {
            return [];
        }
        // Read a frame at a time, so that a song in a file is never held whole.
        var frame = new float[FrameSize * channels];
        var window = new FftSharp.Windows.Hamming().Create(FrameSize);
        var fft = new Complex[FrameSize];
        int bins = FrameSize / 2;
        var previous = new double[bins];
        var current = new double[bins];
        int frames = (samples - FrameSize) / Hop + 1;
        var flux = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            clip.GetData(frame, f * Hop);
            for (int i = 0; i < FrameSize; i++)
            {
                fft[i] = new Complex(frame[i * channels] * window[i], 0);
            }
            FftSharp.FFT.Forward(fft.AsSpan());
            double sum = 0;
            for (int k = 0; k < bins; k++)
            {
                current[k] = Math.Log(1 + 100 * fft[k].Magnitude);
                double rise = current[k] - previous[k];
                sum += rise > 0 ? rise : 0;
            }
            flux[f] = f == 0 ? 0 : sum;
            (previous, current) = (current, previous);
        }
        double frameSeconds = Hop / (double)clip.Frequency;
        int near = Math.Max(1, (int)Math.Round(0.05 / frameSeconds));
        int local = Math.Max(near, (int)Math.Round(0.5 / frameSeconds));
        var onsets = new List<double>();
        var neighbourhood = new List<double>();
        for (int f = 1; f < frames; f++)
        {
            bool peak = true;
            for (int j = Math.Max(0, f - near); j <= Math.Min(frames - 1, f + near) && peak; j++)
            {
                peak = j == f || flux[j] < flux[f] || (flux[j] == flux[f] && j > f);
            }
            if (!peak)
            {
                continue;
            }
            neighbourhood.Clear();
            for (int j = Math.Max(0, f - local); j <= Math.Min(frames - 1, f + local); j++)
            {
                neighbourhood.Add(flux[j]);
            }
            neighbourhood.Sort();
            double median = neighbourhood[neighbourhood.Count / 2];
            double spread = neighbourhood.Average(v => Math.Abs(v - median));
            if (flux[f] > median + Sensitivity * spread && flux[f] > 1e-3)
            {
                // The rise happens between the frame before and this one: its middle is the onset.
                onsets.Add((f * Hop + FrameSize / 2.0 - Hop / 2.0) / clip.Frequency);
            }
        }
        return onsets;
    }
}
