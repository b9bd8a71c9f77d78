using System.Numerics;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Tests.Lyrics;

public sealed class LyricsFitTests
{
    // Size, position and scale of the lyrics; the aspect; the size and position they end with.
    [Theory]
    [InlineData(600, 120, 0, 0, 1, Aspects.Portrait, 600, 120, 0, 0)]
    [InlineData(750, 270, 0, 0, 1, Aspects.Portrait, 720, 270, 0, 0)]
    [InlineData(600, 120, 200, 0, 1, Aspects.Portrait, 600, 120, 60, 0)]
    [InlineData(600, 120, 0, -700, 1, Aspects.Portrait, 600, 120, 0, -580)]
    [InlineData(500, 100, 0, 0, 2, Aspects.Square, 360, 100, 0, 0)]
    [InlineData(1000, 800, 0, 0, 1, Aspects.Landscape, 1000, 720, 0, 0)]
    public void Lyrics_EndInsideTheFrame_SmallestChangeFirst(float w, float h, float x, float y, float scale, int aspect, float w2, float h2, float x2, float y2)
    {
        using var host = new HeadlessHost();
        var lyrics = host.Create("Lyrics", ui: true).RectTransform!;
        lyrics.SizeDelta = new Vector2(w, h);
        lyrics.LocalPosition = new Vector3(x, y, 0);
        lyrics.LocalScale = new Vector3(scale, scale, 1);

        LyricsFit.FitInFrame(lyrics, aspect);

        Assert.Equal(new Vector2(w2, h2), lyrics.Size);
        Assert.Equal(new Vector3(x2, y2, 0), lyrics.LocalPosition);
    }
}
