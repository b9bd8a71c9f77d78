namespace Versecraft.Service;

/// <summary>The states of a job, as the queue stores them and <c>jobs</c> prints them.</summary>
public static class JobStates
{
    public const string Queued = "queued";
    public const string Rendering = "rendering";
    public const string Joining = "joining";
    public const string Done = "done";
    public const string Failed = "failed";
    public const string Refused = "refused";

    /// <summary>A job in one of these states has nothing left to do: its remaining tasks are acknowledged unrun.</summary>
    public static bool IsEnded(string? state) => state is Done or Failed or Refused;
}
