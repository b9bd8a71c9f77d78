namespace Versecraft.Engine.Media;

public enum MediaStreamKind { Video, Audio, Subtitle, Data, Other }

/// <summary>One stream of a media file, as the prober reports it.</summary>
public sealed record MediaStreamInfo(int Index, MediaStreamKind Kind, string Codec);

/// <summary>
/// What a media file holds. <see cref="Width"/> and <see cref="Height"/> are the display size, after
/// <see cref="Rotation"/> (degrees clockwise) is applied; decoders hand out frames of that size.
/// </summary>
public sealed record MediaInfo
{
    public required string Path { get; init; }
    public string FormatName { get; init; } = "";
    public double DurationSeconds { get; init; }

    /// <summary>The length the video stream itself declares (0 when it declares none).</summary>
    public double VideoDurationSeconds { get; init; }
    public bool HasVideo { get; init; }
    public bool HasAudio { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int CodedWidth { get; init; }
    public int CodedHeight { get; init; }
    public int Rotation { get; init; }
    /// <summary>
    /// The constant rate decoders hand frames out at: a variable-rate video's frames are placed on this grid by their
    /// own times (a frame repeats until the next one's time), so frame n always shows what plays at n / rate.
    /// </summary>
    public double FrameRate { get; init; }
    public int AudioSampleRate { get; init; }
    public int AudioChannels { get; init; }
    public IReadOnlyList<MediaStreamInfo> Streams { get; init; } = [];

    /// <summary>Number of whole frames in the video, from its duration and frame rate.</summary>
    public int FrameCount => HasVideo && FrameRate > 0 ? (int)Math.Floor(DurationSeconds * FrameRate + 1e-6) : 0;
}
