using System.Numerics;
using Versecraft.Engine.Rendering;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class TrimmingTests
{
    private static readonly RectF Uv = new(0, 0, 1, 1);

    /// <summary>A 32 × 32 picture transparent but for a 4 × 6 block of texels at (10, 12).</summary>
    private static Texture2D Block()
    {
        var t = new Texture2D(32, 32);
        for (int y = 12; y < 18; y++)
        {
            for (int x = 10; x < 14; x++)
            {
                t.Pixels[(y * 32 + x) * 4 + 3] = 200;
            }
        }
        t.MarkChanged();
        return t;
    }

    private static float Area(ReadOnlySpan<DrawVertex> vertices)
    {
        float total = 0;
        for (int i = 0; i < vertices.Length; i += 3)
        {
            var (a, b, c) = (vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position);
            total += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return total;
    }

    [Fact]
    public void ALargeSoftSpriteIsDrawnOverItsVisiblePartWithTheSameTextureMapping()
    {
        var glow = GlowTexture.Make(64);
        var list = new DrawList();
        list.SetState(glow, BlendMode.Additive);
        // Turned and stretched: texture coordinates map onto the target through one affine map.
        var tl = new Vector2(100, 50);
        var ex = new Vector2(400, 120);
        var ey = new Vector2(-90, 300);
        list.AddQuad(tl, tl + ex, tl + ex + ey, tl + ey, Uv, 0x80FFFFFF);

        var v = list.Vertices;
        float quad = MathF.Abs(ex.X * ey.Y - ex.Y * ey.X);
        float drawn = Area(v);
        // Inside the quad, outside the glow's transparent corners, and still around the whole disc.
        Assert.InRange(drawn, quad * MathF.PI / 4 * 0.9f, quad * 0.9f);
        foreach (var p in v)
        {
            var d = p.Position - tl;
            float det = ex.X * ey.Y - ex.Y * ey.X;
            var ab = new Vector2((d.X * ey.Y - d.Y * ey.X) / det, (ex.X * d.Y - ex.Y * d.X) / det);
            Assert.Equal(ab.X, p.Uv.X, 3);
            Assert.Equal(ab.Y, p.Uv.Y, 3);
            Assert.Equal(0x80FFFFFFu, p.Color);
            // Every texel with alpha lies inside: the disc's edge is more than a texel from the cut.
            Assert.True(Vector2.Distance(p.Uv, new Vector2(0.5f)) > 0.48f, $"corner at {p.Uv} cuts into the disc");
        }
        Assert.Single(list.Batches);
    }

    [Fact]
    public void TheVisiblePartFollowsTheTexelsWithAlpha_AndATexelOfReach()
    {
        var c = Block().Coverage;

        Assert.True(c.Trimmable);
        Assert.False(c.Opaque);
        Assert.Equal((10 - TextureCoverage.Reach, 14 + TextureCoverage.Reach), (c.MinX, c.MaxX));
        Assert.Equal((12 - TextureCoverage.Reach, 18 + TextureCoverage.Reach), (c.MinY, c.MaxY));

        var list = new DrawList();
        list.SetState(Block());
        list.AddRect(new RectF(0, 0, 320, 320), Uv, 0xFFFFFFFF);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in list.Vertices)
        {
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
        }
        Assert.Equal(new Vector2(90, 110), min);
        Assert.Equal(new Vector2(150, 190), max);
    }

    [Theory]
    [InlineData("uploaded and let go")]
    [InlineData("evicted")]
    public void APictureWhosePixelsWereLetGo_BeforeItWasMeasuredKeepsItsRealCoverage(string how)
    {
        // First drawn where nothing asks for its coverage (small in the preview), then large in the export: the
        // export must trim and occlude it as if it had been drawn there first.
        var picture = Block();
        picture.KeepPixels = false;
        if (how == "evicted")
        {
            picture.Evict();
        }
        else
        {
            picture.ReleasePixelsIfUnkept();
        }

        Assert.True(picture.PixelsReleased);
        Assert.Equal(Block().Coverage, picture.Coverage);
        var opaque = Texture2D.Solid(8, 8, Color.White);
        opaque.KeepPixels = false;
        opaque.ReleasePixelsIfUnkept();
        Assert.True(opaque.Coverage.Opaque);
    }

    public static TheoryData<string, Texture2D?, uint[], float, int> Untrimmed => new()
    {
        { "opaque picture", Texture2D.Solid(16, 16, Color.White), [0xFFFFFFFF], 300, 6 },
        { "no picture", null, [0xFFFFFFFF], 300, 6 },
        { "small quad", GlowTexture.Make(64), [0xFFFFFFFF], 100, 6 },
        { "colours differ at the corners", GlowTexture.Make(64), [0xFFFFFFFF, 0xFF0000FF, 0xFFFFFFFF, 0xFFFFFFFF], 300, 6 },
        { "alpha reaches the picture's edge", EdgeTexture(), [0xFFFFFFFF], 300, 6 },
        { "blank picture", new Texture2D(16, 16), [0xFFFFFFFF], 300, 0 },
    };

    private static Texture2D EdgeTexture()
    {
        var t = Block();
        t.Pixels[3] = 255;
        t.MarkChanged();
        return t;
    }

    [Theory]
    [MemberData(nameof(Untrimmed))]
    public void QuadsAreDrawnWhole_UnlessTrimmingIsExact_AndWorthIt(string what, Texture2D? texture, uint[] colors, float size, int vertices)
    {
        var list = new DrawList();
        list.SetState(texture);
        uint C(int i) => colors[i % colors.Length];
        list.AddQuad(new Vector2(0, 0), new Vector2(size, 0), new Vector2(size, size), new Vector2(0, size),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), C(0), C(1), C(2), C(3));

        Assert.True(vertices == list.VertexCount, $"{what}: {list.VertexCount} vertices");
    }

    [Fact]
    public void TurnedOffEveryQuadIsDrawnWhole()
    {
        var list = new DrawList { TrimTransparentMargins = false };
        list.SetState(GlowTexture.Make(64));
        list.AddRect(new RectF(0, 0, 500, 500), Uv, 0xFFFFFFFF);
        Assert.Equal(6, list.VertexCount);
    }
}
