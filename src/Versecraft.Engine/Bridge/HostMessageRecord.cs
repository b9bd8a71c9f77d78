namespace Versecraft.Engine;

/// <summary>
/// The messages a dispatcher handled (delivered or refused) while the record was open, in order: what a panel or a
/// script sent, without a receiver of one's own to catch it.
/// </summary>
public sealed class HostMessageRecord : IDisposable
{
    private readonly HostMessageDispatcher _dispatcher;
    private readonly List<HostMessage> _messages = new();
    private readonly Lock _gate = new();

    internal HostMessageRecord(HostMessageDispatcher dispatcher)
    {
        _dispatcher = dispatcher;
        dispatcher.Dispatched += Add;
    }

    /// <summary>Every message so far.</summary>
    public IReadOnlyList<HostMessage> Messages
    {
        get
        {
            lock (_gate)
            {
                return _messages.ToArray();
            }
        }
    }

    /// <summary>The messages to <paramref name="receiver"/>, each as "Method argument" (the method alone without one).</summary>
    public IReadOnlyList<string> To(string receiver) =>
        Messages.Where(m => m.Receiver == receiver).Select(m => m.Argument.Length == 0 ? m.Method : m.Method + " " + m.Argument).ToArray();

    /// <summary>The arguments of the messages to <paramref name="receiver"/>'s <paramref name="method"/>.</summary>
    public IReadOnlyList<string> Arguments(string receiver, string method) =>
        Messages.Where(m => m.Receiver == receiver && m.Method == method).Select(m => m.Argument).ToArray();

    /// <summary>Forgets the messages so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _messages.Clear();
        }
    }

    private void Add(HostMessage message, bool delivered)
    {
        lock (_gate)
        {
            _messages.Add(message);
        }
    }

    /// <summary>Stops recording.</summary>
    public void Dispose() => _dispatcher.Dispatched -= Add;
}
