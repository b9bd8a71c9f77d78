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
