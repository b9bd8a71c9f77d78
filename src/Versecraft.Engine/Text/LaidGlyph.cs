using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>
/// One placed glyph: its quad relative to the top-left of the text rectangle (y down, text units), its
/// rectangle in the atlas texture, style, and the index of its character among the shown characters.
/// </summary>
public struct LaidGlyph
{
    public int CharIndex;
    public RectF Quad;
    public RectF Uv;
    public Color Color;
    public float Size;
    public bool Bold;
    public bool Italic;

    /// <summary>A colour picture (emoji): drawn in its own colours, only its alpha follows the text.</summary>
    public bool Colored;
    public int Line;
    public FontAtlas Atlas;
}
