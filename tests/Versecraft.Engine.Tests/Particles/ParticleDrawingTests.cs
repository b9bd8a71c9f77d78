using System.Numerics;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Tests.Animation;
using Versecraft.Engine.UI;
using Xunit;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Particles;

public class ParticleDrawingTests
{
    private static ParticleSettings Burst() => new()
    {
        Seed = 5,
        Main = new MainModule { StartLifetime = 2f, StartSpeed = 1f, StartSize = 0.5f, StartColor = new Color(1f, 0.5f, 0f, 1f), StartColorMax = new Color(1f, 0.5f, 0f, 1f) },
        Emission = new EmissionModule { RateOverTime = 0f, Bursts = [new ParticleBurst { Count = 16f }] },
        Shape = new ShapeModule { ShapeType = ParticleShapeType.Circle, Radius = 0.1f },
        Renderer = new ParticleRendererModule { BlendMode = ParticleBlendMode.Additive },
    };

    [Fact]
    public void Camera_DrawsOneTintedQuadPerParticle_OutwardFromTheBurst()
    {
        using var t = new HeadlessHost();
        var renderer = new RecordingRenderer();
        RenderSystem.Install(t.Engine, renderer);
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>().OrthographicSize = 5f; // 1280 px / 10 units = 128 px per unit
        t.Scene.AddRoot(cam);
        var fx = new SceneObject("Burst");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Settings = Burst();
        t.Scene.AddRoot(fx);
        ps.Material.TintColor = new Color(1f, 1f, 1f, 0.5f);

        t.Step(1);
        var (_, early, batches) = renderer.Lists[0];
        Assert.Equal(16 * 6, early.Length);
        Assert.Contains(batches, b => b.Blend == BlendMode.Additive && b.VertexCount == 16 * 6);
        Assert.All(early, v => Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f).ToRgba32(), v.Color));

        var centre = new Vector2(360, 640);
        float Spread(DrawVertex[] vs) => vs.Chunk(6).Average(q => Vector2.Distance((q[0].Position + q[2].Position) / 2, centre));
        float before = Spread(early);
        t.Step(15);
        float after = Spread(renderer.Lists[0].Vertices);
        Assert.True(after > before + 50f, $"particles did not fly out: {before:F1} px then {after:F1} px");
        // 0.5 units at 128 px per unit.
        var q0 = renderer.Lists[0].Vertices;
        Assert.Equal(64f, Vector2.Distance(q0[0].Position, q0[5].Position), 1);
    }

    [Fact]
    public void MinimumSize_GrowsTinyParticles_ToTheFractionOfTheView()
    {
        using var t = new HeadlessHost();
        var renderer = new RecordingRenderer();
        // Whole quads, so that their corners give the particles' size (a large soft sprite is drawn trimmed).
        RenderSystem.Install(t.Engine, renderer).SkipHiddenPixels = false;
        t.Scene.AddRoot(new SceneObject("Camera")).AddComponent<Camera>();
        var fx = new SceneObject("Burst");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Settings = Burst();
        t.Scene.AddRoot(fx);
        ps.Renderer.MinParticleSize = 0.1f;
        t.Step(1);
        var q = renderer.Lists[0].Vertices;
        Assert.Equal(128f, Vector2.Distance(q[0].Position, q[5].Position), 1);
    }

    [Fact]
    public void AnimatedImageOnACanvas_MovesBetweenFrames()
    {
        using var t = new HeadlessHost();
        var renderer = new RecordingRenderer();
        RenderSystem.Install(t.Engine, renderer);
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Box", ui: true);
        box.SetParent(canvas);
        box.RectTransform!.SizeDelta = new Vector2(100, 100);
        var image = box.AddComponent<Image>();
        var animator = canvas.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromDef(new AnimatorControllerDef
        {
            Clips =
            [
                new AnimationClipDef
                {
                    Name = "slide", Length = 1f,
                    Curves =
                    [
                        new CurveDef { Path = "Box", Component = "RectTransform", Property = "anchoredPosition.x", Keys = [new KeyDef { Time = 0, Value = -300 }, new KeyDef { Time = 1, Value = 300 }] },
                        new CurveDef { Path = "Box", Component = "Graphic", Property = "color.a", Keys = [new KeyDef { Time = 0, Value = 0 }, new KeyDef { Time = 1, Value = 1 }] },
                        new CurveDef { Path = "Box", Component = "Image", Property = "fillAmount", Keys = [new KeyDef { Time = 0, Value = 0.25f }] },
                    ],
                },
            ],
            Layers = [new LayerDef { States = [new StateDef { Name = "Slide", Clip = "slide" }] }],
        });
        t.Scene.AddRoot(canvas);

        var xs = new List<float>();
        for (int f = 0; f < 4; f++)
        {
            t.Step(8);
            var v = renderer.Lists.Single().Vertices;
            xs.Add(v.Average(p => p.Position.X));
        }
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second - p.First > 100f), $"x per 8 frames: {string.Join(", ", xs.Select(x => x.ToString("F0")))}");
        Assert.Equal(1f, image.Color.A); // 31/30 s in: the hold state stays on its last frame
        Assert.Equal(0.25f, image.FillAmount);
    }
}
