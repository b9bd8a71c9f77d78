using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// A full-screen portrait preview of the current theme; hides the host's bottom bar while open. Closing it gives
/// the preview back the aspect it had, so a square or landscape preview goes on drawing and replaying its own layout.
/// </summary>
public sealed class ThemePreview : Component
{
    public RawImage? rawimage;
    public SceneObject? replayBtn;
    public SceneObject? previewMainObject;
    public SceneObject? editingView;

    /// <summary>The aspect of the preview when the theme preview opened, or -1 while it is closed.</summary>
    [Runtime] private int _aspectBefore = -1;

    public void OpenThemePreview()
    {
        editingView?.SetActive(false);
        previewMainObject?.SetActive(true);
        if (ExportController.instance is { } record)
        {
            if (_aspectBefore < 0)
            {
                _aspectBefore = record.CurrentSelectedSize;
            }
            record.CurrentSelectedSize = Aspects.Portrait;
        }
        VideoSizeSelector.instance?.SetCanvasSize();
        if (Projector.instance is { } projector)
        {
            projector.RenderInto(Aspects.Portrait);
            if (rawimage is not null)
            {
                rawimage.Texture = projector.TextureOf(Aspects.Portrait);
            }
        }
        HostCalls.Guard("ShowBottomData Exception : ", () => AndroidPluginClass.ShowBottomData(false));
    }

    protected override void Update() => replayBtn?.SetActive(Engine.TimeScale == 0);

    public void CloseThemePreview()
    {
        previewMainObject?.SetActive(false);
        editingView?.SetActive(true);
        int aspect = _aspectBefore;
        _aspectBefore = -1;
        if (Aspects.IsValid(aspect) && ExportController.instance is { } record)
        {
            record.CurrentSelectedSize = aspect;
            VideoSizeSelector.instance?.SetCanvasSize();
            Projector.instance?.RenderInto(aspect);
        }
        SettingController.instance?.OnReplayButtonClick(string.Empty);
        HostCalls.Guard("ShowBottomData Exception : ", () => AndroidPluginClass.ShowBottomData(true));
    }
}
