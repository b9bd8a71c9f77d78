using System.Numerics;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Triangles for one target, in draw order. Consecutive triangles with the same state share a batch,
/// so a run of sprites from one texture is one draw call. Reused across frames: <see cref="Clear"/>
/// keeps the buffers.
/// </summary>
public sealed partial class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private readonly List<DrawBatch> _batches = new(64);
    private int _count;
    private ITexture? _texture;
    private BlendMode _blend;
    private float _tone;
    private RectF? _clip;
    private int _batchStart;

    public int VertexCount => _count;
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _count);

    /// <summary>The batches, the open one included.</summary>
    public IReadOnlyList<DrawBatch> Batches
    {
        get
        {
            Flush();
            return _batches;
        }
    }

    public RectF? Clip => _clip;

    public void Clear()
    {
        _count = 0;
        _batches.Clear();
        _batchStart = 0;
        CoversTarget = false;
        _texture = null;
        _blend = BlendMode.Alpha;
        _tone = 0;
        _clip = null;
    }

    /// <summary>Sets the state for the triangles that follow; a change closes the open batch.</summary>
    public void SetState(ITexture? texture, BlendMode blend = BlendMode.Alpha, float toneLevel = 0f)
    {
        if (!ReferenceEquals(texture, _texture) || blend != _blend || toneLevel != _tone)
        {
            Flush();
            _texture = texture;
            _blend = blend;
            _tone = toneLevel;
        }
    }

    /// <summary>Clips what follows to a rectangle in target pixels; null removes the clip.</summary>
    public void SetClip(RectF? clip)
    {
        if (clip != _clip)
        {
            Flush();
            _clip = clip;
        }
    }

    public void AddTriangle(in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        Reserve(3);
        _vertices[_count++] = a;
        _vertices[_count++] = b;
        _vertices[_count++] = c;
    }

    /// <summary>A quad from four corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, RectF uv, uint color)
    {
        AddQuad(tl, tr, br, bl, new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.X, uv.YMax), color, color, color, color);
    }

    public void AddQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl,
        uint cTl, uint cTr, uint cBr, uint cBl)
    {
        if (TrimTransparentMargins && _texture is Texture2D { IsDestroyed: false } texture && cTl == cTr && cTl == cBr && cTl == cBl
            && AddTrimmed(texture, tl, tr, br, bl, uvTl, uvTr, uvBr, uvBl, cTl))
        {
            return;
        }
        AddFullQuad(tl, tr, br, bl, uvTl, uvTr, uvBr, uvBl, cTl, cTr, cBr, cBl);
    }

    private void AddFullQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl,
        uint cTl, uint cTr, uint cBr, uint cBl)
    {
        Reserve(6);
        var v = _vertices;
        int i = _count;
        v[i] = new DrawVertex(tl, uvTl, cTl);
        v[i + 1] = new DrawVertex(bl, uvBl, cBl);
        v[i + 2] = new DrawVertex(br, uvBr, cBr);
        v[i + 3] = new DrawVertex(tl, uvTl, cTl);
        v[i + 4] = new DrawVertex(br, uvBr, cBr);
        v[i + 5] = new DrawVertex(tr, uvTr, cTr);
        _count += 6;
    }

    /// <summary>An axis-aligned rectangle in target pixels.</summary>
    public void AddRect(RectF rect, RectF uv, uint color) =>
        AddQuad(rect.Min, new Vector2(rect.XMax, rect.Y), rect.Max, new Vector2(rect.X, rect.YMax), uv, color);

    private void Reserve(int n)
    {
        if (_count + n > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        }
    }

    private void Flush()
    {
        if (_count > _batchStart)
        {
            _batches.Add(new DrawBatch(_texture, _blend, _tone, _clip, _batchStart, _count - _batchStart));
            _batchStart = _count;
        }
    }
}
