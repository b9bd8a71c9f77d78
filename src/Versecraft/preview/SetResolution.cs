using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Restores the screen resolution and sizes the on-screen preview frames when the preview starts.</summary>
public sealed class SetResolution : SceneController<SetResolution>
{
    public float _PreviewWidth;
    public Canvas? _ThemeCanvas;
    public Canvas? _ControlCanvas;
    public RectTransform? _PreviewBack;
    public RectTransform? _BackSupport;
    public SceneObject? _TextPreview;

    protected override void Start()
    {
        try
        {
            var db = DatabaseManagement.instance;
            int width = db?.GetWidth() ?? 0;
            int height = db?.GetHeight() ?? 0;
            if (width > 0 && height > 0)
            {
                Engine.Screen.SetResolution(width, height, fullScreen: true);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Set Size issue === " + ex.Message, ex);
        }
        CalculatePreview();
    }

    /// <summary>The preview sizes for a control canvas of W × H units.</summary>
    /// <remarks>
    /// Each frame has its export's shape, so the preview shows the picture the export makes: the portrait frame is as
    /// tall as the backdrop and 9/16 of that wide.
    /// </remarks>
    public static PreviewSizes Compute(float w, float h)
    {
        float a = h * 66 / 100 - 150;
        return new PreviewSizes(
            Backdrop: new Vector2(w, a + 25),
            Portrait: new Vector2((a + 25) * 56.25f / 100, a + 25),
            Landscape: new Vector2(w, w * 56.25f / 100),
            Square: new Vector2(w, w));
    }

    /// <summary>Sizes the backdrop and the three preview images from the control canvas.</summary>
    public void CalculatePreview()
    {
        if (_ControlCanvas?.RectTransform is not { } canvasRect)
        {
            return;
        }
        _ControlCanvas.LayOut();
        var size = canvasRect.Size;
        var sizes = Compute(size.X, size.Y);
        SetSize(_PreviewBack, sizes.Backdrop);
        var projector = Projector.instance;
        SetSize(projector?.PreviewProjector_0?.RectTransform, sizes.Portrait);
        SetSize(_BackSupport, sizes.Portrait);
        SetSize(_TextPreview?.RectTransform, sizes.Portrait);
        SetSize(projector?.PreviewProjector_1?.RectTransform, sizes.Landscape);
        SetSize(projector?.PreviewProjector_2?.RectTransform, sizes.Square);
        _PreviewWidth = size.X;
    }

    private static void SetSize(RectTransform? rect, Vector2 size)
    {
        if (rect is null)
        {
            return;
        }
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }
}

/// <summary>Sizes of the preview backdrop and the three aspect preview images, in canvas units.</summary>
public readonly record struct PreviewSizes(Vector2 Backdrop, Vector2 Portrait, Vector2 Landscape, Vector2 Square);
