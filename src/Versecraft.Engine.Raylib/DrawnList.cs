using System.Runtime.InteropServices;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// What was last drawn into a target, kept to tell whether the next list would draw the same pixels again: the same
/// clear, the same triangles and the same states, over pictures of the same versions. A target drawn again with the
/// same list (a panel that did not change) keeps its pixels instead.
/// </summary>
/// <remarks>
/// Compared in full, never by a hash. Lists that sample a render texture are never kept: its picture changes
/// without a version. Anything else that writes into the target (a put-off clear, an image pass) forgets the list.
/// </remarks>
internal sealed class DrawnList
{
    private DrawVertex[] _vertices = [];
    private int _count;
    private readonly List<(ITexture? Texture, int Version, Rendering.BlendMode Blend, float Tone, RectF? Clip, int First, int Count)> _batches = new();
    private ClearFlags _clear;
    private Color _background;

    /// <summary>
    /// Whether a list can be kept and compared at all: it must decide every pixel of its target by itself (cleared
    /// first, or covered by an opaque layer), since a list drawn over what is there blends into it again each time.
    /// </summary>
    public static bool Keepable(DrawList list, ClearFlags clear)
    {
        if (clear != ClearFlags.SolidColor && !list.CoversTarget)
        {
            return false;
        }
        foreach (var b in list.Batches)
        {
            if (b.Texture is not (null or Texture2D { IsDestroyed: false }))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether drawing <paramref name="list"/> with this clear would give the pixels the last one gave.</summary>
    public bool Same(DrawList list, ClearFlags clear, Color background)
    {
        var batches = list.Batches;
        if (clear != _clear || (clear == ClearFlags.SolidColor && background != _background) || batches.Count != _batches.Count
            || list.VertexCount != _count)
        {
            return false;
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (_batches[i] != (b.Texture, (b.Texture as Texture2D)?.Version ?? 0, b.Blend, b.ToneLevel, b.Clip, b.FirstVertex, b.VertexCount))
            {
                return false;
            }
        }
        return MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _count)));
    }

    /// <summary>Keeps <paramref name="list"/> as the one drawn last.</summary>
    public void Keep(DrawList list, ClearFlags clear, Color background)
    {
        var vertices = list.Vertices;
        if (_vertices.Length < vertices.Length)
        {
            _vertices = new DrawVertex[Math.Max(vertices.Length, _vertices.Length * 2)];
        }
        vertices.CopyTo(_vertices);
        _count = vertices.Length;
        _batches.Clear();
        foreach (var b in list.Batches)
        {
            _batches.Add((b.Texture, (b.Texture as Texture2D)?.Version ?? 0, b.Blend, b.ToneLevel, b.Clip, b.FirstVertex, b.VertexCount));
        }
        (_clear, _background) = (clear, background);
    }
}
