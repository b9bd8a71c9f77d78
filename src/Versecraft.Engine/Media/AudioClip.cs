namespace Versecraft.Engine.Media;

/// <summary>
/// PCM sound: interleaved 32-bit float samples, held in memory or read on demand from a <see cref="PcmFile"/> (a
/// decoded song: its length then costs no memory). Readers go through <see cref="GetData"/>, which serves both. A
/// streamed clip made with <see cref="CreateSilent"/> has a length but no data and reads as silence.
/// <see cref="ReleaseData"/> frees the samples; the clip then reads as silence and keeps its length.
/// </summary>
public sealed class AudioClip : IAsset
{
    private float[]? _data;
    private PcmFile? _file;
    private readonly int _length;

    private AudioClip(string name, float[]? data, PcmFile? file, int frames, int channels, int frequency, bool streamed)
    {
        if (channels <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a positive sample rate");
        Name = name;
        _data = data;
        _file = file;
        _length = frames * channels;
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

    /// <summary>True when the clip has sample data, in memory or in its file (not streamed and not released).</summary>
    public bool HasData => _data is not null || _file is not null;

    /// <summary>True when the samples are read from a file on demand rather than held in memory.</summary>
    public bool IsFileBacked => _file is not null;

    /// <summary>Wraps interleaved samples; the array is kept, not copied.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0 || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, null, interleaved.Length / channels, channels, frequency, streamed: false);
    }

    /// <summary>
    /// Wraps the first <paramref name="length"/> interleaved samples of <paramref name="buffer"/>; the array is kept,
    /// not copied, so a decoder that filled a buffer of its estimated size hands it over without trimming it.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] buffer, int length, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)length > (uint)buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"the buffer holds {buffer.Length} samples");
        if (channels <= 0 || length % channels != 0)
            throw new ArgumentException($"{length} samples do not split into {channels} channels", nameof(length));
        return new AudioClip(name, buffer, null, length / channels, channels, frequency, streamed: false);
    }

    /// <summary>
    /// A clip over the interleaved samples of <paramref name="file"/>, which it owns from now on (and closes when
    /// released). A trailing partial frame of the file is not part of the clip.
    /// </summary>
    public static AudioClip FromPcmFile(string name, PcmFile file, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (channels <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        long frames = file.Floats / channels;
        if (frames * channels > int.MaxValue)
            throw new MediaException($"'{name}' is too long: {frames / (double)frequency / 3600:0.0} hours of sound");
        return new AudioClip(name, null, file, (int)frames, channels, frequency, streamed: false);
    }

    /// <summary>A streamed clip of the given length that plays silence.</summary>
    public static AudioClip CreateSilent(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, null, null, lengthSamples, channels, frequency, streamed: true);
    }

    /// <summary>Frees the sample data. The clip keeps its length and plays silence from now on.</summary>
    public void ReleaseData()
    {
        _data = null;
        Interlocked.Exchange(ref _file, null)?.Dispose();
    }

    /// <summary>
    /// Copies samples starting at <paramref name="offsetSamples"/> (per channel) into <paramref name="destination"/>
    /// (interleaved); what lies past the end, or in a clip without data, is zero. Returns false when there is no data
    /// (or its file can no longer be read). Safe from any thread.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        var data = _data;
        var file = _file;
        if (data is null && file is null)
        {
            destination.Clear();
            return false;
        }
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start >= _length)
        {
            destination.Clear();
            return true;
        }
        var count = (int)Math.Min(destination.Length, _length - start);
        destination[count..].Clear();
        if (data is not null)
        {
            data.AsSpan((int)start, count).CopyTo(destination);
            return true;
        }
        return file!.Read(destination[..count], start);
    }
}
