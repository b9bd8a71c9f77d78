namespace Versecraft.Engine.Media;

/// <summary>
/// PCM sound: interleaved 32-bit float samples. A streamed clip made with <see cref="CreateSilent"/> has a length
/// but no data and reads as silence. <see cref="ReleaseData"/> frees the samples; the clip then reads as silence
/// and keeps its length.
/// </summary>
public sealed class AudioClip : IAsset
{
    private float[]? _data;

    private AudioClip(string name, float[]? data, int frames, int channels, int frequency, bool streamed)
    {
        if (channels <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a positive sample rate");
        Name = name;
        _data = data;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = streamed;
    }

    public string Name { get; }

    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Length in seconds, exactly.</summary>
    public double LengthSeconds => Samples / (double)Frequency;

    public bool IsStreamed { get; }

    /// <summary>
    /// The length the file declared when less of it could be decoded (a file cut short), in seconds; else 0.
    /// </summary>
    public double ShortOfSeconds { get; set; }

    /// <summary>True when the clip holds sample data (not streamed and not released).</summary>
    public bool HasData => _data is not null;

    /// <summary>Wraps interleaved samples; the array is kept, not copied.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0 || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, interleaved.Length / channels, channels, frequency, streamed: false);
    }

    /// <summary>A streamed clip of the given length that plays silence.</summary>
    public static AudioClip CreateSilent(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, null, lengthSamples, channels, frequency, streamed: true);
    }

    /// <summary>Frees the sample data. The clip keeps its length and plays silence from now on.</summary>
    public void ReleaseData() => _data = null;

    /// <summary>
    /// Copies samples starting at <paramref name="offsetSamples"/> (per channel) into <paramref name="destination"/>
    /// (interleaved); what lies past the end, or in a clip without data, is zero. Returns false when there is no data.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        var data = _data;
        destination.Clear();
        if (data is null)
            return false;
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start >= data.Length)
            return true;
        var count = (int)Math.Min(destination.Length, data.Length - start);
        data.AsSpan((int)start, count).CopyTo(destination);
        return true;
    }

    /// <summary>The interleaved samples, or an empty span when the clip has none.</summary>
    public ReadOnlySpan<float> Data => _data;
}
