using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>The media player's decoding on ffmpeg and ffprobe.</summary>
public sealed class FFmpegVideoBackend(FFmpegTools tools) : IVideoBackend
{
    public int QueueCapacity { get; init; } = 8;

    public MediaInfo Probe(string path) => new FFmpegProbe(tools).Probe(path);

    public IVideoFrameReader OpenReader(MediaInfo info, int firstFrame) =>
        new FFmpegVideoReader(tools, info, firstFrame, QueueCapacity);

    public VideoFrame ExtractFrame(MediaInfo info, int frameIndex) => new FFmpegFrameExtractor(tools).ExtractIndex(info, frameIndex);

    public IReadOnlyList<(VideoFrame? Frame, MediaException? Error)> ExtractFrames(MediaInfo info, IReadOnlyList<int> frameIndices) =>
        new FFmpegFrameExtractor(tools).ExtractIndices(info, frameIndices);

    /// <summary>The video's sound; players of one file share one decode (<see cref="SoundCache"/>).</summary>
    public AudioClip DecodeAudio(string path) => tools.Sounds.Get(path, () => new FFmpegAudioDecoder(tools).Decode(path));

    public AudioClip? DecodeAudioAtTempo(string path, double tempo) => new FFmpegAudioDecoder(tools).DecodeAtTempo(path, tempo);
}

/// <summary>Puts the ffmpeg-backed media services into an engine host.</summary>
public static class FFmpegMediaServices
{
    /// <summary>Registers the audio decoder, the video backend and the recorder factory.</summary>
    /// <exception cref="MediaToolMissingException">ffmpeg is not installed; the message says how to install it.</exception>
    public static void AddTo(EngineHost host, FFmpegTools? tools = null)
    {
        tools ??= FFmpegTools.Default;
        host.Services.Add<IAudioClipDecoder>(new FFmpegAudioDecoder(tools));
        host.Services.Add<IVideoBackend>(new FFmpegVideoBackend(tools));
        host.Services.Add<IMediaRecorderFactory>(new Recording.FFmpegRecorderFactory(tools));
    }

    /// <summary>
    /// As <see cref="AddTo"/>, but when ffmpeg is missing it writes the one message that says how to install it to
    /// the log and returns false: the engine then runs without decoding or recording, and every request for them
    /// fails with a clear error.
    /// </summary>
    public static bool TryAddTo(EngineHost host)
    {
        try
        {
            AddTo(host);
            return true;
        }
        catch (MediaToolMissingException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    /// <summary>A pausable recording clock on wall time, for recording in real time.</summary>
    public static RecordingClock WallClock()
    {
        var toNs = 1e9 / System.Diagnostics.Stopwatch.Frequency;
        return new RecordingClock(() => (long)(System.Diagnostics.Stopwatch.GetTimestamp() * toNs));
    }
}
