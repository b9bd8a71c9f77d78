namespace Versecraft.Engine;

/// <summary>
/// The engine's one way to run slow work (file reads, bundle opens, decodes) away from the frame.
/// </summary>
/// <remarks>
/// The work returns the step that finishes it on the main thread. On a fixed-step clock both run on the main
/// thread at the start of the next frame, so what they change lands on the same frame every run, however busy
/// the machine is. On wall time the work runs on a worker and its finishing step is scheduled back onto the main
/// thread, for the first frame after the work is done. A failure of the work is reported on the main thread as a
/// frame failure, with the work's name; work that has its own error path catches it itself.
/// </remarks>
public sealed class BackgroundWork
{
    private readonly EngineHost _engine;
    private readonly object _gate = new();
    private int _running;

    internal BackgroundWork(EngineHost engine) => _engine = engine;

    /// <summary>Pieces of work started and not yet finished on the main thread.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _running;
        }
    }

    /// <summary>Runs <paramref name="work"/> in the background; the action it returns runs on the main thread.</summary>
    public void Run(string name, Func<Action?> work)
    {
        lock (_gate)
            _running++;
        var scheduler = _engine.Scheduler;
        if (_engine.Clock.IsFixedStep)
        {
            scheduler.Schedule(() => Finish(name, Do(work)));
            return;
        }
        _ = Task.Run(() =>
        {
            var done = Do(work);
            scheduler.Schedule(() => Finish(name, done));
        });
    }

    /// <summary>Runs <paramref name="work"/> in the background and hands its result to <paramref name="done"/> on the main thread.</summary>
    public void Run<T>(string name, Func<T> work, Action<T> done) => Run(name, () =>
    {
        var result = work();
        return () => done(result);
    });

    /// <summary>
    /// Like <see cref="Run{T}"/>, but on a fixed-step clock the work starts at once on a worker and is joined on the
    /// main thread at the start of the frame <paramref name="joinFrames"/> frames on (waiting for it when it is not done
    /// yet), or earlier through <see cref="AheadWork.Join"/>. Its result so lands on the same frame every run, while the
    /// work overlaps the frames between. On wall time it is <see cref="Run{T}"/>.
    /// </summary>
    /// <remarks>The work must not need the main thread: it may be waited for there.</remarks>
    public AheadWork RunAhead<T>(string name, Func<T> work, Action<T> done, int joinFrames)
    {
        Func<Action?> job = () =>
        {
            var result = work();
            return () => done(result);
        };
        if (!_engine.Clock.IsFixedStep)
        {
            Run(name, job);
            return AheadWork.Detached;
        }
        lock (_gate)
            _running++;
        var ahead = new AheadWork(Task.Run(() => Do(job)), outcome => Finish(name, outcome));
        int left = Math.Max(1, joinFrames);
        void Countdown()
        {
            if (--left <= 0)
                ahead.Join();
            else
                _engine.Scheduler.Schedule(Countdown);
        }
        _engine.Scheduler.Schedule(Countdown);
        return ahead;
    }

    private static (Action? Done, Exception? Failure) Do(Func<Action?> work)
    {
        try
        {
            return (work(), null);
        }
        catch (Exception ex)
        {
            return (null, ex);
        }
    }

    private void Finish(string name, (Action? Done, Exception? Failure) outcome)
    {
        lock (_gate)
            _running--;
        if (outcome.Failure is not null)
        {
            _engine.ReportException($"background work '{name}'", outcome.Failure);
            return;
        }
        outcome.Done?.Invoke();
    }
}

/// <summary>Work started by <see cref="BackgroundWork.RunAhead{T}"/>, which the main thread can join before its frame.</summary>
public sealed class AheadWork
{
    private readonly Task<(Action? Done, Exception? Failure)>? _task;
    private Action<(Action? Done, Exception? Failure)>? _finish;

    internal static readonly AheadWork Detached = new(null, null);

    internal AheadWork(Task<(Action? Done, Exception? Failure)>? task, Action<(Action? Done, Exception? Failure)>? finish)
    {
        _task = task;
        _finish = finish;
    }

    /// <summary>
    /// Main thread, fixed step: waits for the work if it is still running and finishes it now (once); on wall time,
    /// nothing (the work finishes on its own frame).
    /// </summary>
    public void Join()
    {
        if (_task is null || _finish is not { } finish)
            return;
        _finish = null;
        finish(_task.GetAwaiter().GetResult());
    }
}
