namespace Versecraft.Engine.Media;

/// <summary>
/// How recordings read their frames back, as a service of the engine host. Without it (or with
/// <c>Overlapped: false</c>) each frame is read at its end, waiting for its drawing; <c>new RecordingReadback(true)</c>
/// reads each frame one frame late where the renderer draws behind the calls. The overlapped read is not the default:
/// with the software rasteriser one frame in an export now and then came out different from the waiting read's.
/// </summary>
public sealed record RecordingReadback(bool Overlapped);
