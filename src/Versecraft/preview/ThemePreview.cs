using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// A full-screen preview of the current theme in the aspect the preview shows (the one an export records),
/// fitted whole into the screen; hides the host's bottom bar while open. Closing it goes back to the editing view
/// where the preview stands: the song, the lyrics and the time bar go on from the same moment.
/// </summary>
public sealed class ThemePreview : Component
{
    public RawImage? rawimage;
    public SceneObject? replayBtn;
    public SceneObject? previewMainObject;
    public SceneObject? editingView;

    public void OpenThemePreview()
    {
        editingView?.SetActive(false);
        previewMainObject?.SetActive(true);
        int aspect = ExportController.instance?.CurrentSelectedSize ?? Aspects.Portrait;
        if (!Aspects.IsValid(aspect))
        {
            aspect = Aspects.Portrait;
        }
        VideoSizeSelector.instance?.SetCanvasSize();
        if (Projector.instance is { } projector)
        {
            projector.RenderInto(aspect);
            if (rawimage is not null && projector.TextureOf(aspect) is { } texture)
            {
                rawimage.Texture = texture;
                FitProjection(texture.Width, texture.Height);
            }
        }
        HostCalls.Guard("ShowBottomData Exception : ", () => AndroidPluginClass.ShowBottomData(false));
    }

    /// <summary>The band at the top of the theme preview kept for its close button, in canvas units.</summary>
    public const float TopBand = 110;

    /// <summary>Sizes the projection to the largest rectangle of the texture's shape below the top band, centred there.</summary>
    private void FitProjection(int width, int height)
    {
        if (rawimage?.SceneObject.RectTransform is not { ParentRect: { } area } rect || width <= 0 || height <= 0)
        {
            return;
        }
        var room = area.Size - new Vector2(0, TopBand);
        float scale = MathF.Min(room.X / width, room.Y / height);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0, -TopBand / 2);
        rect.SizeDelta = new Vector2(width * scale, height * scale);
    }

    protected override void Update() => replayBtn?.SetActive(Engine.TimeScale == 0);

    public void CloseThemePreview()
    {
        previewMainObject?.SetActive(false);
        editingView?.SetActive(true);
        HostCalls.Guard("ShowBottomData Exception : ", () => AndroidPluginClass.ShowBottomData(true));
    }
}
