using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>One slide group of a transition layout: its pictures all show the same user picture.</summary>
public sealed class ImageManager
{
    public List<Image> ImageList = new();
}
