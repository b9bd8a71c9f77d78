
namespace Versecraft.Tools.Bench;

/// <summary>
/// The processor time of this process's threads over a stretch of work, by group: the software rasteriser's threads
/// (llvmpipe), the thread that started the sampler (the frame loop) and the rest. Threads come and go (each export
/// opens its own rendering context), so a sampling thread reads them every few milliseconds and keeps each one's
/// last reading; a thread that ended loses only its last moments. The whole process's time is exact
/// (<see cref="ProcessorTime.Read"/>), so what the groups miss shows as "other".
/// </summary>
public sealed class ThreadTimeSampler : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(40);

    private readonly Dictionary<int, (string Name, double Start, double Last)> _threads = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly int _main = CurrentThreadId();
    private readonly ProcessorTime.Totals _start;
    private Result? _result;

    /// <summary>Seconds of processor time by group, and this process's and its ended children's in all.</summary>
    public sealed record Result(double Rasteriser, double MainThread, double Other, double Children)
    {
        public double All => Rasteriser + MainThread + Other + Children;
    }

    public ThreadTimeSampler()
    {
        _start = ProcessorTime.Read();
        Sample(first: true);
        _thread = new Thread(Loop) { IsBackground = true, Name = "thread time sampler" };
        if (ProcessorTime.Available)
            _thread.Start();
    }

    public Result Stop()
    {
        if (_result is not null)
            return _result;
        _stop.Set();
        if (_thread.IsAlive)
            _thread.Join();
        Sample(first: false);
        var totals = ProcessorTime.Read() - _start;
        double rasteriser = 0, main = 0;
        lock (_gate)
        {
            foreach (var (id, (name, start, last)) in _threads)
            {
                if (id == _main)
                    main += last - start;
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal))
                    rasteriser += last - start;
            }
        }
        // This sampler's own thread counts as "other": it costs a fraction of a millisecond a frame.
        _result = new Result(rasteriser, main, Math.Max(0, totals.SelfSeconds - rasteriser - main), totals.ChildrenSeconds);
        return _result;
    }

    private void Loop()
    {
        while (!_stop.Wait(Interval))
            Sample(first: false);
    }

    private void Sample(bool first)
    {
        foreach (var t in ProcessorTime.Threads())
        {
            lock (_gate)
            {
                // A thread seen first after the start began at zero.
                _threads[t.Id] = _threads.TryGetValue(t.Id, out var known)
                    ? known with { Last = t.Seconds }
                    : (t.Name, first ? t.Seconds : 0, t.Seconds);
            }
        }
    }

    private static int CurrentThreadId()
    {
        // The kernel's id of the calling thread: the newest entry of /proc/thread-self.
        try
        {
            var target = new FileInfo("/proc/thread-self").LinkTarget;
            return target is not null && int.TryParse(Path.GetFileName(target), out int id) ? id : Environment.ProcessId;
        }
        catch (IOException)
        {
            return Environment.ProcessId;
        }
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }
}
