using Versecraft.Engine.Media;

namespace Versecraft.Tests.Export;

/// <summary>Makes <see cref="FakeRecorder"/>s and keeps them, in order.</summary>
internal sealed class FakeRecorderFactory : IMediaRecorderFactory
{
    public List<FakeRecorder> Made { get; } = new();

    /// <summary>The next recorder fails when it finishes, as a full disk would.</summary>
    public bool FailOnFinish { get; set; }

    public IMediaRecorder Create(RecordingSettings settings, Action<string>? onComplete = null, Action<MediaException>? onFailed = null)
    {
        settings.Validate();
        var recorder = new FakeRecorder(settings, onComplete, onFailed, FailOnFinish);
        Made.Add(recorder);
        return recorder;
    }
}

/// <summary>
/// A recorder that keeps frame times and sample counts, writes a small file under the temporary name and, when
/// finished, renames it and reports on a thread of its own, as the real recorder does.
/// </summary>
internal sealed class FakeRecorder : IMediaRecorder
{
    private readonly Action<string>? _onComplete;
    private readonly Action<MediaException>? _onFailed;
    private readonly bool _fail;
    private Task<string>? _finished;

    public FakeRecorder(RecordingSettings settings, Action<string>? onComplete, Action<MediaException>? onFailed, bool fail)
    {
        Settings = settings;
        _onComplete = onComplete;
        _onFailed = onFailed;
        _fail = fail;
        TemporaryPath = Path.Combine(Path.GetDirectoryName(settings.OutputPath)!, "." + Path.GetFileName(settings.OutputPath) + ".part");
        File.WriteAllText(TemporaryPath, "recording");
    }

    public RecordingSettings Settings { get; }

    public string TemporaryPath { get; }

    public List<long> FrameTimesNs { get; } = new();

    public long SampleFrames { get; private set; }

    public bool Disposed { get; private set; }

    public int CompletionThreadId { get; private set; }

    public void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs)
    {
        if (_finished is not null)
        {
            throw new InvalidOperationException("frame after finish");
        }
        FrameTimesNs.Add(timestampNs);
    }

    public void CommitSamples(ReadOnlySpan<float> interleaved)
    {
        if (_finished is not null)
        {
            throw new InvalidOperationException("samples after finish");
        }
        SampleFrames += interleaved.Length / Settings.AudioChannels;
    }

    public Task<string> Finish()
    {
        if (_finished is not null)
        {
            return _finished;
        }
        var done = new TaskCompletionSource<string>();
        var thread = new Thread(() =>
        {
            CompletionThreadId = Environment.CurrentManagedThreadId;
            if (_fail)
            {
                var failure = new MediaException("no space left on device");
                _onFailed?.Invoke(failure);
                done.SetException(failure);
                return;
            }
            File.Move(TemporaryPath, Settings.OutputPath, overwrite: Settings.OutputReserved);
            _onComplete?.Invoke(Settings.OutputPath);
            done.SetResult(Settings.OutputPath);
        });
        thread.Start();
        // Joined here so that a test sees the completion as soon as the stop returns; it still ran on its own thread.
        thread.Join();
        _finished = done.Task;
        return _finished;
    }

    public void Dispose() => Disposed = true;
}
