namespace Versecraft.Engine.Media;

/// <summary>
/// How recordings read their frames back, as a service of the engine host. Without it a recording overlaps the
/// read-back of each frame with the making of the next (where the renderer can); tests register
/// <c>new RecordingReadback(Overlapped: false)</c> to make the same export with a read that waits for each frame.
/// </summary>
public sealed record RecordingReadback(bool Overlapped);
