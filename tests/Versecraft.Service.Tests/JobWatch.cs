namespace Versecraft.Service.Tests;

/// <summary>What the tests wait for and watch while a job runs.</summary>
internal static class JobWatch
{
    /// <summary>The job's fields once <paramref name="done"/> holds for them; on a timeout, what they were and <paramref name="logs"/>.</summary>
    public static Dictionary<string, string> Until(RenderQueue queue, string id, Func<Dictionary<string, string>, bool> done, TimeSpan timeout, Func<string> logs)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var fields = queue.JobFields(id);
            if (done(fields))
            {
                return fields;
            }
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"job {id}: {string.Join(", ", fields)}\n{logs()}");
            }
            Thread.Sleep(20);
        }
    }
}

/// <summary>
/// Looks at a final name every 10 ms until disposed, and keeps the length of the file each time one stands there:
/// every length is the finished file's when nothing half-written was ever there.
/// </summary>
internal sealed class FinalNameWatch : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly List<long> _seen = [];

    public FinalNameWatch(string path)
    {
        _thread = new Thread(() =>
        {
            while (!_stop.IsCancellationRequested)
            {
                if (File.Exists(path))
                {
                    try
                    {
                        _seen.Add(new FileInfo(path).Length);
                    }
                    catch (FileNotFoundException)
                    {
                        // Replaced between the two looks.
                    }
                }
                Thread.Sleep(10);
            }
        });
        _thread.Start();
    }

    /// <summary>The lengths seen (read after <see cref="Dispose"/>).</summary>
    public IReadOnlyList<long> Seen => _seen;

    /// <summary>Stops looking; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _thread.Join();
    }
}
