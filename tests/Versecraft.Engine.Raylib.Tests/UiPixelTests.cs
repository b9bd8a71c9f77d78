using Xunit;
using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Engine.Raylib.Tests;

[Collection(GlCollection.Name)]
public sealed class UiPixelTests
{
    private readonly GlThread _gl;

    public UiPixelTests(GlThread gl) => _gl = gl;

    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "shots", name + ".png");

    public static TheoryData<FillMethod, int, int, int, int, int> FillCases => new()
    {
        // method, origin, and a rectangle (x, y, w, h inside the 80 x 80 image at 10,10) that must be covered
        { FillMethod.Horizontal, 0, 10, 10, 40, 80 },
        { FillMethod.Horizontal, 1, 50, 10, 40, 80 },
        { FillMethod.Vertical, 0, 10, 50, 80, 40 },
        { FillMethod.Vertical, 1, 10, 10, 80, 40 },
        // radial from the bottom, clockwise: half a turn covers the left half
        { FillMethod.Radial360, 0, 10, 10, 40, 80 },
        // radial from the top, clockwise: the right half
        { FillMethod.Radial360, 2, 50, 10, 40, 80 },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FilledImageAtHalfCoversHalfItsRectangle(FillMethod method, int origin, int cx, int cy, int cw, int ch)
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var image = scene.Place("fill", 10, 10, 80, 80).AddComponent<Image>();
            image.Color = Color.White;
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillOrigin = origin;
            image.FillAmount = 0.5f;
            scene.Render();
            scene.Save(Shot($"fill-{method}-{origin}"));

            Assert.InRange(scene.CoveredShare(10, 10, 80, 80), 0.47, 0.53);
            Assert.InRange(scene.CoveredShare(cx + 2, cy + 2, cw - 4, ch - 4), 0.97, 1.0);
            Assert.Equal(0, scene.CoveredShare(0, 0, 100, 9));
        });
    }

    [Fact]
    public void RadialFillFollowsTheAmount()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var image = scene.Place("fill", 10, 10, 80, 80).AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            foreach (float amount in new[] { 0.125f, 0.3f, 0.75f, 1f })
            {
                image.FillAmount = amount;
                scene.Render();
                Assert.InRange(scene.CoveredShare(10, 10, 80, 80), amount - 0.04, amount + 0.04);
            }
        });
    }

    [Fact]
    public void ToneLevelOneTurnsARedPictureGrey()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var red = Texture2D.Solid(8, 8, Color.Red, "red");
            var toned = scene.Place("toned", 0, 0, 50, 100);
            toned.AddComponent<Image>().Sprite = Sprite.Create(red);
            toned.AddComponent<ToneEffect>().ToneLevel = 1;
            var plain = scene.Place("plain", 50, 0, 50, 100);
            plain.AddComponent<Image>().Sprite = Sprite.Create(red);
            scene.Render();
            scene.Save(Shot("tone"));

            var grey = scene.At(25, 50);
            Assert.InRange(grey.R, 70, 82); // luma of pure red
            Assert.InRange(Math.Abs(grey.R - grey.G) + Math.Abs(grey.G - grey.B), 0, 3);
            Assert.Equal((255, 0, 0), (scene.At(75, 50).R, scene.At(75, 50).G, scene.At(75, 50).B));
        });
    }

    [Fact]
    public void GradientOffsetMovesItsColours()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var obj = scene.Place("gradient", 0, 0, 100, 100);
            obj.AddComponent<Image>();
            var gradient = obj.AddComponent<GradientEffect>();
            gradient.Color1 = Color.Red;
            gradient.Color2 = Color.Blue;

            scene.Render();
            scene.Save(Shot("gradient-0"));
            var left0 = scene.At(5, 50);
            var mid0 = scene.At(50, 50);
            Assert.True(left0.R > 200 && left0.B < 50, $"left edge is red, got {left0}");
            Assert.InRange(mid0.R, 100, 155);

            gradient.Offset = 0.3f;
            scene.Render();
            scene.Save(Shot("gradient-0.3"));
            var mid = scene.At(50, 50);
            // The colour that was at x = 20 is now at the middle.
            Assert.True(mid.R > mid0.R + 50, $"middle moves towards red: {mid0} -> {mid}");
            Assert.True(scene.At(20, 50).R > 245, "red fills the left part");

            gradient.Offset = 0;
            gradient.Rotation = 90;
            scene.Render();
            var top = scene.At(50, 5);
            var bottom = scene.At(50, 95);
            Assert.True(bottom.R > 200 && top.B > 200, $"turned a quarter: red at the bottom, blue on top ({bottom}, {top})");
        });
    }

    [Fact]
    public void TextDrawsInsideItsRectangle_AndItsPreferredWidthGrowsWithLength()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 200, 100);
            var text = scene.Place("text", 10, 20, 180, 60).AddComponent<UI.Text>();
            text.Color = Color.White;
            text.FontSize = 24;
            text.Text = "Hello";
            float shortWidth = text.PreferredWidth;
            scene.Render();
            scene.Save(Shot("text"));

            Assert.InRange(scene.CoveredShare(10, 20, 180, 60), 0.02, 0.5);
            Assert.Equal(0, scene.CoveredShare(0, 82, 200, 18));
            text.Text = "Hello, world";
            Assert.True(text.PreferredWidth > shortWidth * 1.8f, $"{shortWidth} -> {text.PreferredWidth}");
        });
    }

    [Fact]
    public void RichTextColourTagsColourTheirCharacters()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 200, 60);
            var text = scene.Place("rich", 0, 0, 200, 60).AddComponent<RichText>();
            text.Color = Color.White;
            text.FontSize = 40;
            text.Text = "<color=#00FF00>MMM</color>MMM";
            scene.Render();
            scene.Save(Shot("rich"));
            int greenish = 0, whitish = 0;
            for (int y = 0; y < 60; y++)
            {
                for (int x = 0; x < 200; x++)
                {
                    var p = scene.At(x, y);
                    if (p.G > 150 && p.R < 60)
                    {
                        greenish++;
                    }
                    if (p.R > 150 && p.G > 150 && p.B > 150)
                    {
                        whitish++;
                    }
                }
            }
            Assert.True(greenish > 100 && whitish > 100, $"green {greenish}, white {whitish}");
        });
    }

    [Fact]
    public void AnEmojiKeepsItsOwnColoursInGreenText()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 200, 80);
            var text = scene.Place("emoji", 0, 0, 200, 80).AddComponent<RichText>();
            text.Color = Color.Green;
            text.FontSize = 60;
            text.Text = "😀";
            scene.Render();
            scene.Save(Shot("emoji"));
            // The face is yellow: red and green high, blue low; tinting it green would leave no red.
            int yellow = 0;
            for (int y = 0; y < 80; y++)
            {
                for (int x = 0; x < 200; x++)
                {
                    var p = scene.At(x, y);
                    if (p.R > 180 && p.G > 140 && p.B < 100)
                    {
                        yellow++;
                    }
                }
            }
            Assert.True(yellow > 200, $"{yellow} yellow pixels");
        });
    }

    [Fact]
    public void RawImageShowsARenderTextureUpright()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            // A second camera draws a red band at the top of its own texture; the raw image shows that texture.
            var inner = new RenderTexture(50, 50, 0, RenderTextureFormat.ARGB32, "inner");
            var innerCamera = scene.Host.Create("inner-camera").AddComponent<Camera>();
            innerCamera.TargetTexture = inner;
            innerCamera.Depth = -1;
            innerCamera.BackgroundColor = Color.Blue;
            var innerCanvasObject = scene.Host.Create("inner-canvas", ui: true);
            var innerCanvas = innerCanvasObject.AddComponent<Canvas>();
            innerCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
            innerCanvas.WorldCamera = innerCamera;
            var band = scene.Place("band", 0, 0, 50, 10, innerCanvasObject);
            band.AddComponent<Image>().Color = Color.Red;
            var raw = scene.Place("raw", 0, 0, 100, 100).AddComponent<RawImage>();
            raw.Texture = inner;
            scene.Render();
            scene.Save(Shot("raw-image"));

            Assert.Equal(255, scene.At(50, 5).R);
            Assert.Equal(255, scene.At(50, 90).B);
            inner.Destroy();
        });
    }

    [Fact]
    public void RectMaskClipsItsChildren()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var mask = scene.Place("mask", 20, 20, 30, 30);
            mask.AddComponent<RectMask>();
            var child = scene.Place("child", 0, 0, 100, 100, mask);
            child.RectTransform!.AnchoredPosition = new Vector2(-20, 20);
            child.AddComponent<Image>();
            scene.Render();
            scene.Save(Shot("mask"));
            Assert.InRange(scene.CoveredShare(20, 20, 30, 30), 0.99, 1);
            Assert.InRange(scene.CoveredShare(0, 0, 100, 100), 0.085, 0.095);
        });
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInside()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var image = scene.Place("wide", 0, 0, 100, 100).AddComponent<Image>();
            image.Sprite = Sprite.Create(Texture2D.Solid(40, 20, Color.White));
            image.PreserveAspect = true;
            scene.Render();
            Assert.InRange(scene.CoveredShare(0, 0, 100, 100), 0.48, 0.52);
            Assert.Equal(0, scene.CoveredShare(0, 0, 100, 24));
        });
    }

    [Fact]
    public void ASlicedRoundedPanelKeepsItsCornersRoundAtAnySize()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 200, 100);
            var image = scene.Place("panel", 10, 10, 180, 60).AddComponent<Image>();
            image.Sprite = ProceduralSprites.RoundedRect(16);
            image.Type = ImageType.Sliced;
            scene.Render();
            scene.Save(Shot("sliced"));
            Assert.Equal(0, scene.At(11, 11).R);          // the corner is cut away
            Assert.Equal(255, scene.At(100, 40).R);       // the middle is filled
            Assert.Equal(255, scene.At(11, 40).R);        // the left edge is straight
            Assert.Equal(255, scene.At(100, 11).R);       // so is the top
            Assert.Equal(0, scene.At(13, 13).R);          // still outside the curve
            Assert.Equal(255, scene.At(20, 20).R);        // inside it
        });
    }

    [Fact]
    public void ADestroyedTextureStillInUseDrawsNothing_AndTheRestDraws()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, background: Color.Blue);
            var gone = new RenderTexture(8, 8, name: "gone");
            gone.Destroy();
            scene.Place("raw", 0, 0, 50, 100).AddComponent<RawImage>().Texture = gone;
            scene.Place("img", 50, 0, 50, 100).AddComponent<Image>().Color = Color.Red;
            scene.Render();
            Assert.Equal((0, 0, 255), (scene.At(25, 50).R, scene.At(25, 50).G, scene.At(25, 50).B));
            Assert.Equal(255, scene.At(75, 50).R);
        });
    }
}
