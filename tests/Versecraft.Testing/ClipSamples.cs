using Versecraft.Engine.Media;

namespace Versecraft.Testing;

/// <summary>Reads a clip's samples the way its players do, through <see cref="AudioClip.GetData"/>, and makes clips of samples.</summary>
public static class ClipSamples
{
    /// <summary>Every interleaved sample of the clip (an empty array for a clip without data).</summary>
    public static float[] ReadAll(AudioClip clip)
    {
        var all = new float[(long)clip.Samples * clip.Channels];
        return clip.GetData(all, 0) ? all : [];
    }

    /// <summary>A clip of two channels from their samples (a rendered song, say), interleaved.</summary>
    public static AudioClip FromStereo(string name, float[] left, float[] right, int sampleRateHz)
    {
        if (left.Length != right.Length)
        {
            throw new ArgumentException($"channel lengths differ: {left.Length} and {right.Length}", nameof(right));
        }
        var interleaved = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            interleaved[2 * i] = left[i];
            interleaved[2 * i + 1] = right[i];
        }
        return AudioClip.FromSamples(name, interleaved, 2, sampleRateHz);
    }
}
