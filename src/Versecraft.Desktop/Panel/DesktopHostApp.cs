using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>The desktop's host app: keeps the log of host calls, the footer state and the toasts the panel shows.</summary>
/// <remarks>Calls arrive on the main thread, except the recorder's completion, so the state is locked.</remarks>
public sealed class DesktopHostApp : IHostApp, IToastPresenter
{
    private readonly object _gate = new();
    private readonly List<string> _log = new();
    private readonly Queue<string> _toasts = new();
    private readonly Dictionary<string, Action<object[]>> _handlers = new(StringComparer.Ordinal);

    public const int LogCapacity = 300;

    /// <summary>False between DisableFooter and EnableFooter: the panel's actions are off while content loads.</summary>
    public bool FooterEnabled { get; private set; } = true;

    /// <summary>Changes whenever the log, the footer or the toasts change (the panel redraws then).</summary>
    public int Version { get; private set; }

    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_gate)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>Handles a host call by name (the host's jobs: joining audio, placing the file, ...); each handler of a name runs, in order.</summary>
    /// <returns>Disposing it removes the handler again.</returns>
    public IDisposable On(string name, Action<object[]> handler)
    {
        lock (_handlers)
        {
            _handlers[name] = _handlers.TryGetValue(name, out var earlier) ? earlier + handler : handler;
        }
        return new Registration(() =>
        {
            lock (_handlers)
            {
                if (_handlers.TryGetValue(name, out var all) && (all - handler) is { } rest)
                {
                    _handlers[name] = rest;
                }
                else
                {
                    _handlers.Remove(name);
                }
            }
        });
    }

    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }

    public void Call(string name, params object[] args)
    {
        lock (_gate)
        {
            _log.Add(new HostCall(name, args, 0).ToString());
            if (_log.Count > LogCapacity)
            {
                _log.RemoveAt(0);
            }
            if (name == "DisableFooter")
            {
                FooterEnabled = false;
            }
            else if (name == "EnableFooter")
            {
                FooterEnabled = true;
            }
            Version++;
        }
        Action<object[]>? handler;
        lock (_handlers)
        {
            _handlers.TryGetValue(name, out handler);
        }
        handler?.Invoke(args);
    }

    public void ShowShortToast(string text)
    {
        lock (_gate)
        {
            _toasts.Enqueue(text);
            Version++;
        }
    }

    /// <summary>Takes the next toast to show, if any.</summary>
    public bool TryTakeToast(out string text)
    {
        lock (_gate)
        {
            return _toasts.TryDequeue(out text!);
        }
    }

    /// <summary>Adds a line of the desktop host's own to the log (what it did, what failed).</summary>
    public void Note(string line)
    {
        lock (_gate)
        {
            _log.Add("· " + line);
            if (_log.Count > LogCapacity)
            {
                _log.RemoveAt(0);
            }
            Version++;
        }
    }
}
