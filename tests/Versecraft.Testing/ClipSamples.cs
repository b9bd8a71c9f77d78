using Versecraft.Engine.Media;

namespace Versecraft.Testing;

/// <summary>Reads a clip's samples the way its players do, through <see cref="AudioClip.GetData"/>.</summary>
public static class ClipSamples
{
    /// <summary>Every interleaved sample of the clip (an empty array for a clip without data).</summary>
    public static float[] ReadAll(AudioClip clip)
    {
        var all = new float[(long)clip.Samples * clip.Channels];
        return clip.GetData(all, 0) ? all : [];
    }
}
