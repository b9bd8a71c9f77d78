using System.Collections.Concurrent;
using System.Globalization;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// Decodes a video to RGBA frames from a given frame on, on the video's frame grid (a variable-rate video's frames
/// placed by their own times), on a reader
/// thread that fills a bounded queue. Take frames with <see cref="TryTake"/> and hand them back with
/// <see cref="Return"/> so their buffers are reused.
/// </summary>
public sealed class FFmpegVideoReader : IVideoFrameReader
{
    private readonly BlockingCollection<VideoFrame> _queue;
    private readonly ConcurrentBag<VideoFrame> _pool = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly IRunningProcess _process;
    private readonly Thread _thread;
    private volatile MediaException? _error;
    private int _disposed;

    /// <exception cref="MediaException">The video cannot be decoded, or ffmpeg cannot be started.</exception>
    public FFmpegVideoReader(FFmpegTools tools, MediaInfo info, int firstFrame = 0, int queueCapacity = 8)
    {
        if (!info.HasVideo || info.Width <= 0 || info.Height <= 0 || info.FrameRate <= 0)
            throw new MediaFileException(info.Path, "holds no decodable video stream");
        Info = info;
        FirstFrame = Math.Max(0, firstFrame);
        _queue = new BlockingCollection<VideoFrame>(Math.Max(1, queueCapacity));
        _process = tools.Runner.Start(new ProcessRequest(tools.FFmpegPath, Arguments(info, FirstFrame, frames: null)));
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "video reader " + Path.GetFileName(info.Path) };
        _thread.Start();
    }

    public MediaInfo Info { get; }

    /// <summary>Index of the first frame this reader delivers.</summary>
    public int FirstFrame { get; }

    /// <summary>Set when decoding failed; the queue then ends.</summary>
    public MediaException? Error => _error;

    /// <summary>True when every frame has been taken and no more will come.</summary>
    public bool IsCompleted => Volatile.Read(ref _disposed) == 1 || _queue.IsCompleted;

    /// <summary>
    /// Takes the next frame in order, waiting up to <paramref name="timeout"/>. False when the time ran out or the
    /// video ended (see <see cref="IsCompleted"/> and <see cref="Error"/>).
    /// </summary>
    public bool TryTake(out VideoFrame? frame, TimeSpan timeout)
    {
        frame = null;
        if (Volatile.Read(ref _disposed) == 1)
            return false;
        try
        {
            return _queue.TryTake(out frame, timeout);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Gives a frame's buffer back for reuse.</summary>
    public void Return(VideoFrame frame)
    {
        if (frame.Width == Info.Width && frame.Height == Info.Height)
            _pool.Add(frame);
    }

    /// <summary>
    /// Frames decoded before the asked one and dropped again: in a variable-rate video the frame shown at the asked
    /// frame's time may have started up to this many grid frames earlier, and a seek drops every frame before its point.
    /// </summary>
    internal const int SeekLead = 8;

    internal static List<string> Arguments(MediaInfo info, int firstFrame, int? frames)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error" };
        arguments.AddRange(InputArguments(info, firstFrame));
        arguments.AddRange(OutputArguments(info, firstFrame, 0, frames, "pipe:1"));
        return arguments;
    }

    /// <summary>The input of the video, seeking to a little before <paramref name="firstFrame"/> (see <see cref="SeekLead"/>).</summary>
    internal static List<string> InputArguments(MediaInfo info, int firstFrame)
    {
        var arguments = new List<string>();
        var lead = Math.Min(firstFrame, SeekLead);
        if (firstFrame - lead > 0)
        {
            // A quarter frame before the grid frame: ffmpeg drops every frame before the seek point, so this keeps the
            // frame whatever the rounding of its timestamp. Times then count from the seek point.
            var seek = (firstFrame - lead - 0.25) / info.FrameRate;
            arguments.AddRange(["-ss", seek.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", FFmpegTools.FileArgument(info.Path)]);
        return arguments;
    }

    /// <summary>
    /// RGBA frames on the video's own frame grid from <paramref name="firstFrame"/> on, out of input
    /// <paramref name="input"/> (opened by <see cref="InputArguments"/> for that frame), into <paramref name="target"/>.
    /// </summary>
    internal static List<string> OutputArguments(MediaInfo info, int firstFrame, int input, int? frames, string target)
    {
        var fps = info.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        var lead = Math.Min(firstFrame, SeekLead);
        var arguments = new List<string> { "-map", input.ToString(CultureInfo.InvariantCulture) + ":v:0", "-an", "-sn", "-dn" };
        // Frames are placed on the grid by their own times (a frame repeats until the next one's time), from the seek
        // point on, and the lead is dropped.
        var filter = $"fps={fps}:start_time=0";
        if (lead > 0)
            filter += FormattableString.Invariant($",trim=start_frame={lead}");
        arguments.AddRange(["-vf", filter]);
        if (frames is { } count)
            arguments.AddRange(["-frames:v", count.ToString(CultureInfo.InvariantCulture)]);
        arguments.AddRange(["-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", target]);
        return arguments;
    }

    private void ReadLoop()
    {
        var index = FirstFrame;
        var size = Info.Width * Info.Height * 4;
        try
        {
            var output = _process.StandardOutput;
            while (!_stop.IsCancellationRequested)
            {
                if (!_pool.TryTake(out var frame))
                    frame = new VideoFrame(Info.Width, Info.Height);
                if (!ProcessExecution.ReadExactly(output, frame.Pixels.AsSpan(0, size)))
                    break;
                frame.Index = index;
                frame.TimeSeconds = index / Info.FrameRate;
                index++;
                _queue.Add(frame, _stop.Token);
            }
            if (!_stop.IsCancellationRequested)
            {
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
                    _error = new MediaTimeoutException("ffmpeg video decode", TimeSpan.FromSeconds(10));
                else if (_process.ExitCode != 0 && index == FirstFrame)
                    _error = new MediaFileException(Info.Path,
                        "video cannot be decoded (" + FFmpegProbe.FirstLine(_process.StderrTail) + ")");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException ex)
        {
            if (!_stop.IsCancellationRequested)
                _error = new MediaException("video decode stopped: " + ex.Message, ex);
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception ex)
        {
            // This is a thread of its own: whatever fails here becomes the reader's error, never the process's end.
            _error ??= new MediaException("video decode failed: " + ex.Message, ex);
        }
        finally
        {
            try
            {
                _queue.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        _stop.Cancel();
        _process.Kill();
        _thread.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _stop.Dispose();
    }
}
