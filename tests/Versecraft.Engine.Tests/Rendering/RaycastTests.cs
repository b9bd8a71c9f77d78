using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class RaycastTests
{
    [Fact]
    public void TheTopmostGraphicUnderThePointComesFirst_AndMasksClip()
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetResolution(100, 200);
        RenderSystem.Install(host.Engine, new NullRenderer());
        var canvas = host.Create("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var back = host.Create("back", canvas, ui: true);
        back.RectTransform!.Stretch();
        back.AddComponent<Image>();
        var button = host.Create("button", canvas, ui: true);
        button.RectTransform!.SizeDelta = new Vector2(40, 20); // centred: x 30..70, y 90..110
        button.AddComponent<Image>();
        var mask = host.Create("mask", canvas, ui: true);
        mask.RectTransform!.AnchorMin = mask.RectTransform.AnchorMax = new Vector2(0, 1);
        mask.RectTransform.Pivot = new Vector2(0, 1);
        mask.RectTransform.SizeDelta = new Vector2(10, 10); // top-left 10 x 10
        mask.AddComponent<RectMask>();
        var big = host.Create("big", mask, ui: true);
        big.RectTransform!.SizeDelta = new Vector2(80, 80);
        big.AddComponent<Image>();
        var ghost = host.Create("ghost", canvas, ui: true);
        ghost.RectTransform!.Stretch();
        ghost.AddComponent<Image>().RaycastTarget = false;
        host.Step();

        var hits = new List<Graphic>();
        UiRaycaster.Raycast(host.Engine, new Vector2(50, 100), hits);
        Assert.Equal(["button", "back"], hits.Select(h => h.Name));
        Assert.Equal("back", UiRaycaster.RaycastTop(host.Engine, new Vector2(5, 190))!.Name);
        // The big image under the mask reaches (30, 30) but the mask stops it there.
        Assert.Equal("back", UiRaycaster.RaycastTop(host.Engine, new Vector2(30, 30))!.Name);
        Assert.Equal("big", UiRaycaster.RaycastTop(host.Engine, new Vector2(5, 5))!.Name);
        Assert.Null(UiRaycaster.RaycastTop(host.Engine, new Vector2(-5, 5)));
    }
}
