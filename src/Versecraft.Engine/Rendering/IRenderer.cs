namespace Versecraft.Engine.Rendering;

/// <summary>
/// The drawing backend. Targets are render textures; null means the device screen (a target of
/// the screen's size that the window shows).
/// </summary>
public interface IRenderer
{
    /// <summary>Whether render textures in this format can be drawn into.</summary>
    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>
    /// Clears (optionally) and draws the list into the target. The clear of an empty list may be put off until the
    /// target is next drawn into, read, shown or sampled, and then made: nobody sees the difference, and a target
    /// nobody reads (a hidden window's screen) is not filled every frame.
    /// </summary>
    void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list);

    /// <summary>Runs one image pass over the whole target.</summary>
    void ApplyPass(RenderTexture? target, ImageEffectPass pass);

    /// <summary>
    /// Reads the target as RGBA8 into a buffer of width × height × 4 bytes, rows top-down, or bottom row first when
    /// <paramref name="bottomUp"/> (OpenGL's own order: no flip, for readers that take either, like the recorder).
    /// </summary>
    void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false);

    /// <summary>Called once per frame before any draw (frees released GPU objects, resizes the screen target).</summary>
    void BeginFrame(int screenWidth, int screenHeight);
}
