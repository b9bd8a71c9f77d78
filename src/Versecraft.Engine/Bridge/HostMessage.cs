namespace Versecraft.Engine;

/// <summary>A message from the host app: a receiver object's name, a method name and one string.</summary>
public readonly record struct HostMessage(string Receiver, string Method, string Argument)
{
    public override string ToString() => $"{Receiver}.{Method}(\"{TextClip.Quote(Argument)}\")";
}
