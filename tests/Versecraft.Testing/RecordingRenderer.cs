using Versecraft.Engine.Rendering;

namespace Versecraft.Testing;

/// <summary>
/// A renderer that keeps every draw list of the last frame (its target, vertices and batches) and every image pass,
/// and draws nothing.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>One draw: the target (null for the screen) and copies of the list's vertices and batches.</summary>
    public readonly record struct DrawnList(RenderTexture? Target, DrawVertex[] Vertices, DrawBatch[] Batches);

    public List<DrawnList> Lists { get; } = [];

    /// <summary>One image pass: its target and how many draw lists came before it in the frame.</summary>
    public readonly record struct AppliedPass(RenderTexture? Target, ImageEffectPass Pass, int AfterLists);

    public List<AppliedPass> Passes { get; } = [];

    /// <summary>The targets drawn into in the last frame, in order, by name ("screen" for the screen).</summary>
    public IEnumerable<string> Targets => Lists.Select(l => l.Target?.Name ?? "screen");

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Lists.Clear();
        Passes.Clear();
    }

    public void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list) =>
        Lists.Add(new DrawnList(target, list.Vertices.ToArray(), list.Batches.ToArray()));

    public void ApplyPass(RenderTexture? target, ImageEffectPass pass) => Passes.Add(new AppliedPass(target, pass, Lists.Count));

    public void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false) => rgba.Clear();
}
