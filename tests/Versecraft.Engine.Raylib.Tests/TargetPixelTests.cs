using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

[Collection(GlCollection.Name)]
public sealed class TargetPixelTests
{
    private readonly GlThread _gl;

    public TargetPixelTests(GlThread gl) => _gl = gl;

    private const string Invert = "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(vec3(1.0) - c.rgb * amount, 1.0); }";

    [Fact]
    public void ACameraImagePassChangesTheTarget_AndCanBeSwitchedOff()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, background: Color.Red);
            scene.Place("band", 0, 0, 100, 20).AddComponent<Image>().Color = Color.Blue;
            var effect = scene.CameraObject.AddComponent<ShaderImageEffect>();
            effect.Source = "uniform float amount;\n" + Invert;
            effect.SetFloat("amount", 1);
            scene.Render();
            scene.Save(Path.Combine(AppContext.BaseDirectory, "shots", "pass.png"));

            Assert.Equal((0, 255, 255), (scene.At(50, 60).R, scene.At(50, 60).G, scene.At(50, 60).B));
            // The pass keeps the picture upright: the band stays at the top.
            Assert.Equal((255, 255, 0), (scene.At(50, 5).R, scene.At(50, 5).G, scene.At(50, 5).B));

            effect.Enabled = false;
            scene.Render();
            Assert.Equal((255, 0, 0), (scene.At(50, 60).R, scene.At(50, 60).G, scene.At(50, 60).B));
        });
    }

    [Fact]
    public void APassThatDoesNotCompileIsSkippedWithALogLine()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, background: Color.Red);
            var effect = scene.CameraObject.AddComponent<ShaderImageEffect>();
            effect.Source = "void main() { this is not glsl }";
            scene.Render();
            Assert.Equal(255, scene.At(50, 50).R);
            Assert.True(scene.Host.LogSink.Contains("did not compile"));
        });
    }

    [Fact]
    public void Rgb565TargetsHoldColoursTo565Precision()
    {
        _gl.Run(() =>
        {
            Assert.True(_gl.Renderer.SupportsRenderTextureFormat(RenderTextureFormat.RGB565));
            using var scene = new PixelScene(_gl, 256, 4, RenderTextureFormat.RGB565);
            Assert.Equal(RenderTextureFormat.RGB565, _gl.Renderer.ActualFormat(scene.Target));
            // A ramp: red and green rise across the target, 256 source levels.
            var ramp = new Texture2D(256, 1, "ramp") { Smooth = false };
            for (int x = 0; x < 256; x++)
            {
                ramp.Pixels[x * 4] = (byte)x;
                ramp.Pixels[x * 4 + 1] = (byte)x;
                ramp.Pixels[x * 4 + 2] = (byte)(255 - x);
                ramp.Pixels[x * 4 + 3] = 255;
            }
            ramp.MarkChanged();
            scene.Place("ramp", 0, 0, 256, 4).AddComponent<RawImage>().Texture = ramp;
            scene.Render();

            var reds = new HashSet<int>();
            var greens = new HashSet<int>();
            for (int x = 0; x < 256; x++)
            {
                var p = scene.At(x, 2);
                reds.Add(p.R);
                greens.Add(p.G);
                // 5 and 6 bits per channel: within one step of the source, and a value the format can hold.
                Assert.InRange(p.R, x - 9, x + 9);
                Assert.InRange(p.G, x - 5, x + 5);
                Assert.Equal(p.R, (p.R >> 3 << 3) | (p.R >> 5));
                Assert.Equal(p.G, (p.G >> 2 << 2) | (p.G >> 6));
            }
            Assert.InRange(reds.Count, 30, 32);
            Assert.InRange(greens.Count, 62, 64);
        });
    }

    [Fact]
    public void ReadBackComesTopRowFirstOrBottomRowFirst_WhenAsked()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 40, 30);
            scene.Place("corner", 0, 0, 10, 5).AddComponent<Image>().Color = Color.Green;
            scene.Render();
            Assert.Equal(255, scene.At(2, 1).G);
            Assert.Equal(0, scene.At(2, 28).G);

            var bottomUp = new byte[scene.Pixels.Length];
            _gl.Renderer.ReadPixels(scene.Target, bottomUp, bottomUp: true);
            int stride = scene.Width * 4;
            for (int y = 0; y < scene.Height; y++)
            {
                Assert.True(bottomUp.AsSpan((scene.Height - 1 - y) * stride, stride).SequenceEqual(scene.Pixels.AsSpan(y * stride, stride)), $"row {y}");
            }
        });
    }

    [Fact]
    public void DecodedPicturesDraw_AndUndecodableOnesDrawBlank()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            string png = Path.Combine(AppContext.BaseDirectory, "shots", "src-blue.png");
            var blue = new byte[4 * 4 * 4];
            for (int i = 0; i < blue.Length; i += 4)
            {
                blue[i + 2] = 255;
                blue[i + 3] = 255;
            }
            Assert.True(ImageFile.Write(png, 4, 4, blue));
            var decoded = ImageDecoder.Decode(File.ReadAllBytes(png), "blue");
            var broken = ImageDecoder.Decode([1, 2, 3, 4], "broken");
            scene.Place("a", 0, 0, 50, 100).AddComponent<Image>().Sprite = Sprite.Create(decoded);
            scene.Place("b", 50, 0, 50, 100).AddComponent<Image>().Sprite = Sprite.Create(broken);
            scene.Render();
            scene.Save(Path.Combine(AppContext.BaseDirectory, "shots", "decode.png"));
            Assert.Equal((128, 128), (broken.Width, broken.Height));

            Assert.InRange(scene.CoveredShare(0, 0, 100, 100), 0.99, 1.0);
            Assert.Equal((0, 0, 255), (scene.At(25, 50).R, scene.At(25, 50).G, scene.At(25, 50).B));
            Assert.Equal((255, 255, 255), (scene.At(75, 50).R, scene.At(75, 50).G, scene.At(75, 50).B));
            Assert.Equal((128, 128), (broken.Width, broken.Height));
            Assert.True(scene.Host.LogSink.Contains("'broken' could not be decoded"));
        });
    }

    [Fact]
    public void LightsAndFlaresAddLight_AndLinesDrawBetweenTheirPoints()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            scene.Camera.OrthographicSize = 5; // 10 pixels per unit on a 100 pixel target
            var light = scene.Host.Create("light").AddComponent<Light2D>();
            light.Transform.LocalPosition = new Vector3(-2.5f, 2.5f, 0);
            light.Color = Color.Red;
            light.Radius = 2;
            var line = scene.Host.Create("line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-5, -3, 0), new Vector3(5, -3, 0)]);
            line.Width = 0.4f;
            line.Color = Color.Green;
            scene.Render();
            scene.Save(Path.Combine(AppContext.BaseDirectory, "shots", "light-line.png"));

            Assert.True(scene.At(25, 25).R > 200, $"the light's centre is bright: {scene.At(25, 25)}");
            Assert.True(scene.At(25, 25 + 19).R < 10, "and fades out at its radius");
            Assert.Equal(255, scene.At(50, 80).G);
            Assert.Equal(0, scene.At(50, 85).G);

            light.Intensity = 0;
            scene.Render();
            Assert.True(scene.At(25, 25).R < 5);
        });
    }

    [Fact]
    public void ParticlesDrawWhereTheyAreWithTheirColour()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl);
            var obj = scene.Host.Create("sparks");
            obj.Transform.LocalPosition = new Vector3(2.5f, -2.5f, 0); // lower-right quarter
            var ps = obj.AddComponent<Versecraft.Engine.Particles.ParticleSystem>();
            ps.Main.StartSpeed = 0f;
            ps.Main.StartSize = 1.5f;
            ps.Main.StartColor = ps.Main.StartColorMax = new Versecraft.Engine.Rendering.Color(1, 1, 0, 1);
            ps.Shape.Enabled = false;
            ps.Emission.RateOverTime = 0;
            ps.Emit(5);
            scene.Render();
            scene.Save(Path.Combine(AppContext.BaseDirectory, "shots", "particles.png"));
            var p = scene.At(75, 75);
            Assert.True(p.R > 150 && p.G > 150 && p.B < 30, $"yellow dot at the emitter: {p}");
            Assert.Equal(0, scene.CoveredShare(0, 0, 50, 50));
        });
    }

    [Fact]
    public void AFormatTheDeviceCannotRenderToIsReported_AndFallsBack()
    {
        _gl.Run(() =>
        {
            using var host = new Versecraft.Testing.HeadlessHost();
            var renderer = _gl.Renderer;
            Assert.False(renderer.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
            renderer.ForcedUnsupported.Add(RenderTextureFormat.ARGBHalf);
            try
            {
                Assert.False(renderer.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
                var rt = new RenderTexture(8, 8, 100, RenderTextureFormat.ARGBHalf);
                Assert.Equal(RenderTextureFormat.ARGB32, renderer.ActualFormat(rt));
                Assert.True(host.LogSink.Contains("ARGBHalf are not supported"));
                rt.Destroy();
            }
            finally
            {
                renderer.ForcedUnsupported.Remove(RenderTextureFormat.ARGBHalf);
            }
        });
    }

    [Fact]
    public void AJpegTurnedByItsExifOrientationIsDecodedUpright()
    {
        _gl.Run(() =>
        {
            // 32 x 16: red on the left, blue on the right, written as JPEG and tagged "turn clockwise" (6).
            var rgba = new byte[32 * 16 * 4];
            for (int y = 0; y < 16; y++)
            {
                for (int x = 0; x < 32; x++)
                {
                    int i = (y * 32 + x) * 4;
                    rgba[i] = (byte)(x < 16 ? 255 : 0);
                    rgba[i + 2] = (byte)(x < 16 ? 0 : 255);
                    rgba[i + 3] = 255;
                }
            }
            string path = Path.Combine(AppContext.BaseDirectory, "shots", "exif-src.jpg");
            Assert.True(ImageFile.Write(path, 32, 16, rgba), "raylib writes JPEG");
            var jpeg = File.ReadAllBytes(path);
            byte[] exif = [0xFF, 0xE1, 0, 34, .. "Exif\0\0"u8, .. "MM"u8, 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, 0, 0, 0, 0];
            byte[] tagged = [.. jpeg[..2], .. exif, .. jpeg[2..]];

            var t = ImageDecoder.Decode(tagged, "turned.jpg");
            Assert.Equal((16, 32), (t.Width, t.Height));
            var top = t.GetPixel(8, 4);
            var bottom = t.GetPixel(8, 28);
            Assert.True(top.R > 0.8f && top.B < 0.2f, $"red on top: {top}");
            Assert.True(bottom.B > 0.8f && bottom.R < 0.2f, $"blue below: {bottom}");
        });
    }
}

/// <summary>A target whose list did not change keeps its pixels instead of being drawn again.</summary>
[Collection(GlCollection.Name)]
public sealed class UnchangedTargetTests(GlThread gl)
{
    [Fact]
    public void TheSameListOverTheSamePicturesIsNotDrawnAgain_AndAnyChangeIs()
    {
        gl.Run(() =>
        {
            using var scene = new PixelScene(gl, background: Color.Red);
            var picture = Texture2D.Solid(4, 4, Color.Blue);
            scene.Place("picture", 0, 0, 100, 50).AddComponent<RawImage>().Texture = picture;
            scene.Place("wash", 0, 0, 100, 100).AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
            scene.Render();
            var first = (scene.At(20, 20), scene.At(20, 80));
            long kept = gl.Renderer.ListsKept;

            scene.Render();
            Assert.Equal(kept + 1, gl.Renderer.ListsKept);
            Assert.Equal(first, (scene.At(20, 20), scene.At(20, 80)));

            // New pixels in the picture: a new version, drawn again.
            picture.Pixels.AsSpan().Fill(255);
            picture.MarkChanged();
            scene.Render();
            Assert.Equal(kept + 1, gl.Renderer.ListsKept);
            Assert.Equal(255, scene.At(20, 20).G);
            Assert.Equal(first.Item2, scene.At(20, 80));
        });
    }

    [Fact]
    public void AListDrawnOverWhatIsThereIsDrawnEveryTime()
    {
        gl.Run(() =>
        {
            // No clear and nothing opaque over the whole target: each drawing blends into the last one.
            using var scene = new PixelScene(gl, background: Color.Black);
            scene.Camera.ClearFlags = ClearFlags.Nothing;
            scene.Place("wash", 0, 0, 100, 100).AddComponent<Image>().Color = new Color(1, 1, 1, 0.25f);
            scene.Render();
            long kept = gl.Renderer.ListsKept;
            byte once = scene.At(50, 50).R;

            scene.Render();

            Assert.Equal(kept, gl.Renderer.ListsKept);
            Assert.True(scene.At(50, 50).R > once, $"{scene.At(50, 50).R} after twice, {once} after once");
        });
    }
}
