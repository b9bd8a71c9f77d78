using System.Collections.Concurrent;
using System.Reflection;

namespace Versecraft.Engine;

/// <summary>Queues host messages from any thread and delivers them on the main thread at the start of a frame.</summary>
/// <remarks>
/// A message reaches a method only when the method is public, takes one string and carries
/// <see cref="HostEntryAttribute"/>, on a component of the active object named by the receiver.
/// An unknown receiver or method is logged and ignored.
/// </remarks>
public sealed class HostMessageDispatcher
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MethodInfo>> EntryCache = new();
    private readonly EngineHost _host;
    private readonly ConcurrentQueue<HostMessage> _queue = new();

    internal HostMessageDispatcher(EngineHost host) => _host = host;

    /// <summary>Raised on the main thread for each message after it was delivered (or refused).</summary>
    public event Action<HostMessage, bool>? Dispatched;

    public int QueuedCount => _queue.Count;

    /// <summary>Starts a record of the messages handled from now on (until it is disposed).</summary>
    public HostMessageRecord Record() => new(this);

    /// <summary>Characters of the arguments queued and not delivered yet.</summary>
    public long QueuedCharacters => Interlocked.Read(ref _queuedCharacters);

    private long _queuedCharacters;
    private readonly ManualResetEventSlim _delivered = new(false);

    /// <summary>Queues a message; safe from any thread.</summary>
    public void Send(string receiver, string method, string? argument)
    {
        var message = new HostMessage(receiver ?? string.Empty, method ?? string.Empty, argument ?? string.Empty);
        Interlocked.Add(ref _queuedCharacters, message.Argument.Length);
        _queue.Enqueue(message);
    }

    /// <summary>
    /// Blocks the calling (reader) thread while more than <paramref name="maxMessages"/> messages or
    /// <paramref name="maxCharacters"/> characters of arguments wait, until the main thread has taken some or
    /// <paramref name="stop"/> says to give up: a host that writes faster than the module works is held back instead of
    /// filling the memory with its queue.
    /// </summary>
    public void WaitForRoom(int maxMessages, long maxCharacters, Func<bool> stop)
    {
        while ((_queue.Count >= maxMessages || QueuedCharacters >= maxCharacters) && !stop())
        {
            _delivered.Wait(TimeSpan.FromMilliseconds(100));
            _delivered.Reset();
        }
    }

    public void Send(HostMessage message) => Send(message.Receiver, message.Method, message.Argument);

    internal void DispatchQueued()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var message))
        {
            Interlocked.Add(ref _queuedCharacters, -message.Argument.Length);
            Deliver(message);
        }
        _delivered.Set();
    }

    /// <summary>Delivers a message now, on the calling (main) thread; false when nothing received it.</summary>
    public bool Deliver(HostMessage message)
    {
        bool delivered = DeliverCore(message);
        Dispatched?.Invoke(message, delivered);
        return delivered;
    }

    private bool DeliverCore(HostMessage message)
    {
        var target = _host.Find(message.Receiver);
        if (target is null)
        {
            Log.Warn($"Host message {message}: no active receiver named '{message.Receiver}'");
            return false;
        }
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var entries = EntryCache.GetOrAdd(component.GetType(), static t => EntriesOf(t));
            if (!entries.TryGetValue(message.Method, out var method))
            {
                continue;
            }
            try
            {
                method.Invoke(component, [message.Argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                _host.ReportException($"host message {message}", ex.InnerException);
            }
            return true;
        }
        Log.Warn($"Host message {message}: '{message.Receiver}' has no host entry '{message.Method}'");
        return false;
    }

    /// <summary>The host entries of a component type: public instance methods marked and taking one string.</summary>
    public static IReadOnlyDictionary<string, MethodInfo> EntriesOf(Type type)
    {
        var map = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.GetCustomAttribute<HostEntryAttribute>(inherit: true) is null)
            {
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType != typeof(string))
            {
                throw new InvalidOperationException($"Host entry {type.FullName}.{m.Name} must take exactly one string");
            }
            map.TryAdd(m.Name, m);
        }
        return map;
    }
}
