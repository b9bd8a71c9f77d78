using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>A rasterised glyph: its box relative to the pen on the baseline (y down), advance and atlas rectangle in
/// pixels; a coloured one (an emoji picture) is drawn in its own colours.</summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, int Width, int Height, RectF AtlasRect, bool Colored = false)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
