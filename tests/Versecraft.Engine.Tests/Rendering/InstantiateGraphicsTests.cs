using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class InstantiateGraphicsTests
{
    [Fact]
    public void CopiesSharePictures_AndFonts_AndOwnTheirTexts_AndPoints()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("template", ui: true);
        var sprite = Sprite.Create(new Texture2D(4, 4));
        var image = template.AddComponent<Image>();
        image.Sprite = sprite;
        image.FillAmount = 0.3f;
        var text = template.AddComponent<RichText>();
        text.Text = "<b>hi</b>";
        text.Font = Versecraft.Engine.Text.Font.Default;
        var line = new SceneObject("line");
        line.SetParent(template);
        var lr = line.AddComponent<LineRenderer>();
        lr.SetPositions([Vector3.Zero, Vector3.One]);

        var copy = host.Engine.Instantiate(template);
        var copiedImage = copy.GetComponent<Image>()!;
        Assert.Same(sprite, copiedImage.Sprite);
        Assert.Equal(0.3f, copiedImage.FillAmount);
        Assert.Equal("<b>hi</b>", copy.GetComponent<RichText>()!.Text);
        Assert.Same(text.Font, copy.GetComponent<RichText>()!.Font);
        var copiedLine = copy.FindChild("line")!.GetComponent<LineRenderer>()!;
        Assert.NotSame(lr.Positions, copiedLine.Positions);
        Assert.Equal(lr.Positions, copiedLine.Positions);
    }
}
