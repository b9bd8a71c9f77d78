using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Xunit;
using Image = Versecraft.Engine.UI.Image;

namespace Versecraft.Engine.Raylib.Tests;

/// <summary>
/// Scenes drawn twice in a real window at the same moment, as given and skipping hidden pixels (occlusion, unblended
/// opaque layers, trimmed soft sprites): the pictures must be the same.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class HiddenPixelsPixelTests(GlThread gl)
{
    private const int Size = 240;

    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "shots", name + ".png");

    private static readonly Texture2D Glow = GlowTexture.Make(64);

    private static void Backdrop(PixelScene s)
    {
        var backdrop = s.Place("backdrop", 0, 0, Size, Size);
        backdrop.AddComponent<Image>();
        var g = backdrop.AddComponent<GradientEffect>();
        (g.Kind, g.Color1, g.Color2, g.Color3, g.Color4) = (GradientKind.FourColor, Color.FromBytes(46, 10, 78), Color.FromBytes(88, 12, 70), Color.FromBytes(6, 8, 30), Color.FromBytes(10, 24, 58));
    }

    private static void Glows(PixelScene s)
    {
        // Large soft sprites, one turned and one reaching past the target's edge, one additive through a particle-like tint.
        var a = s.Place("glow a", 20, 30, 180, 180);
        a.AddComponent<Image>().Sprite = Sprite.Create(Glow);
        a.GetComponent<Image>()!.Color = new Color(1, 0.4f, 0.8f, 0.6f);
        a.RectTransform!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var b = s.Place("glow b", 120, -40, 200, 160);
        b.AddComponent<Image>().Sprite = Sprite.Create(Glow);
        b.GetComponent<Image>()!.Color = new Color(0.3f, 0.9f, 1, 0.45f);
    }

    public static TheoryData<string, Action<PixelScene>> Scenes => new()
    {
        {
            "nothing hidden: translucent wash, glows and a small sprite", s =>
            {
                s.Place("wash", 0, 0, Size, Size).AddComponent<Image>().Color = new Color(0.2f, 0.1f, 0.4f, 0.7f);
                Glows(s);
                var small = s.Place("small", 100, 100, 30, 30).AddComponent<Image>();
                small.Sprite = Sprite.Create(Glow);
            }
        },
        {
            "a vignette and a glow under an opaque backdrop, glows over it", s =>
            {
                var vignette = s.Place("vignette", 0, 0, Size, Size).AddComponent<Image>();
                vignette.Sprite = Sprite.Create(Texture2D.Solid(8, 8, new Color(0.7f, 0.7f, 0.7f)));
                s.Place("under", 40, 40, 150, 150).AddComponent<Image>().Sprite = Sprite.Create(Glow);
                Backdrop(s);
                Glows(s);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SkippingHiddenPixelsDrawsTheSamePicture(string scene, Action<PixelScene> build)
    {
        var (asGiven, skipping) = gl.Run(() =>
        {
            using var s = new PixelScene(gl, Size, Size);
            build(s);
            s.System.SkipHiddenPixels = false;
            var first = (byte[])s.Render().Pixels.Clone();
            s.Save(Shot("hidden-as-given-" + scene[..8]));
            s.System.SkipHiddenPixels = true;
            // The same moment again: the scene does not move between the two frames.
            var second = (byte[])s.Render().Pixels.Clone();
            s.Save(Shot("hidden-skipping-" + scene[..8]));
            return (first, second);
        });

        int differing = 0, largest = 0;
        for (int i = 0; i < asGiven.Length; i++)
        {
            int d = Math.Abs(asGiven[i] - skipping[i]);
            differing += d > 0 ? 1 : 0;
            largest = Math.Max(largest, d);
        }
        // Trimmed sprites sample through other triangles: a texture coordinate may round the other way, by one level.
        Assert.True(largest <= 1, $"{scene}: a byte differs by {largest}");
        Assert.True(differing < asGiven.Length / 1000, $"{scene}: {differing} bytes differ");
    }

    [Fact]
    public void AClearWithNothingDrawn_AfterItIsMade_WhenTheTargetIsReadOrShown()
    {
        var (target, screen) = gl.Run(() =>
        {
            using var s = new PixelScene(gl, 16, 16, background: new Color(1, 0, 0));
            s.Render();
            var targetPixel = s.At(8, 8);
            // The screen of a frame with no screen canvas: cleared to black, and read back so.
            var renderer = gl.Renderer;
            renderer.BeginFrame(16, 16);
            var red = new DrawList();
            red.SetState(null);
            red.AddRect(new RectF(0, 0, 16, 16), new RectF(0, 0, 1, 1), 0xFF0000FF);
            renderer.Draw(null, ClearFlags.SolidColor, Color.Black, red);
            renderer.Draw(null, ClearFlags.SolidColor, new Color(0, 0, 1), new DrawList());
            var pixels = new byte[16 * 16 * 4];
            renderer.ReadPixels(null, pixels);
            return (targetPixel, (pixels[0], pixels[1], pixels[2], pixels[3]));
        });

        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), target);
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), screen);
    }
}
