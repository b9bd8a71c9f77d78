namespace Versecraft.Service;

/// <summary>A stream entry a worker has taken: its id, its fields, and how many workers have taken it so far.</summary>
public sealed record TakenTask(string EntryId, IReadOnlyDictionary<string, string> Fields, int Deliveries);
