using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(720, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1080, 1920, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(1440, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1440, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1440, 1280, 720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421f)]
    [InlineData(1280, 720, 720, 1280, ScreenMatchMode.Expand, 0f, 0.5625f)]
    [InlineData(1280, 720, 720, 1280, ScreenMatchMode.Shrink, 0f, 1.77778f)]
    public void CanvasScaleFollowsTheReferenceResolution(int w, int h, int rw, int rh, ScreenMatchMode mode, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.Compute(new Vector2(w, h), new Vector2(rw, rh), mode, match), 4);
    }

    [Fact]
    public void AScreenCanvasCoversTheScreenInReferenceUnits_AndChildrenFollowAnchors_AndPivots()
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetResolution(1080, 1920);
        RenderSystem.Install(host.Engine, new NullRenderer());
        var canvasObject = host.Create("canvas", ui: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);

        // Anchored to the top-right corner, pivot at its own top-right, 100 x 50 units, 10 units in.
        var child = host.Create("badge", canvasObject, ui: true).RectTransform!;
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(100, 50);
        child.AnchoredPosition = new Vector2(-10, -10);
        // Stretched over the lower half with a 20-unit margin.
        var band = host.Create("band", canvasObject, ui: true).RectTransform!;
        band.AnchorMin = new Vector2(0, 0);
        band.AnchorMax = new Vector2(1, 0.5f);
        band.SizeDelta = new Vector2(-40, -40);
        host.Step();

        Assert.Equal(new Vector2(720, 1280), canvasObject.RectTransform!.Size);
        Assert.Equal(1.5f, canvasObject.GetComponent<Canvas>()!.ScaleFactor);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // World units of a screen canvas are screen pixels, y up.
        AssertNear(new Vector3(1080 - 15 - 150, 1920 - 15 - 75, 0), c[0]);
        AssertNear(new Vector3(1080 - 15, 1920 - 15, 0), c[2]);
        Assert.Equal(new Vector2(680, 600), band.Size);
        band.GetWorldCorners(c);
        AssertNear(new Vector3(30, 30, 0), c[0]);
        AssertNear(new Vector3(1050, 930, 0), c[2]);
    }

    [Fact]
    public void ACanvasDrawnByACameraTakesTheSizeOfTheCameraTarget()
    {
        using var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        var camera = host.Create("camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(480, 854);
        var canvasObject = host.Create("canvas", ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        host.Step();
        Assert.Equal(480f / 720f, canvas.ScaleFactor, 4);
        Assert.Equal(720, canvasObject.RectTransform!.Size.X, 2);
    }

    [Fact]
    public void CamerasDrawInDepthOrderIntoTheirTargets_AndOverlaysGoToTheScreen()
    {
        using var host = new HeadlessHost();
        var renderer = new RecordingRenderer();
        RenderSystem.Install(host.Engine, renderer);
        var a = new RenderTexture(10, 10, name: "a");
        var b = new RenderTexture(10, 10, name: "b");
        var late = host.Create("late").AddComponent<Camera>();
        late.Depth = 5;
        late.TargetTexture = a;
        var early = host.Create("early").AddComponent<Camera>();
        early.Depth = -1;
        early.TargetTexture = b;
        var overlay = host.Create("overlay", ui: true);
        overlay.AddComponent<Canvas>();
        host.Create("img", overlay, ui: true).AddComponent<Image>();
        host.Step();
        Assert.Equal(["b", "a", "screen"], renderer.Targets);
        Assert.Equal(6, renderer.Lists[^1].Vertices.Length);
    }

    [Fact]
    public void CamerasMapTheWorldOntoTheirTarget()
    {
        using var host = new HeadlessHost();
        var camera = host.Create("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(1, 0, -10);
        camera.OrthographicSize = 5;
        var ctx = new DrawContext { WorldToTarget = camera.WorldToTarget(200, 100), PixelsPerUnit = camera.PixelsPerUnit(100) };
        Assert.Equal(new Vector2(100, 50), ctx.Project(new Vector3(1, 0, 3)));
        Assert.Equal(new Vector2(110, 40), ctx.Project(new Vector3(2, 1, 0)));
        Assert.Equal(10, ctx.PixelsPerUnitAt(new Vector3(0, 0, 50)));

        camera.Orthographic = false;
        camera.FieldOfView = 90;
        ctx.WorldToTarget = camera.WorldToTarget(200, 100);
        ctx.PixelsPerUnit = camera.PixelsPerUnit(100);
        ctx.Perspective = true;
        // 90 degrees: at 10 units away the view is 20 units high.
        AssertNear(new Vector3(100, 0, 0), new Vector3(ctx.Project(new Vector3(1, 10, 0)), 0));
        AssertNear(new Vector3(100, 37.5f, 0), new Vector3(ctx.Project(new Vector3(1, 10, 30)), 0));
        Assert.Equal(5f, ctx.PixelsPerUnitAt(new Vector3(1, 0, 0)), 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

}
