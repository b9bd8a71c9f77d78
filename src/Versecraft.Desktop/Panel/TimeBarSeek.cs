using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Input;

namespace Versecraft.Desktop.Panel;

/// <summary>A click or a drag on the preview's time bar seeks the content to that point of the bar.</summary>
public sealed class TimeBarSeek : Component, IPointerDownHandler, IPointerMoveHandler
{
    /// <summary>Puts the seek on the preview's time bars (lyrics and audio stories, slideshows), once per preview scene.</summary>
    public static void Attach()
    {
        foreach (var bar in new[] { SettingController.instance?.Timebar_Lyrics, SettingController.instance?.Timebar_Slideshow })
        {
            if (bar is not null && bar.GetComponent<TimeBarSeek>() is null)
            {
                bar.AddComponent<TimeBarSeek>();
            }
        }
    }

    public void OnPointerDown(PointerEvent e) => Seek(e.Position);

    public void OnPointerMove(PointerEvent e) => Seek(e.Position);

    private void Seek(Vector2 position)
    {
        var track = SceneObject.FindChild("Track")?.RectTransform ?? RectTransform;
        float seconds = PreviewPlayback.BarSeconds;
        if (track is null || seconds <= 0)
        {
            return;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        track.GetWorldCorners(c);
        float width = c[2].X - c[0].X;
        if (width <= 0)
        {
            return;
        }
        float at = Math.Clamp((position.X - c[0].X) / width, 0, 1);
        PreviewPlayback.SeekTo(at * seconds);
    }
}
