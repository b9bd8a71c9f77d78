using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>Pulls single frames out of a video: one short ffmpeg run each, or several in one run.</summary>
public sealed class FFmpegFrameExtractor(FFmpegTools tools)
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The index of the frame shown at <paramref name="seconds"/>, clamped to the video.</summary>
    public static int FrameAt(MediaInfo info, double seconds)
    {
        var last = Math.Max(0, info.FrameCount - 1);
        var index = (int)Math.Floor(Math.Max(0, seconds) * info.FrameRate + 1e-6);
        return Math.Clamp(index, 0, last);
    }

    /// <summary>The frame shown at <paramref name="seconds"/> (the last frame past the end).</summary>
    /// <exception cref="MediaException">The video cannot be decoded.</exception>
    public VideoFrame Extract(MediaInfo info, double seconds) => ExtractIndex(info, FrameAt(info, seconds));

    /// <exception cref="MediaException">The video cannot be decoded or has no such frame.</exception>
    public VideoFrame ExtractIndex(MediaInfo info, int index)
    {
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0 || info.FrameRate <= 0)
            throw new MediaFileException(info.Path, "holds no decodable video stream");
        var frame = new VideoFrame(info.Width, info.Height) { Index = index, TimeSeconds = index / info.FrameRate };
        bool complete;
        try
        {
            complete = ProcessExecution.Run(tools.Runner, tools.FFmpegPath,
                FFmpegVideoReader.Arguments(info, index, frames: 1), Timeout,
                output => ProcessExecution.ReadExactly(output, frame.Pixels));
        }
        catch (MediaProcessFailedException ex)
        {
            throw new MediaFileException(info.Path, "frame cannot be decoded (" + FFmpegProbe.FirstLine(ex.StderrTail) + ")");
        }
        if (!complete)
            throw new MediaFileException(info.Path, $"has no frame {index}");
        return frame;
    }

    /// <summary>The most frames one run decodes; more are taken in several runs.</summary>
    public const int FramesPerRun = 16;

    /// <summary>
    /// Several frames in one ffmpeg run: the video is opened once per frame inside that run, each seeking to its frame
    /// as <see cref="ExtractIndex"/> does, so each frame is the very one <see cref="ExtractIndex"/> gives. A frame that
    /// cannot be had comes back as its error; a run that fails gives its error to all of its frames.
    /// </summary>
    public IReadOnlyList<(VideoFrame? Frame, MediaException? Error)> ExtractIndices(MediaInfo info, IReadOnlyList<int> indices)
    {
        var results = new (VideoFrame?, MediaException?)[indices.Count];
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0 || info.FrameRate <= 0)
        {
            Array.Fill(results, (null, new MediaFileException(info.Path, "holds no decodable video stream")));
            return results;
        }
        for (int start = 0; start < indices.Count; start += FramesPerRun)
        {
            int count = Math.Min(FramesPerRun, indices.Count - start);
            ExtractRun(info, indices, start, count, results);
        }
        return results;
    }

    private void ExtractRun(MediaInfo info, IReadOnlyList<int> indices, int start, int count, (VideoFrame?, MediaException?)[] results)
    {
        var files = Enumerable.Range(0, count).Select(i => TemporaryFiles.NewPath($"frame-{i}.rgba")).ToArray();
        try
        {
            var arguments = new List<string> { "-nostdin", "-v", "error", "-y" };
            for (int i = 0; i < count; i++)
                arguments.AddRange(FFmpegVideoReader.InputArguments(info, indices[start + i]));
            for (int i = 0; i < count; i++)
                arguments.AddRange(FFmpegVideoReader.OutputArguments(info, indices[start + i], i, 1, FFmpegTools.FileArgument(files[i])));
            try
            {
                ProcessExecution.Run(tools.Runner, tools.FFmpegPath, arguments, Timeout, ProcessExecution.ReadAll);
            }
            catch (MediaProcessFailedException ex)
            {
                var failed = new MediaFileException(info.Path, "frame cannot be decoded (" + FFmpegProbe.FirstLine(ex.StderrTail) + ")");
                for (int i = 0; i < count; i++)
                    results[start + i] = (null, failed);
                return;
            }
            catch (MediaException ex)
            {
                for (int i = 0; i < count; i++)
                    results[start + i] = (null, ex);
                return;
            }
            for (int i = 0; i < count; i++)
            {
                int index = indices[start + i];
                var frame = new VideoFrame(info.Width, info.Height) { Index = index, TimeSeconds = index / info.FrameRate };
                bool complete;
                using (var stream = new FileStream(files[i], FileMode.OpenOrCreate, FileAccess.Read))
                    complete = ProcessExecution.ReadExactly(stream, frame.Pixels);
                results[start + i] = complete ? (frame, null) : (null, new MediaFileException(info.Path, $"has no frame {index}"));
            }
        }
        finally
        {
            foreach (var file in files)
                File.Delete(file);
        }
    }
}
