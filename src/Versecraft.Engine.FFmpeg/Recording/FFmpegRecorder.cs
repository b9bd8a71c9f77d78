using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Recording;

/// <summary>
/// Writes H.264 (libx264, yuv420p, faststart) and AAC into an MP4. Pictures are copied as they are committed and
/// converted to yuv420p by a writer thread, the recorder's thread, which pipes them to ffmpeg, so the
/// caller's thread goes on drawing the next picture meanwhile; samples go through a named pipe on a second thread. The file is written under <see cref="TemporaryPath"/> and renamed when complete.
/// </summary>
public sealed class FFmpegRecorder : IMediaRecorder, IYuvFrameInput, IRgbaFrameLease
{
    /// <summary>How long a commit waits for the encoder to take a frame before the recording fails.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);

    private const int QueueDepth = 6;

    /// <summary>Blocks of samples waiting for the audio pipe: a few seconds of sound, so a slow encoder holds the caller back instead of the queue growing with the song.</summary>
    private const int SampleQueueDepth = 256;

    private readonly IRunningProcess _process;
    private readonly Fifo? _fifo;
    private readonly BlockingCollection<Picture> _frames = new(QueueDepth);
    private readonly ConcurrentBag<byte[]> _rgbaPool = new();
    private readonly ConcurrentBag<byte[]> _yuvPool = new();
    private readonly BlockingCollection<byte[]> _samples = new(SampleQueueDepth);
    private readonly Thread _videoThread;
    private readonly Thread? _audioThread;
    private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<string>? _onComplete;
    private readonly Action<MediaException>? _onFailed;
    private readonly int _frameSize;
    private readonly int _rgbaSize;
    private long _nextIndex;
    private long? _origin;
    private volatile bool _aborted;
    private volatile MediaException? _failure;
    private int _finished;

    /// <exception cref="ArgumentException">Invalid settings.</exception>
    /// <exception cref="MediaException">The output folder does not exist or ffmpeg cannot be started.</exception>
    public FFmpegRecorder(FFmpegTools tools, RecordingSettings settings, Action<string>? onComplete = null,
        Action<MediaException>? onFailed = null)
    {
        settings.Validate();
        Settings = settings;
        _onComplete = onComplete;
        _onFailed = onFailed;
        _frameSize = YuvConverter.FrameSize(settings.Width, settings.Height);
        _rgbaSize = settings.Width * settings.Height * 4;
        var output = Path.GetFullPath(settings.OutputPath);
        var folder = Path.GetDirectoryName(output)!;
        if (!Directory.Exists(folder))
            throw new MediaFileException(settings.OutputPath, "the output folder does not exist");
        FinalPath = output;
        TemporaryPath = Path.Combine(folder, "." + Path.GetFileName(output) + ".part");
        TemporaryFiles.Track(TemporaryPath);
        // A reserved final name is an empty placeholder until the recording is put there: the module's own, to be
        // removed if the process is interrupted (the host's job takes it over once it is a finished recording).
        if (settings.OutputReserved)
            TemporaryFiles.Track(FinalPath);

        if (settings.HasAudio)
            _fifo = new Fifo();
        try
        {
            _process = tools.Runner.Start(new ProcessRequest(tools.FFmpegPath, Arguments(settings, TemporaryPath, _fifo?.Path))
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = false,
            });
        }
        catch
        {
            _fifo?.Dispose();
            throw;
        }
        _videoThread = new Thread(VideoLoop) { IsBackground = true, Name = "recorder " + Path.GetFileName(output) };
        _videoThread.Start();
        if (_fifo is not null)
        {
            _audioThread = new Thread(AudioLoop) { IsBackground = true, Name = "recorder audio" };
            _audioThread.Start();
        }
    }

    public RecordingSettings Settings { get; }
    public string FinalPath { get; }
    public string TemporaryPath { get; }

    /// <summary>Frames written to the encoder so far, repeats included.</summary>
    public long FramesWritten => Interlocked.Read(ref _nextIndex);

    /// <summary>Kills the encoder as a crash would, leaving the temporary file. For tests of interrupted recordings.</summary>
    internal void KillEncoder() => _process.Kill();

    public static List<string> Arguments(RecordingSettings s, string output, string? audioPipe)
    {
        string I(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        var keyInterval = Math.Max(1, (int)Math.Round(s.KeyFrameIntervalSeconds * s.FrameRate));
        var arguments = new List<string>
        {
            "-nostdin", "-v", "error", "-y",
            "-probesize", "32", "-analyzeduration", "0",
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{s.Width}x{s.Height}", "-framerate", I(s.FrameRate),
            "-i", "pipe:0",
        };
        if (audioPipe is not null)
        {
            arguments.AddRange([
                "-probesize", "32", "-analyzeduration", "0", "-thread_queue_size", "64",
                "-f", "f32le", "-ar", I(s.AudioSampleRate), "-ac", I(s.AudioChannels), "-i", "file:" + audioPipe,
            ]);
        }
        arguments.AddRange(["-map", "0:v:0"]);
        if (audioPipe is not null)
            arguments.AddRange(["-map", "1:a:0"]);
        arguments.AddRange([.. VideoCodecArguments(s.Bitrate, keyInterval)]);
        if (audioPipe is not null)
            arguments.AddRange(["-c:a", "aac", "-b:a", "192k"]);
        arguments.AddRange(["-movflags", "+faststart", "-f", "mp4", "file:" + output]);
        return arguments;
    }

    /// <summary>
    /// libx264's threads: the processors the rasteriser leaves (<see cref="ThreadPlan"/>). Its own choice (1.5 × the
    /// processors) oversubscribes the machine and, during an export, leaves the rasteriser's threads waiting.
    /// </summary>
    public static int EncoderThreads => ThreadPlan.Current.EncoderThreads;

    /// <summary>
    /// The H.264 settings of every recording, shared with the benchmark's bare ffmpeg run: an average bitrate without
    /// a VBV cap. libx264's VBV rate control reads the bits of rows that other threads are still encoding, so with a
    /// cap the same pictures gave a different file (and slightly different decoded frames) at every run; without it
    /// the same pictures always give the same bytes on one machine (the thread count, from the processors, is part
    /// of the result).
    /// </summary>
    /// <remarks>
    /// The preset is superfast, chosen
    /// by quality against the raw frames at the recording bitrates (720 at 3.38 Mbit/s, measured with a VBV cap of 1.5 times that: the demo lyrics, the slideshow
    /// of photos, the edited video): every preset from ultrafast to fast is above 50 dB PSNR and 0.997 SSIM there, each
    /// step up gains about 1 dB for about 1.5 times the encoder's processor time, and superfast keeps what ultrafast
    /// drops (CABAC, the deblocking filter) that busier pictures need, at 60 to 70 % of veryfast's time, which leaves
    /// the rasteriser the cores an export at ten times real time needs.
    /// </remarks>
    public static IEnumerable<string> VideoCodecArguments(int bitrate, int keyInterval) =>
    [
        "-c:v", "libx264", "-preset", "superfast", "-pix_fmt", "yuv420p",
        "-threads", EncoderThreads.ToString(CultureInfo.InvariantCulture),
        "-b:v", bitrate.ToString(CultureInfo.InvariantCulture),
        "-g", keyInterval.ToString(CultureInfo.InvariantCulture),
        "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
    ];

    public void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs)
    {
        if (rgba.Length < _rgbaSize)
            throw new ArgumentException($"{rgba.Length} bytes are less than one {Settings.Width} x {Settings.Height} RGBA picture");
        var repeat = Place(timestampNs);
        if (repeat == 0)
            return;
        var buffer = Rent(_rgbaPool, _rgbaSize);
        rgba[.._rgbaSize].CopyTo(buffer);
        Enqueue(new Picture(buffer, repeat, Rgba: true, bottomUp));
    }

    public byte[] RentRgbaFrame() => Rent(_rgbaPool, _rgbaSize);

    public void CommitRentedFrame(byte[] rgba, bool bottomUp, long timestampNs)
    {
        if (rgba.Length != _rgbaSize)
            throw new ArgumentException("the buffer was not rented from this recording", nameof(rgba));
        var repeat = Place(timestampNs);
        if (repeat == 0)
        {
            _rgbaPool.Add(rgba);
            return;
        }
        Enqueue(new Picture(rgba, repeat, Rgba: true, bottomUp));
    }

    public void CommitYuvFrame(ReadOnlySpan<byte> yuv420p, long timestampNs)
    {
        if (yuv420p.Length < _frameSize)
            throw new ArgumentException($"{yuv420p.Length} bytes are less than one yuv420p picture of {_frameSize}");
        var repeat = Place(timestampNs);
        if (repeat == 0)
            return;
        var buffer = Rent(_yuvPool, _frameSize);
        yuv420p[.._frameSize].CopyTo(buffer);
        Enqueue(new Picture(buffer, repeat, Rgba: false, BottomUp: false));
    }

    public void CommitSamples(ReadOnlySpan<float> interleaved)
    {
        CheckOpen();
        if (!Settings.HasAudio)
            throw new InvalidOperationException("this recording has no audio");
        if (interleaved.IsEmpty)
            return;
        if (!_samples.TryAdd(MemoryMarshal.AsBytes(interleaved).ToArray(), StallLimit))
            throw Stalled("the encoder taking samples");
    }

    /// <summary>
    /// How many times the next picture is written: 0 when its frame is already written, more to fill a gap. The first
    /// picture is frame 0 whatever its time, so the file starts with it, as the sound does.
    /// </summary>
    private int Place(long timestampNs)
    {
        CheckOpen();
        _origin ??= timestampNs;
        var index = (long)Math.Round(Math.Max(0, timestampNs - _origin.Value) * Settings.FrameRate / 1e9);
        var next = Interlocked.Read(ref _nextIndex);
        if (index < next)
            return 0;
        return (int)Math.Min(index - next + 1, int.MaxValue);
    }

    private static byte[] Rent(ConcurrentBag<byte[]> pool, int size) =>
        pool.TryTake(out var buffer) ? buffer : GC.AllocateUninitializedArray<byte>(size);

    private void Enqueue(Picture picture)
    {
        Interlocked.Add(ref _nextIndex, picture.Repeat);
        if (!_frames.TryAdd(picture, StallLimit))
            throw Stalled("the encoder taking a frame");
    }

    /// <summary>Fails the recording after a commit waited <see cref="StallLimit"/>: the encoder is killed.</summary>
    private MediaTimeoutException Stalled(string what)
    {
        var stall = new MediaTimeoutException(what, StallLimit);
        _failure ??= stall;
        _process.Kill();
        return stall;
    }

    private void CheckOpen()
    {
        if (_failure is { } failure)
            throw failure;
        if (Volatile.Read(ref _finished) == 1)
            throw new InvalidOperationException("the recording is finished");
    }

    public Task<string> Finish()
    {
        if (Interlocked.Exchange(ref _finished, 1) == 0)
        {
            _frames.CompleteAdding();
            _samples.CompleteAdding();
        }
        return _done.Task;
    }

    private void VideoLoop()
    {
        var stdin = _process.StandardInput;
        byte[]? converted = null;
        try
        {
            foreach (var picture in _frames.GetConsumingEnumerable())
            {
                var yuv = picture.Pixels;
                if (picture.Rgba)
                {
                    converted ??= new byte[_frameSize];
                    YuvConverter.Convert(picture.Pixels, Settings.Width, Settings.Height, picture.BottomUp, converted, threads: 1);
                    yuv = converted;
                }
                for (var i = 0; i < picture.Repeat; i++)
                    stdin.Write(yuv, 0, _frameSize);
                (picture.Rgba ? _rgbaPool : _yuvPool).Add(picture.Pixels);
            }
            stdin.Close();
        }
        catch (IOException ex)
        {
            _failure ??= new MediaException("the encoder stopped taking frames: " + ex.Message, ex);
        }
        catch (ObjectDisposedException)
        {
        }
        Complete();
    }

    private void AudioLoop()
    {
        try
        {
            using var pipe = new FileStream(_fifo!.Path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
            foreach (var block in _samples.GetConsumingEnumerable())
                pipe.Write(block);
        }
        catch (IOException ex)
        {
            _failure ??= new MediaException("the encoder stopped taking samples: " + ex.Message, ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            _failure ??= new MediaException("cannot open the audio pipe: " + ex.Message, ex);
        }
    }

    /// <summary>Runs on the recorder's thread once every frame is written: waits for ffmpeg, renames, reports.</summary>
    private void Complete()
    {
        var exited = _process.WaitForExit(TimeSpan.FromSeconds(120));
        if (!exited)
            _process.Kill();
        if (_fifo is not null)
        {
            // If ffmpeg died early, the audio writer may still be waiting to open the pipe: open the other end until
            // it lets go.
            _samples.CompleteAdding();
            for (var tries = 0; tries < 100 && !_audioThread!.Join(TimeSpan.FromMilliseconds(100)); tries++)
                _fifo.ReleaseWriter();
            _fifo.Dispose();
        }

        MediaException? failure = _failure;
        if (_aborted)
            failure = new MediaException("the recording was stopped before it was finished");
        else if (!exited)
            failure = new MediaTimeoutException("ffmpeg finishing " + Path.GetFileName(FinalPath), TimeSpan.FromSeconds(120));
        else if (_process.ExitCode != 0)
            failure = new MediaProcessFailedException("ffmpeg", _process.ExitCode, _process.StderrTail);
        else if (failure is null && Interlocked.Read(ref _nextIndex) == 0)
            failure = new MediaException("the recording holds no frame");

        if (failure is null)
        {
            try
            {
                File.Move(TemporaryPath, FinalPath, overwrite: Settings.OutputReserved);
                TemporaryFiles.Untrack(TemporaryPath);
            }
            catch (IOException ex)
            {
                failure = new MediaFileException(FinalPath, "cannot put the finished recording in place: " + ex.Message);
            }
        }
        if (failure is null)
        {
            _onComplete?.Invoke(FinalPath);
            _done.TrySetResult(FinalPath);
        }
        else
        {
            _onFailed?.Invoke(failure);
            _done.TrySetException(failure);
        }
    }

    /// <summary>A committed picture waiting for the writer: RGBA still to convert, or yuv420p.</summary>
    private readonly record struct Picture(byte[] Pixels, int Repeat, bool Rgba, bool BottomUp);

    /// <summary>Stops without finishing: kills the encoder and removes the temporary file.</summary>
    public void Dispose()
    {
        if (Volatile.Read(ref _finished) == 0)
        {
            _aborted = true;
            Finish();
            _process.Kill();
            _videoThread.Join(TimeSpan.FromSeconds(10));
            try
            {
                File.Delete(TemporaryPath);
                TemporaryFiles.Untrack(TemporaryPath);
            }
            catch (IOException)
            {
            }
        }
        else
        {
            _videoThread.Join(TimeSpan.FromSeconds(130));
        }
        _process.Dispose();
    }
}

/// <summary>Makes <see cref="FFmpegRecorder"/>s.</summary>
public sealed class FFmpegRecorderFactory(FFmpegTools tools) : IMediaRecorderFactory
{
    public IMediaRecorder Create(RecordingSettings settings, Action<string>? onComplete = null,
        Action<MediaException>? onFailed = null) => new FFmpegRecorder(tools, settings, onComplete, onFailed);
}
