using System.Numerics;
using Versecraft.Engine.Rendering;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void RunsWithTheSameStateShareABatch_AndChangesSplitThem()
    {
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        var list = new DrawList();
        var uv = new RectF(0, 0, 1, 1);
        for (int i = 0; i < 300; i++)
        {
            list.SetState(a);
            list.AddRect(new RectF(i, 0, 1, 1), uv, 0xFFFFFFFF);
        }
        list.SetState(b);
        list.AddRect(new RectF(0, 0, 1, 1), uv, 0xFFFFFFFF);
        list.SetState(b, BlendMode.Alpha, 0.5f);
        list.AddRect(new RectF(0, 0, 1, 1), uv, 0xFFFFFFFF);
        list.SetClip(new RectF(0, 0, 5, 5));
        list.AddRect(new RectF(0, 0, 1, 1), uv, 0xFFFFFFFF);
        var batches = list.Batches;
        Assert.Equal(4, batches.Count);
        Assert.Equal(1800, batches[0].VertexCount);
        Assert.Same(b, batches[1].Texture);
        Assert.Equal(0.5f, batches[2].ToneLevel);
        Assert.NotNull(batches[3].Clip);

        list.Clear();
        Assert.Empty(list.Batches);
        Assert.Equal(0, list.VertexCount);
    }
}
