using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>A video template request: the user's video ("path?startMs?endMs"), the template bundle and its song.</summary>
public sealed class Video_TempleteData
{
    public string VideoPath = string.Empty;
    public string VideoTemplete = string.Empty;
    public string Song = string.Empty;
    public string VideoOrignalSong = string.Empty;
}

/// <summary>A saved video-template project: the request plus the output size, the zoom and the texts.</summary>
public sealed class VideoTempleteDraftData
{
    public string VideoPath = string.Empty;
    public string VideoTemplete = string.Empty;
    public string Song = string.Empty;
    public string VideoOrignalSong = string.Empty;
    public string Ratio = string.Empty;
    public string VideoZoom = string.Empty;
    public string Text = string.Empty;
}

/// <summary>The root component of a video template bundle: a layout per output size and the editable texts.</summary>
public sealed class VideoData : Component
{
    public SceneObject? PortraitTemplate;
    public SceneObject? LandscapeTemplate;
    public SceneObject? SquareTemplate;
    public List<UserTextList> EditableText = new();
    public List<Camera> Cameras = new();
    public List<LensFlare> LensFlares = new();

    public SceneObject? LayoutOf(int aspect) => Aspects.Pick(aspect, PortraitTemplate, LandscapeTemplate, SquareTemplate);

    /// <summary>
    /// Shows the layout of <paramref name="aspect"/> alone; its places show <paramref name="video"/>, each filled with the
    /// middle of the picture at the picture's own proportions (what does not fit the place is cut off, never squeezed).
    /// </summary>
    public void Show(int aspect, ITexture? video)
    {
        Aspects.ShowOnly(aspect, LayoutOf);
        if (LayoutOf(aspect)?.GetComponent<VideoTempleteData>() is { } places)
        {
            foreach (var image in places.RawImageList)
            {
                if (image is { IsDestroyed: false })
                {
                    image.Texture = video;
                    image.UvRect = video is null || image.RectTransform is not { } rect
                        ? new RectF(0, 0, 1, 1)
                        : CoverUv(video.Width, video.Height, rect.Size);
                }
            }
        }
    }

    /// <summary>The middle part of a picture of <paramref name="width"/> × <paramref name="height"/> with the proportions of <paramref name="place"/>.</summary>
    public static RectF CoverUv(float width, float height, Vector2 place)
    {
        if (width <= 0 || height <= 0 || place.X <= 0 || place.Y <= 0)
        {
            return new RectF(0, 0, 1, 1);
        }
        float picture = width / height;
        float target = place.X / place.Y;
        if (picture > target)
        {
            float u = target / picture;
            return new RectF((1 - u) / 2, 0, u, 1);
        }
        float v = picture / target;
        return new RectF(0, (1 - v) / 2, 1, v);
    }
}

/// <summary>On each template layout: the places that show the user's video.</summary>
public sealed class VideoTempleteData : Component
{
    public RawImage[] RawImageList = [];
}
