namespace Versecraft.Engine.Text;

/// <summary>One glyph out of the shaper, in font units: its index in the font, the UTF-16 index of the first
/// character of its cluster, its advance and its offset from the pen (y up).</summary>
public readonly record struct ShapedGlyph(int GlyphIndex, int Cluster, int Advance, int OffsetX, int OffsetY);
