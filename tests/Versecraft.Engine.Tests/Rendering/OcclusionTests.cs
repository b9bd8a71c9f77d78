using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;
using Image = Versecraft.Engine.UI.Image;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class OcclusionTests
{
    private const int W = 100, H = 80;
    private const uint White = 0xFFFFFFFF;
    private static readonly RectF Uv = new(0, 0, 1, 1);
    private static readonly RectF Frame = new(0, 0, W, H);

    /// <summary>A picture with a transparent texel: never opaque, whatever the colour.</summary>
    private static readonly Texture2D Holed = Texture2D.Solid(4, 4, Color.White);

    private static readonly Texture2D Solid = Texture2D.Solid(4, 4, Color.White);

    static OcclusionTests()
    {
        Holed.Pixels[3] = 0;
        Holed.MarkChanged();
    }

    /// <summary>
    /// A soft sprite in the bottom right corner, the last pixels a layer a little short of the frame leaves out: the
    /// layer under test sits on it.
    /// </summary>
    private static void Below(DrawList list)
    {
        list.SetState(GlowTexture.Shared);
        list.AddRect(new RectF(80, 60, 20, 20), Uv, 0x80FFFFFF);
    }

    private static void Grid(DrawList list, int cells, int skip = -1)
    {
        list.SetState(null);
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                if (j * cells + i != skip)
                {
                    list.AddRect(new RectF(i * W / (float)cells, j * H / (float)cells, W / (float)cells, H / (float)cells), Uv, White);
                }
            }
        }
    }

    public static TheoryData<string, Action<DrawList>, bool> Layers => new()
    {
        { "opaque colour over the whole frame", l => { l.SetState(null); l.AddRect(Frame, Uv, White); }, true },
        { "opaque picture larger than the frame", l => { l.SetState(Solid); l.AddRect(new RectF(-10, -10, W + 20, H + 20), Uv, 0xFF336699); }, true },
        { "cells of a gradient tiling the frame", l => Grid(l, 8), true },
        { "translucent colour over the whole frame", l => { l.SetState(null); l.AddRect(Frame, Uv, 0xFEFFFFFF); }, false },
        { "picture with a transparent texel", l => { l.SetState(Holed); l.AddRect(Frame, Uv, White); }, false },
        { "additive colour over the whole frame", l => { l.SetState(null, BlendMode.Additive); l.AddRect(Frame, Uv, White); }, false },
        { "opaque colour over half the frame", l => { l.SetState(null); l.AddRect(new RectF(0, 0, W / 2f, H), Uv, White); }, false },
        { "opaque colour a pixel short of the frame", l => { l.SetState(null); l.AddRect(new RectF(0, 0, W, H - 1), Uv, White); }, false },
        { "opaque colour half a pixel short of the frame", l => { l.SetState(null); l.AddRect(new RectF(0, 0, W, H - 0.5f), Uv, White); }, false },
        { "cells with one missing", l => Grid(l, 8, skip: 27), false },
        { "opaque colour clipped to part of the frame", l => { l.SetState(null); l.SetClip(new RectF(10, 10, 50, 50)); l.AddRect(Frame, Uv, White); }, false },
        {
            "opaque colour turned a little", l =>
            {
                l.SetState(null);
                l.AddQuad(new Vector2(-5, 0), new Vector2(W + 5, 2), new Vector2(W + 5, H + 10), new Vector2(-5, H + 8), Uv, White);
            },
            false
        },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void ALayerHidesWhatLiesUnderItOnly_WhenItIsOpaque_AndCoversEveryPixel(string layer, Action<DrawList> draw, bool hides)
    {
        var list = new DrawList();
        Below(list);
        int below = list.VertexCount;
        draw(list);

        bool clearHidden = list.HideOccluded(W, H);

        Assert.True(hides == clearHidden, layer);
        Assert.Equal(hides ? below : 0, list.HiddenVertexCount);
        var batches = list.Batches;
        Assert.Equal(list.VertexCount - (hides ? below : 0), batches.Sum(b => b.VertexCount));
        if (hides)
        {
            Assert.All(batches, b => Assert.Equal(BlendMode.Opaque, b.Blend));
        }
        else
        {
            Assert.Same(GlowTexture.Shared, batches[0].Texture);
            Assert.Equal(BlendMode.Alpha, batches[0].Blend);
        }
    }

    [Fact]
    public void WhatIsDrawnOverTheCoveringLayerStays_AndIsBlended()
    {
        var list = new DrawList();
        Below(list);
        list.SetState(null);
        list.AddRect(Frame, Uv, White);
        list.SetState(GlowTexture.Shared);
        list.AddRect(new RectF(10, 10, 20, 20), Uv, 0x80FFFFFF);
        // Off the target: draws nothing and breaks no run.
        list.SetState(null);
        list.AddRect(new RectF(W + 10, 0, 5, 5), Uv, 0x10FFFFFF);
        // A second opaque colour over part of it is drawn unblended too, but hides nothing.
        list.AddRect(new RectF(0, 0, 10, 10), Uv, White);

        Assert.True(list.HideOccluded(W, H));

        var batches = list.Batches;
        Assert.Equal(6, list.HiddenVertexCount);
        Assert.Equal([BlendMode.Opaque, BlendMode.Alpha, BlendMode.Alpha, BlendMode.Opaque], batches.Select(b => b.Blend));
        Assert.Equal([6, 6, 6, 6], batches.Select(b => b.VertexCount));
        Assert.Same(GlowTexture.Shared, batches[1].Texture);
    }

    public static TheoryData<string, RectF, int> Panels => new()
    {
        // The gradient's cells are 12.5 × 10 pixels, in rows from the top.
        { "the lower half: its four rows of cells", new RectF(0, 40, W, 40), 4 * 8 },
        { "the lower half and a bit: the same cells, not the row it cuts", new RectF(0, 35, W, 45), 4 * 8 },
        { "half a pixel short of the lower half: the row it does not fill whole stays", new RectF(0, 40.5f, W, 39.5f), 3 * 8 },
        { "the middle: the cells wholly inside it", new RectF(25, 20, 50, 40), 4 * 4 },
        { "smaller than a thirty-second of the frame: hides nothing", new RectF(0, 0, 24, 10), 0 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void AnOpaquePanelOverPartOfTheFrameHidesTheCellsUnderIt_AndKeepsTheRest(string panel, RectF rect, int hiddenCells)
    {
        var list = new DrawList();
        // A gradient with its top left cell missing: it does not cover the frame, nothing does.
        Grid(list, 8, skip: 0);
        // A soft sprite under the panel's edge is only partly under it: it stays.
        list.SetState(GlowTexture.Shared);
        list.AddRect(new RectF(rect.X - 3, rect.Y - 3, 20, 20), Uv, 0x80FFFFFF);
        list.SetState(null);
        list.AddRect(rect, Uv, 0xFF203040);

        Assert.False(list.HideOccluded(W, H), panel);

        Assert.Equal(hiddenCells * 6, list.HiddenVertexCount);
        var batches = list.Batches;
        Assert.Equal(list.VertexCount - hiddenCells * 6, batches.Sum(b => b.VertexCount));
        Assert.Contains(batches, b => b.Texture == GlowTexture.Shared && b.VertexCount == 6);
        Assert.Equal(BlendMode.Opaque, batches[^1].Blend);
        Assert.Equal(6, batches[^1].VertexCount);
    }

    [Fact]
    public void TheLastCoveringLayerHidesTheEarlierOnes()
    {
        var list = new DrawList();
        Grid(list, 4);
        Below(list);
        list.SetState(Solid);
        list.AddRect(Frame, Uv, White);

        Assert.True(list.HideOccluded(W, H));
        Assert.Equal(16 * 6 + 6, list.HiddenVertexCount);
        Assert.Single(list.Batches);
    }

    /// <summary>
    /// The demo templates' form: a full-frame vignette picture under a four-colour gradient backdrop, on one camera's
    /// target; a second camera draws a translucent wash into another target; both are then shown on final targets.
    /// Only what is under the backdrop in its own list goes, and only the opaque content hides its final target.
    /// </summary>
    [Fact]
    public void InASceneTheBackdropHidesTheVignetteUnderIt_ButNotWhatAnotherCameraDraws()
    {
        using var t = new HeadlessHost(options: new HostOptions { ScreenWidth = 72, ScreenHeight = 128 });
        var renderer = new RecordingRenderer();
        RenderSystem.Install(t.Engine, renderer);
        var content = new RenderTexture(72, 128, 0, RenderTextureFormat.ARGB32, "content");
        var other = new RenderTexture(72, 128, 0, RenderTextureFormat.ARGB32, "other");
        var contentCanvas = CameraWithCanvas(t, content, depth: 0);
        var vignette = Stretched(t, "vignette", contentCanvas).AddComponent<Image>();
        vignette.Sprite = Sprite.Create(Texture2D.Solid(9, 16, new Color(0.8f, 0.8f, 0.8f)));
        var backdrop = Stretched(t, "backdrop", contentCanvas);
        backdrop.AddComponent<Image>();
        var gradient = backdrop.AddComponent<GradientEffect>();
        (gradient.Kind, gradient.Color1, gradient.Color2, gradient.Color3, gradient.Color4) =
            (GradientKind.FourColor, Color.FromBytes(46, 10, 78), Color.FromBytes(88, 12, 70), Color.FromBytes(6, 8, 30), Color.FromBytes(10, 24, 58));
        var glow = t.Create("glow", contentCanvas, ui: true);
        glow.RectTransform!.SizeDelta = new Vector2(30, 30);
        glow.AddComponent<Image>().Sprite = Sprite.Create(GlowTexture.Make(32));
        // Another camera's target: its soft sprite is under nothing of its own.
        var otherCanvas = CameraWithCanvas(t, other, depth: 1);
        Stretched(t, "wash", otherCanvas).AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);

        // The final output's form: each target shown whole on a third camera's target.
        var shown = new Dictionary<string, RenderTexture>();
        foreach (var source in new[] { content, other })
        {
            var final = new RenderTexture(72, 128, 0, RenderTextureFormat.ARGB32, "final " + source.Name);
            Stretched(t, "shown", CameraWithCanvas(t, final, depth: 2)).AddComponent<RawImage>().Texture = source;
            shown[source.Name] = final;
        }

        t.Step(1);

        var lists = renderer.Lists.ToDictionary(l => l.Target?.Name ?? "screen");
        // The content is opaque all over once its backdrop is drawn: showing it hides the final target's clear.
        Assert.True(content.ContentOpaque);
        Assert.False(other.ContentOpaque);
        Assert.Equal(BlendMode.Opaque, Assert.Single(lists["final content"].Batches).Blend);
        Assert.Equal(BlendMode.Alpha, Assert.Single(lists["final other"].Batches).Blend);
        var drawn = lists["content"].Batches;
        Assert.DoesNotContain(drawn, b => b.Texture == vignette.Sprite!.Texture);
        Assert.Equal(BlendMode.Opaque, drawn[0].Blend);
        Assert.Equal(8 * 8 * 6, drawn[0].VertexCount);
        Assert.Contains(drawn, b => b.Texture == glow.GetComponent<Image>()!.Sprite!.Texture && b.Blend == BlendMode.Alpha);
        Assert.Equal(6, lists["other"].Batches.Sum(b => b.VertexCount));
        Assert.Equal(BlendMode.Alpha, lists["other"].Batches[0].Blend);
        Assert.Equal(6, t.Engine.GetSystem<RenderSystem>()!.LastHiddenVertexCount);
    }

    private static SceneObject CameraWithCanvas(HeadlessHost t, RenderTexture target, float depth)
    {
        var camera = t.Create("camera " + target.Name).AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.Depth = depth;
        var canvasObject = t.Create("canvas " + target.Name, ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvasObject;
    }

    private static SceneObject Stretched(HeadlessHost t, string name, SceneObject parent)
    {
        var obj = t.Create(name, parent, ui: true);
        obj.RectTransform!.Stretch();
        return obj;
    }
}
