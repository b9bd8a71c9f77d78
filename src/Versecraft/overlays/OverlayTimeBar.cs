using System.Numerics;
using sticker.EditText;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The selected overlay's bar on the timeline of an edited video: from its in time to its out time (the whole video
/// when it has none), with a handle at each end; dragging a handle moves that end. Times are seconds of the video since
/// its trim start, as the overlays count them.
/// </summary>
public sealed class OverlayTimeBar : Component
{
    /// <summary>The shortest time an overlay shows, seconds.</summary>
    public const float MinSpan = 0.1f;

    public RectTransform? Bar;
    public OverlayTimeHandle? StartHandle;
    public OverlayTimeHandle? EndHandle;

    /// <summary>Seconds of the trimmed video, or 0 while none is open.</summary>
    public static float VideoLength => VCR.instance is { } vcr && vcr.videoEndTime > vcr.videoStartTime && vcr.videoEndTime < 1e9
        ? (vcr.videoEndTime - vcr.videoStartTime) / 1000 : 0;

    /// <summary>The shown span of in and out times: "always" (no out after the in) is the whole video.</summary>
    public static (float Start, float End) Span(Vector2 times, float length) =>
        times.Y > times.X ? (Math.Min(times.X, length), Math.Min(times.Y, length)) : (0, length);

    /// <summary>
    /// The times after the end <paramref name="start"/> (or the out end) is dragged to <paramref name="at"/> seconds: kept
    /// inside the video and at least <see cref="MinSpan"/> apart.
    /// </summary>
    public static Vector2 Dragged(Vector2 times, float length, bool start, float at)
    {
        var (s, e) = Span(times, length);
        at = Math.Clamp(at, 0, length);
        if (start)
        {
            s = Math.Min(at, e - MinSpan);
        }
        else
        {
            e = Math.Max(at, s + MinSpan);
        }
        return new Vector2(Math.Max(0, s), Math.Min(length, e));
    }

    /// <summary>Seconds of the video at a point of the screen (pixels, y down), along the bar's lane.</summary>
    public float TimeAt(Vector2 point, float length)
    {
        if (RectTransform is not { } lane)
        {
            return 0;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        lane.GetWorldCorners(corners);
        float left = corners[0].X, right = corners[3].X;
        return right - left < 1e-3f ? 0 : Math.Clamp((point.X - left) / (right - left), 0, 1) * length;
    }

    /// <summary>A handle moved to a point: its end of the selected overlay's times goes there.</summary>
    public void DragTo(OverlayTimeHandle handle, Vector2 point)
    {
        float length = VideoLength;
        if (EditTextManager.instance is not { SelectedTimes: { } times } manager || length <= 0)
        {
            return;
        }
        var moved = Dragged(times, length, ReferenceEquals(handle, StartHandle), TimeAt(point, length));
        manager.SetSelectedTimes(moved.X, moved.Y);
        Place();
    }

    protected override void LateUpdate() => Place();

    /// <summary>The lane as wide as the thumbnails, the bar and its handles at the selected overlay's times.</summary>
    private void Place()
    {
        float length = VideoLength;
        bool shown = length > 0 && EditTextManager.instance is { SelectedTimes: not null } && ExportController.instance is { isVideoEditing: true };
        foreach (var part in new Component?[] { Bar, StartHandle, EndHandle })
        {
            if (part is not null && part.SceneObject.ActiveSelf != shown)
            {
                part.SceneObject.SetActive(shown);
            }
        }
        if (!shown || RectTransform is not { } lane)
        {
            return;
        }
        if (TimeLineManager.instance is { _TimeLineWidth: > 0 } timeline && lane.SizeDelta.X != timeline._TimeLineWidth)
        {
            lane.SizeDelta = new Vector2(timeline._TimeLineWidth, lane.SizeDelta.Y);
        }
        var (start, end) = Span(EditTextManager.instance!.SelectedTimes!.Value, length);
        float width = lane.SizeDelta.X;
        float x0 = start / length * width, x1 = end / length * width;
        if (Bar is not null)
        {
            Bar.AnchoredPosition = new Vector2(x0, 0);
            Bar.SizeDelta = new Vector2(Math.Max(1, x1 - x0), Bar.SizeDelta.Y);
        }
        if (StartHandle?.RectTransform is { } a)
        {
            a.AnchoredPosition = new Vector2(x0, 0);
        }
        if (EndHandle?.RectTransform is { } b)
        {
            b.AnchoredPosition = new Vector2(x1, 0);
        }
    }
}

/// <summary>One end of the overlay's bar on the timeline: pressed and dragged, it moves that end.</summary>
public sealed class OverlayTimeHandle : Component, IPointerDownHandler, IPointerMoveHandler, IPointerUpHandler
{
    public OverlayTimeBar? Owner;

    /// <summary>Whether the handle is being dragged.</summary>
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e) => IsHeld = true;

    public void OnPointerMove(PointerEvent e) => Owner?.DragTo(this, e.Position);

    public void OnPointerUp(PointerEvent e)
    {
        Owner?.DragTo(this, e.Position);
        IsHeld = false;
    }
}
