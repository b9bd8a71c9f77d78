namespace Versecraft.Engine.Media;

/// <summary>Frames of a video in order from a given frame, decoded ahead on another thread into a bounded queue.</summary>
public interface IVideoFrameReader : IDisposable
{
    int FirstFrame { get; }

    /// <summary>The next frame, waiting up to <paramref name="timeout"/>; false when none came or the video ended.</summary>
    bool TryTake(out VideoFrame? frame, TimeSpan timeout);

    /// <summary>Gives a frame back for reuse once it is no longer shown.</summary>
    void Return(VideoFrame frame);

    bool IsCompleted { get; }
    MediaException? Error { get; }
}

/// <summary>What the media player needs from the media tools. Every member may block; call them off the main thread.</summary>
public interface IVideoBackend
{
    /// <exception cref="MediaException">Missing, empty or corrupt file.</exception>
    MediaInfo Probe(string path);

    IVideoFrameReader OpenReader(MediaInfo info, int firstFrame);

    /// <summary>One frame, decoded on its own.</summary>
    VideoFrame ExtractFrame(MediaInfo info, int frameIndex);

    /// <summary>
    /// Several frames, each the one <see cref="ExtractFrame"/> gives, or the error that kept it. A backend may decode
    /// them together (one run of its tool); this default takes them one at a time.
    /// </summary>
    IReadOnlyList<(VideoFrame? Frame, MediaException? Error)> ExtractFrames(MediaInfo info, IReadOnlyList<int> frameIndices)
    {
        var frames = new List<(VideoFrame?, MediaException?)>(frameIndices.Count);
        foreach (int index in frameIndices)
        {
            try
            {
                frames.Add((ExtractFrame(info, index), null));
            }
            catch (Exception ex)
            {
                frames.Add((null, ex as MediaException ?? new MediaException(ex.Message, ex)));
            }
        }
        return frames;
    }

    /// <summary>The file's sound as a clip at the mixer's rate.</summary>
    AudioClip DecodeAudio(string path);

    /// <summary>
    /// The file's sound <paramref name="tempo"/> times as fast with its pitch kept, as a clip at the mixer's rate;
    /// null when this backend cannot stretch sound (the player then changes speed by resampling).
    /// </summary>
    AudioClip? DecodeAudioAtTempo(string path, double tempo) => null;
}

/// <summary>How a video fills a display rectangle.</summary>
public enum VideoScaleMode
{
    /// <summary>The whole picture, letterboxed: aspect kept, empty bands at two sides.</summary>
    Fit,

    /// <summary>The rectangle filled, aspect kept, the picture's overflow cropped.</summary>
    FillAndCrop,

    /// <summary>The picture stretched to the rectangle.</summary>
    Stretch,
}

/// <summary>Placement of a video picture in a display rectangle for each scale mode.</summary>
public static class VideoScaling
{
    /// <summary>
    /// The part of the rectangle to draw into (<c>x, y, width, height</c> relative to the rectangle) and the part of
    /// the picture to draw (<c>u, v, uWidth, vHeight</c> in 0..1).
    /// </summary>
    public static ((float X, float Y, float W, float H) Target, (float U, float V, float UW, float VH) Source) Place(
        int videoWidth, int videoHeight, float rectWidth, float rectHeight, VideoScaleMode mode)
    {
        if (videoWidth <= 0 || videoHeight <= 0 || rectWidth <= 0 || rectHeight <= 0 || mode == VideoScaleMode.Stretch)
            return ((0, 0, rectWidth, rectHeight), (0, 0, 1, 1));
        var videoAspect = videoWidth / (float)videoHeight;
        var rectAspect = rectWidth / rectHeight;
        if (mode == VideoScaleMode.Fit)
        {
            if (videoAspect > rectAspect)
            {
                var h = rectWidth / videoAspect;
                return ((0, (rectHeight - h) / 2, rectWidth, h), (0, 0, 1, 1));
            }
            var w = rectHeight * videoAspect;
            return (((rectWidth - w) / 2, 0, w, rectHeight), (0, 0, 1, 1));
        }
        if (videoAspect > rectAspect)
        {
            var uw = rectAspect / videoAspect;
            return ((0, 0, rectWidth, rectHeight), ((1 - uw) / 2, 0, uw, 1));
        }
        var vh = videoAspect / rectAspect;
        return ((0, 0, rectWidth, rectHeight), (0, (1 - vh) / 2, 1, vh));
    }
}
