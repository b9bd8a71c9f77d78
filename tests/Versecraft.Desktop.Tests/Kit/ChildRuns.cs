using System.Collections.Concurrent;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// Slow runs (child processes of the program) keyed by the test rows that read them: every row's run starts when the
/// first row asks, a few at a time, and each row waits for its own.
/// </summary>
public sealed class ChildRuns<T> : IDisposable
{
    private readonly IReadOnlyList<string> _all;
    private readonly Func<string, T> _run;
    private readonly SemaphoreSlim _slots;
    private readonly ConcurrentDictionary<string, Task<T>> _runs = new(StringComparer.Ordinal);
    private int _started;

    public ChildRuns(int atATime, IEnumerable<string> all, Func<string, T> run)
    {
        _slots = new SemaphoreSlim(atATime);
        _all = all.ToList();
        _run = run;
    }

    /// <summary>The run of <paramref name="key"/>, once it has ended.</summary>
    public T Result(string key)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            foreach (string k in _all)
            {
                Start(k);
            }
        }
        return Start(key).GetAwaiter().GetResult();
    }

    private Task<T> Start(string key) => _runs.GetOrAdd(key, k => Task.Run(async () =>
    {
        await _slots.WaitAsync();
        try
        {
            return _run(k);
        }
        finally
        {
            _slots.Release();
        }
    }));

    public void Dispose()
    {
        Task.WaitAll(_runs.Values.ToArray<Task>(), TimeSpan.FromMinutes(5));
        _slots.Dispose();
    }
}
