using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

[Collection(GlCollection.Name)]
public sealed class WindowTests
{
    private readonly GlThread _gl;

    public WindowTests(GlThread gl) => _gl = gl;

    [Fact]
    public void TheWindowShowsThePanelOnTheLeft_AndTheDeviceScreenLetterboxedOnTheRight()
    {
        _gl.Run(() =>
        {
            using var host = new HeadlessHost();
            host.Engine.Screen.SetResolution(720, 1280);
            RenderSystem.Install(host.Engine, _gl.Renderer);
            var canvas = host.Create("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var fill = host.Create("fill", canvas, ui: true);
            fill.RectTransform!.Stretch();
            fill.AddComponent<Image>().Color = Color.Red;

            var window = _gl.Window;
            string? saved = null;
            void OnSaved(string path) => saved = path;
            window.ScreenshotSaved += OnSaved;
            try
            {
                Assert.True(window.BeginFrame());
                host.Step();
                window.RequestScreenshot();
                window.Present();
            }
            finally
            {
                window.ScreenshotSaved -= OnSaved;
            }

            Assert.NotNull(saved);
            var shot = ImageDecoder.Decode(File.ReadAllBytes(saved!), "shot");
            Assert.Equal((320, 240), (shot.Width, shot.Height));
            // 720 x 1280 in the 240 x 240 area right of the 80-pixel panel: 135 pixels wide, centred.
            var screen = window.ScreenRect;
            Assert.Equal(240, screen.Height, 1);
            Assert.Equal(135, screen.Width, 1);
            Assert.Equal(80 + (240 - 135) / 2f, screen.X, 1);
            Assert.Equal(Color.FromBytes(36, 38, 46), shot.GetPixel(40, 120));
            Assert.Equal(Color.Black, shot.GetPixel(100, 120));
            Assert.Equal(Color.Red, shot.GetPixel(200, 120));
            Assert.Equal(Color.Black, shot.GetPixel(310, 120));
            var center = window.WindowToScreen(new System.Numerics.Vector2(screen.X + screen.Width / 2, 120));
            Assert.True(System.Numerics.Vector2.Distance(new System.Numerics.Vector2(360, 640), center) < 0.5f, center.ToString());
        });
    }

    [Fact]
    public void APanelTextureDrawnByTheEngineShowsInThePanel()
    {
        _gl.Run(() =>
        {
            using var host = new HeadlessHost();
            RenderSystem.Install(host.Engine, _gl.Renderer);
            var window = _gl.Window;
            // Twice the panel's size: shown at half size.
            var panel = new RenderTexture((int)window.PanelRect.Width * 2, (int)window.PanelRect.Height * 2, name: "panel");
            var camera = host.Create("panel-camera").AddComponent<Camera>();
            camera.TargetTexture = panel;
            camera.BackgroundColor = Color.Blue;
            var canvasObject = host.Create("panel-canvas", ui: true);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            var header = host.Create("header", canvasObject, ui: true).RectTransform!;
            header.AnchorMin = new System.Numerics.Vector2(0, 1);
            header.AnchorMax = new System.Numerics.Vector2(1, 1);
            header.Pivot = new System.Numerics.Vector2(0.5f, 1);
            header.SizeDelta = new System.Numerics.Vector2(0, 40);
            header.SceneObject.AddComponent<Image>().Color = Color.Green;
            string? saved = null;
            void OnSaved(string path) => saved = path;
            window.ScreenshotSaved += OnSaved;
            window.PanelTexture = panel;
            try
            {
                window.BeginFrame();
                host.Step();
                window.RequestScreenshot();
                window.Present();
                Assert.Equal(new System.Numerics.Vector2(80, 40), window.WindowToPanel(new System.Numerics.Vector2(40, 20)));
            }
            finally
            {
                window.ScreenshotSaved -= OnSaved;
                window.PanelTexture = null;
            }
            var shot = ImageDecoder.Decode(File.ReadAllBytes(saved!), "panel-shot");
            Assert.Equal(Color.Green, shot.GetPixel(40, 10));
            Assert.Equal(Color.Blue, shot.GetPixel(40, 200));
            panel.Destroy();
        });
    }

    [Fact]
    public void APanelTallerThanTheWindowNarrowsItsColumn_AndLeavesNoBlankBand()
    {
        _gl.Run(() =>
        {
            var window = _gl.Window;
            // 80 x 960 shown at the window's 240 pixels of height: 20 wide.
            var panel = new RenderTexture(80, 960, name: "tall panel");
            window.PanelTexture = panel;
            try
            {
                Assert.Equal(20, window.PanelRect.Width, 0.01);
                var shown = window.PanelDisplayRect;
                Assert.Equal(window.PanelRect.Width, shown.Width, 0.01);
                Assert.Equal(window.PanelRect.Height, shown.Height, 0.01);
                // The preview's area starts where the panel ends.
                Assert.Equal(20 + (300 - 135) / 2f, window.ScreenRect.X, 1);
            }
            finally
            {
                window.PanelTexture = null;
                panel.Destroy();
            }
        });
    }

    [Theory]
    [InlineData(420, 1900, 960, 0, 0, 420)]      // no texture: the configured width
    [InlineData(420, 300, 960, 0, 0, 300)]       // a narrow window cuts it
    [InlineData(420, 1900, 960, 420, 1420, 284)] // a tall panel at 960 pixels of height
    [InlineData(420, 1900, 1420, 420, 1420, 420)]
    [InlineData(420, 1900, 2000, 420, 1420, 420)] // never wider than configured
    public void ThePanelColumnFitsThePanelTexture(float configured, float windowWidth, float windowHeight, int texWidth, int texHeight, float expected)
    {
        (int, int)? texture = texWidth > 0 ? (texWidth, texHeight) : null;
        Assert.Equal(expected, RaylibWindow.PanelColumnWidth(configured, windowWidth, windowHeight, texture), 0.01);
    }
}
