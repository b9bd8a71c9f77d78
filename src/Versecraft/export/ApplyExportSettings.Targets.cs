using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

/// <summary>The render targets of the export and the output images that show them.</summary>
public sealed partial class ApplyExportSettings
{
    private void CreateTargets(RenderTextureFormat format)
    {
        // A target takes GPU memory only once it is drawn into, so every class's targets can be made.
        RenderTexture Make(int aspect, int sizeClass, string name)
        {
            var (w, h) = Aspects.FrameSize(aspect, sizeClass);
            return new RenderTexture(w, h, 100, format, name);
        }
        const int P = Aspects.Portrait, L = Aspects.Landscape, S = Aspects.Square;
        _Portrait_720 = Make(P, 720, "_Portrait_720");
        _Portrait_480 = Make(P, 480, "_Portrait_480");
        _Portrait_1080 = Make(P, 1080, "_Portrait_1080");
        _Landscape_720 = Make(L, 720, "_Landscape_720");
        _Landscape_480 = Make(L, 480, "_Landscape_480");
        _Landscape_1080 = Make(L, 1080, "_Landscape_1080");
        _Square_720 = Make(S, 720, "_Square_720");
        _Square_480 = Make(S, 480, "_Square_480");
        _Square_1080 = Make(S, 1080, "_Square_1080");
        _Strechar_720 = Make(P, 720, "_Strechar_720");
        _Strechar_480 = Make(P, 480, "_Strechar_480");
        _Strechar_1080 = Make(P, 1080, "_Strechar_1080");
        // The video camera's targets for an edited video.
        _720_VideoRendererPortrait = Make(P, 720, "_720_VideoRendererPortrait");
        _720_VideoRendererLandscape = Make(L, 720, "_720_VideoRendererLandscape");
        _720_VideoRendererSquare = Make(S, 720, "_720_VideoRendererSquare");
        _480_VideoRendererPortrait = Make(P, 480, "_480_VideoRendererPortrait");
        _480_VideoRendererLandscape = Make(L, 480, "_480_VideoRendererLandscape");
        _480_VideoRendererSquare = Make(S, 480, "_480_VideoRendererSquare");
        _1080_VideoRendererPortrait = Make(P, 1080, "_1080_VideoRendererPortrait");
        _1080_VideoRendererLandscape = Make(L, 1080, "_1080_VideoRendererLandscape");
        _1080_VideoRendererSquare = Make(S, 1080, "_1080_VideoRendererSquare");
    }

    private IEnumerable<RenderTexture?> AllTargets() =>
    [
        _Portrait_720, _Portrait_480, _Portrait_1080, _Landscape_720, _Landscape_480, _Landscape_1080,
        _Square_720, _Square_480, _Square_1080, _Strechar_720, _Strechar_480, _Strechar_1080,
        _720_VideoRendererPortrait, _720_VideoRendererLandscape, _720_VideoRendererSquare,
        _480_VideoRendererPortrait, _480_VideoRendererLandscape, _480_VideoRendererSquare,
        _1080_VideoRendererPortrait, _1080_VideoRendererLandscape, _1080_VideoRendererSquare,
    ];

    /// <summary>The composed texture of an aspect and size class (null for another class).</summary>
    public RenderTexture? TextureOf(int aspect, int sizeClass) => sizeClass switch
    {
        720 => Aspects.Pick(aspect, _Portrait_720, _Landscape_720, _Square_720),
        480 => Aspects.Pick(aspect, _Portrait_480, _Landscape_480, _Square_480),
        1080 => Aspects.Pick(aspect, _Portrait_1080, _Landscape_1080, _Square_1080),
        _ => null,
    };

    /// <summary>The video camera's texture of an aspect and size class (720's for another class).</summary>
    public RenderTexture? VideoTextureOf(int aspect, int sizeClass) => sizeClass switch
    {
        480 => Aspects.Pick(aspect, _480_VideoRendererPortrait, _480_VideoRendererLandscape, _480_VideoRendererSquare),
        1080 => Aspects.Pick(aspect, _1080_VideoRendererPortrait, _1080_VideoRendererLandscape, _1080_VideoRendererSquare),
        _ => Aspects.Pick(aspect, _720_VideoRendererPortrait, _720_VideoRendererLandscape, _720_VideoRendererSquare),
    };

    private RenderTexture? StretchTargetOf(int sizeClass) => sizeClass switch
    {
        480 => _Strechar_480,
        1080 => _Strechar_1080,
        _ => _Strechar_720,
    };

    /// <summary>The group of output images of a size class: its object, its canvas and its three images.</summary>
    private (SceneObject? Group, Canvas? Canvas, RawImage?[] Finals) OutputOf(int sizeClass) => sizeClass switch
    {
        480 => (_480, _480C, [_PortraitFinalOutPut_480, _LandscapeFinalOutPut_480, _SquareFinalOutPut_480]),
        1080 => (_1080, _1080C, [_PortraitFinalOutPut_1080, _LandscapeFinalOutPut_1080, _SquareFinalOutPut_1080]),
        _ => (_720, _720C, [_PortraitFinalOutPut_720, _LandscapeFinalOutPut_720, _SquareFinalOutPut_720]),
    };

    private void PrepareOutput(int aspect, int sizeClass)
    {
        if (!Aspects.IsSizeClass(sizeClass))
        {
            Log.Warn($"Export size class {sizeClass} has no render targets: nothing is prepared");
            return;
        }
        var (_, canvas, finals) = OutputOf(sizeClass);
        var (screenW, screenH) = CanvasSize(canvas, Aspects.FrameSize(Aspects.Portrait, sizeClass));
        try
        {
            Engine.Screen.SetResolution(screenW, screenH, fullScreen: true);
        }
        catch (ArgumentException ex)
        {
            Log.Error("Export screen size: " + ex.Message, ex);
        }
        var (w, h) = Aspects.FrameSize(aspect, sizeClass);
        if (ReplayCam.instance is { } cam)
        {
            cam.videoWidth = w;
            cam.videoHeight = h;
        }
        var texture = TextureOf(aspect, sizeClass);
        if (MainCamera is not null)
        {
            MainCamera.TargetTexture = texture;
        }
        foreach (int other in Aspects.SizeClasses)
        {
            OutputOf(other).Group?.SetActive(other == sizeClass);
        }
        _360?.SetActive(false);
        var previews = new[] { _Preview_PortraitFinalOutPut, _Preview_LandscapeFinalOutPut, _Preview_SquareFinalOutPut };
        for (int a = 0; a < 3; a++)
        {
            if (finals[a] is { } final)
            {
                final.SceneObject.SetActive(a == aspect);
                if (a == aspect)
                {
                    final.Texture = texture;
                }
            }
            if (previews[a] is { } preview)
            {
                preview.SceneObject.SetActive(a == aspect);
                if (a == aspect)
                {
                    preview.Texture = texture;
                }
            }
        }
    }

    private static (int Width, int Height) CanvasSize(Canvas? canvas, (int Width, int Height) fallback)
    {
        var size = canvas?.RectTransform?.SizeDelta ?? Vector2.Zero;
        return size.X >= 1 && size.Y >= 1 ? ((int)size.X, (int)size.Y) : fallback;
    }
}
