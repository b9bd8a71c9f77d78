namespace Versecraft.Engine.Media;

/// <summary>
/// How recordings read their frames back, as a service of the engine host. Without it (or with
/// <c>Overlapped: true</c>) each frame is read one frame late where the renderer draws behind the calls, so the
/// software rasteriser draws it while the next frame is simulated; <c>new RecordingReadback(false)</c> reads each
/// frame at its end, waiting for its drawing. Both give the same file.
/// </summary>
public sealed record RecordingReadback(bool Overlapped);
