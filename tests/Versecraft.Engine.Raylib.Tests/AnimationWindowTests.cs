using System.Numerics;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

[Collection(GlCollection.Name)]
public sealed class AnimationWindowTests
{
    private readonly GlThread _gl;

    public AnimationWindowTests(GlThread gl) => _gl = gl;

    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "shots", name + ".png");

    [Fact]
    public void ParticleBurstSpreads_AndAnAnimatedImageMovesOverAFewFrames()
    {
        _gl.Run(() =>
        {
            using var scene = new PixelScene(_gl, 200, 200, background: Color.Black);
            scene.Camera.OrthographicSize = 1f; // 100 pixels per world unit, origin at the centre

            // A 20 x 20 blue box sliding along the bottom: x from 10 to 170 pixels over one second.
            var box = scene.Place("Box", 10, 170, 20, 20);
            box.AddComponent<Image>().Color = new Color(0f, 0.4f, 1f, 1f);
            var animator = scene.CanvasObject.AddComponent<Animator>();
            animator.Controller = AnimatorController.FromDef(new AnimatorControllerDef
            {
                Clips = [new AnimationClipDef { Name = "slide", Length = 1f, Curves = [new CurveDef
                {
                    Path = "Box", Component = "RectTransform", Property = "anchoredPosition.x",
                    Keys = [new KeyDef { Time = 0, Value = 10 }, new KeyDef { Time = 1, Value = 170 }],
                }] }],
                Layers = [new LayerDef { States = [new StateDef { Name = "Slide", Clip = "slide" }] }],
            });

            // 60 orange particles bursting from the centre at 0.6 to 0.9 units per second.
            var fx = scene.Host.Create("Burst");
            fx.AddComponent<ParticleSystem>().Settings = new ParticleSettings
            {
                Seed = 11,
                Main = new MainModule { StartLifetime = 5f, StartSpeed = new RandomRange(0.6f, 0.9f), StartSize = 0.04f, StartColor = new Color(1f, 0.5f, 0f, 1f), StartColorMax = new Color(1f, 0.5f, 0f, 1f) },
                Emission = new EmissionModule { RateOverTime = 0f, Bursts = [new ParticleBurst { Count = 60f }] },
                Shape = new ShapeModule { ShapeType = ParticleShapeType.Circle, Radius = 0.01f },
                Renderer = new ParticleRendererModule { BlendMode = ParticleBlendMode.Additive },
            };

            double BoxX()
            {
                double sum = 0;
                int n = 0;
                for (int y = 170; y < 190; y++)
                    for (int x = 0; x < 200; x++)
                        if (scene.At(x, y).B > 200) { sum += x; n++; }
                return n == 0 ? -1 : sum / n;
            }

            double OrangeRadius()
            {
                double sum = 0;
                int n = 0;
                for (int y = 0; y < 160; y++)
                    for (int x = 0; x < 200; x++)
                    {
                        var p = scene.At(x, y);
                        if (p.R > 150 && p.B < 80) { sum += Math.Sqrt((x - 100) * (x - 100) + (y - 100) * (y - 100)); n++; }
                    }
                return n == 0 ? -1 : sum / n;
            }

            scene.Render();
            scene.Save(Shot("anim-frame-1"));
            double box1 = BoxX(), spread1 = OrangeRadius();
            for (int i = 0; i < 14; i++) scene.Host.Step();
            scene.Render();
            scene.Save(Shot("anim-frame-16"));
            double box16 = BoxX(), spread16 = OrangeRadius();

            Assert.InRange(box1, 18, 22);          // at its start: x 10..30
            Assert.InRange(box16, 94, 102);        // 15 frames = half a second: x 90..110
            Assert.InRange(spread1, 0, 6);         // all in the centre
            Assert.InRange(spread16, 30, 50);      // 0.5 s × 0.6..0.9 units/s × 100 px = 30..45 px out
        });
    }
}
