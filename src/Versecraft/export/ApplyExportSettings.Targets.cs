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
        RenderTexture Make(int w, int h, string name) => new(w, h, 100, format, name);
        _Portrait_720 = Make(720, 1280, "_Portrait_720");
        _Portrait_480 = Make(480, 854, "_Portrait_480");
        _Landscape_720 = Make(1280, 720, "_Landscape_720");
        _Landscape_480 = Make(854, 480, "_Landscape_480");
        _Square_720 = Make(720, 720, "_Square_720");
        _Square_480 = Make(480, 480, "_Square_480");
        _Strechar_720 = Make(720, 1280, "_Strechar_720");
        _Strechar_480 = Make(480, 854, "_Strechar_480");
        // The video camera's targets for an edited video; a target takes GPU memory only once it is drawn into.
        _720_VideoRendererPortrait = Make(720, 1280, "_720_VideoRendererPortrait");
        _720_VideoRendererLandscape = Make(1280, 720, "_720_VideoRendererLandscape");
        _720_VideoRendererSquare = Make(720, 720, "_720_VideoRendererSquare");
        _480_VideoRendererPortrait = Make(480, 854, "_480_VideoRendererPortrait");
        _480_VideoRendererLandscape = Make(854, 480, "_480_VideoRendererLandscape");
        _480_VideoRendererSquare = Make(480, 480, "_480_VideoRendererSquare");
    }

    /// <summary>The composed texture of an aspect and size class (null for another class).</summary>
    public RenderTexture? TextureOf(int aspect, int sizeClass) => sizeClass switch
    {
        720 => Aspects.Pick(aspect, _Portrait_720, _Landscape_720, _Square_720),
        480 => Aspects.Pick(aspect, _Portrait_480, _Landscape_480, _Square_480),
        _ => null,
    };

    private void PrepareOutput(int aspect, int sizeClass)
    {
        if (sizeClass is not (720 or 480))
        {
            Log.Warn($"Export size class {sizeClass} has no render targets: nothing is prepared");
            return;
        }
        var canvas = sizeClass == 720 ? _720C : _480C;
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
        _720?.SetActive(sizeClass == 720);
        _480?.SetActive(sizeClass == 480);
        _360?.SetActive(false);
        var finals = sizeClass == 720
            ? new[] { _PortraitFinalOutPut_720, _LandscapeFinalOutPut_720, _SquareFinalOutPut_720 }
            : new[] { _PortraitFinalOutPut_480, _LandscapeFinalOutPut_480, _SquareFinalOutPut_480 };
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
