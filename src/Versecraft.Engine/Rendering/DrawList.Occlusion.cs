using System.Numerics;

namespace Versecraft.Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>How far (target pixels) a corner may lie off its rectangle's corner for the quad to count as that rectangle.</summary>
    private const float RectTolerance = 1e-3f;

    /// <summary>Runs with more rectangles than this are not tested for covering the target.</summary>
    private const int MaxCoverRects = 256;

    /// <summary>Opaque rectangles smaller than this share of the target hide nothing under them on their own (see <see cref="HideOccluded"/>).</summary>
    private const float MinOccluderShare = 1 / 32f;

    /// <summary>At most this many opaque rectangles are tested for hiding the triangles under them.</summary>
    private const int MaxOccluders = 16;

    private readonly List<(int Start, int End)> _opaqueRuns = new();
    private readonly List<DrawBatch> _rebatched = new();
    private readonly List<(RectF Seen, bool Exact, int Vertex)> _runRects = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> _pixelRects = new();
    private readonly List<int> _edgesX = new(), _edgesY = new();
    private readonly List<(int X0, int Y0, int X1, int Y1, int Vertex)> _occluders = new();
    private bool[] _cells = [];
    private bool[] _dropped = [];

    /// <summary>Vertices that <see cref="HideOccluded"/> dropped because a later opaque layer covers them.</summary>
    public int HiddenVertexCount { get; private set; }

    /// <summary>The last <see cref="HideOccluded"/> found an opaque layer over the whole target: the list alone decides every pixel.</summary>
    public bool CoversTarget { get; private set; }

    /// <summary>
    /// Drops what a later layer hides. A layer here is a run of quads that are axis-aligned rectangles with alpha 1
    /// everywhere (opaque colours, an opaque or no texture, alpha blending; a render texture is opaque when its
    /// <see cref="RenderTexture.ContentOpaque"/> says so); the last run whose rectangles together
    /// cover every pixel of the <paramref name="width"/> × <paramref name="height"/> target hides all triangles before
    /// it. Every such run is marked <see cref="BlendMode.Opaque"/>, since blending changes nothing there. Triangles
    /// that fall outside the target (or their clip) draw nothing and neither break nor join a run. A large opaque
    /// rectangle that covers only part of the target (a panel over a backdrop) hides the triangles before it that
    /// lie wholly within the pixels it fills, whatever the fill rule: the cells of a gradient under it, a picture
    /// behind it.
    /// </summary>
    /// <returns>True when a run covers the target: then a clear of the target before the list is hidden as well.</returns>
    public bool HideOccluded(int width, int height)
    {
        Flush();
        HiddenVertexCount = 0;
        CoversTarget = false;
        if (_batches.Count == 0 || width <= 0 || height <= 0)
        {
            return false;
        }
        var target = new RectF(0, 0, width, height);
        _opaqueRuns.Clear();
        _runRects.Clear();
        int runStart = -1, runEnd = -1, hideBefore = -1;
        _occluders.Clear();
        float occluderArea = MinOccluderShare * width * height;

        void EndRun()
        {
            if (runStart < 0)
            {
                return;
            }
            _opaqueRuns.Add((runStart, runEnd));
            if (Covers(0, width, height))
            {
                // The latest rectangle from which on the run still covers the target (the more of a run's end
                // there is, the more it covers): a vignette and a backdrop over it are one run, and the
                // backdrop alone hides the vignette.
                int lo = 0, hi = _runRects.Count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) / 2;
                    if (Covers(mid, width, height))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid - 1;
                    }
                }
                hideBefore = _runRects[lo].Vertex;
            }
            runStart = -1;
            _runRects.Clear();
        }

        foreach (var b in _batches)
        {
            bool opaqueState = b.Blend == BlendMode.Alpha && IsOpaque(b.Texture);
            var area = b.Clip is { } clip ? clip.Intersect(target) : target;
            int v = b.FirstVertex, end = b.FirstVertex + b.VertexCount;
            while (v < end)
            {
                if (v + 6 <= end && TryRect(v, out var rect, out bool exact))
                {
                    var seen = rect.Intersect(area);
                    if (seen.Width <= 0 || seen.Height <= 0)
                    {
                        // Draws nothing.
                    }
                    else if (opaqueState && OpaqueColors(v, 6))
                    {
                        if (runStart < 0)
                        {
                            runStart = v;
                        }
                        _runRects.Add((seen, exact, v));
                        runEnd = v + 6;
                        if (seen.Width * seen.Height >= occluderArea && _occluders.Count < MaxOccluders)
                        {
                            AddOccluder(seen, exact, v);
                        }
                    }
                    else
                    {
                        EndRun();
                    }
                    v += 6;
                    continue;
                }
                if (!Outside(v, area))
                {
                    EndRun();
                }
                v += 3;
            }
        }
        EndRun();
        if (_opaqueRuns.Count == 0)
        {
            return false;
        }
        int first = Math.Max(hideBefore, 0);
        Rebatch(first, DropUnderOccluders(first));
        CoversTarget = hideBefore >= 0;
        return CoversTarget;
    }

    /// <summary>Keeps the pixels a rectangle fills for certain under every fill rule, with the vertex it starts at.</summary>
    private void AddOccluder(RectF seen, bool exact, int vertex)
    {
        var (x0, y0, x1, y1) = PixelsFilled(seen, exact, false, false);
        for (int rule = 1; rule < 4; rule++)
        {
            var r = PixelsFilled(seen, exact, (rule & 1) != 0, (rule & 2) != 0);
            (x0, y0, x1, y1) = (Math.Max(x0, r.X0), Math.Max(y0, r.Y0), Math.Min(x1, r.X1), Math.Min(y1, r.Y1));
        }
        if (x1 > x0 && y1 > y0)
        {
            _occluders.Add((x0, y0, x1, y1, vertex));
        }
    }

    /// <summary>
    /// Marks in <see cref="_dropped"/> the triangles from <paramref name="first"/> on that a later opaque rectangle
    /// (<see cref="_occluders"/>) hides: every pixel whose centre they could cover is one the rectangle fills.
    /// </summary>
    /// <returns>Whether any triangle was marked.</returns>
    private bool DropUnderOccluders(int first)
    {
        int last = -1;
        foreach (var o in _occluders)
        {
            last = Math.Max(last, o.Vertex);
        }
        if (last <= first)
        {
            return false;
        }
        int triangles = _count / 3;
        if (_dropped.Length < triangles)
        {
            _dropped = new bool[Math.Max(triangles, _dropped.Length * 2)];
        }
        Array.Clear(_dropped, 0, triangles);
        bool any = false;
        for (int v = first; v + 2 < last; v += 3)
        {
            var a = _vertices[v].Position;
            var b = _vertices[v + 1].Position;
            var c = _vertices[v + 2].Position;
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            // The pixels whose centres the triangle's box holds (NaN corners compare false and keep the triangle).
            float x0 = MathF.Ceiling(min.X - 0.5f), x1 = MathF.Floor(max.X - 0.5f);
            float y0 = MathF.Ceiling(min.Y - 0.5f), y1 = MathF.Floor(max.Y - 0.5f);
            foreach (var o in _occluders)
            {
                if (o.Vertex > v && x0 >= o.X0 && x1 < o.X1 && y0 >= o.Y0 && y1 < o.Y1)
                {
                    _dropped[v / 3] = true;
                    any = true;
                    break;
                }
            }
        }
        return any;
    }

    /// <summary>
    /// Rebuilds the batches: vertices before <paramref name="first"/> dropped, and the triangles marked in
    /// <see cref="_dropped"/> when <paramref name="dropMarked"/>; the opaque runs split out.
    /// </summary>
    private void Rebatch(int first, bool dropMarked)
    {
        var old = _rebatched;
        old.Clear();
        old.AddRange(_batches);
        _batches.Clear();
        int run = 0;
        foreach (var b in old)
        {
            int v = Math.Max(b.FirstVertex, first), end = b.FirstVertex + b.VertexCount;
            HiddenVertexCount += Math.Max(0, Math.Min(end, first) - b.FirstVertex);
            while (v < end)
            {
                if (dropMarked && _dropped[v / 3])
                {
                    HiddenVertexCount += 3;
                    v += 3;
                    continue;
                }
                while (run < _opaqueRuns.Count && _opaqueRuns[run].End <= v)
                {
                    run++;
                }
                bool inRun = run < _opaqueRuns.Count && _opaqueRuns[run].Start <= v;
                int limit = inRun ? Math.Min(end, _opaqueRuns[run].End)
                    : run < _opaqueRuns.Count ? Math.Min(end, _opaqueRuns[run].Start) : end;
                int stop = v;
                while (stop < limit && !(dropMarked && _dropped[stop / 3]))
                {
                    stop += 3;
                }
                stop = Math.Min(stop, limit);
                _batches.Add(b with { Blend = inRun ? BlendMode.Opaque : b.Blend, FirstVertex = v, VertexCount = stop - v });
                v = stop;
            }
        }
    }

    private static bool IsOpaque(ITexture? texture) => texture switch
    {
        null => true,
        Texture2D { IsDestroyed: false } t => t.Coverage.Opaque,
        RenderTexture { IsDestroyed: false, ContentOpaque: true } => true,
        _ => false,
    };

    private bool OpaqueColors(int first, int count)
    {
        for (int i = first; i < first + count; i++)
        {
            if (_vertices[i].Color >> 24 != 255)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the triangle at <paramref name="first"/> lies wholly outside the area (or has no area).</summary>
    private bool Outside(int first, RectF area)
    {
        var a = _vertices[first].Position;
        var b = _vertices[first + 1].Position;
        var c = _vertices[first + 2].Position;
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        return cross == 0 || max.X <= area.X || max.Y <= area.Y || min.X >= area.XMax || min.Y >= area.YMax;
    }

    /// <summary>
    /// Whether the six vertices at <paramref name="first"/> are two triangles (a, b, c) and (a, c, d) that make an
    /// axis-aligned rectangle: a and c at opposite corners, b and d at the other two.
    /// </summary>
    private bool TryRect(int first, out RectF rect, out bool exact)
    {
        rect = default;
        exact = false;
        var v = _vertices;
        var a = v[first].Position;
        var b = v[first + 1].Position;
        var c = v[first + 2].Position;
        var d = v[first + 5].Position;
        if (v[first + 3].Position != a || v[first + 4].Position != c)
        {
            return false;
        }
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (max.X - min.X <= RectTolerance || max.Y - min.Y <= RectTolerance)
        {
            return false;
        }
        int ca = Corner(a, min, max), cb = Corner(b, min, max), cc = Corner(c, min, max), cd = Corner(d, min, max);
        if (ca < 0 || cb < 0 || cc < 0 || cd < 0 || (ca ^ cc) != 3 || (cb ^ cd) != 3 || cb == ca || cb == cc)
        {
            return false;
        }
        rect = RectFExtensions.FromMinMax(min, max);
        exact = IsCorner(a) && IsCorner(b) && IsCorner(c) && IsCorner(d);
        return true;

        bool IsCorner(Vector2 p) => (p.X == min.X || p.X == max.X) && (p.Y == min.Y || p.Y == max.Y);
    }

    /// <summary>Which corner of the box the point sits at (bit 0: right, bit 1: bottom), or −1 when at none.</summary>
    private static int Corner(Vector2 p, Vector2 min, Vector2 max)
    {
        int x = MathF.Abs(p.X - min.X) <= RectTolerance ? 0 : MathF.Abs(p.X - max.X) <= RectTolerance ? 1 : -1;
        int y = MathF.Abs(p.Y - min.Y) <= RectTolerance ? 0 : MathF.Abs(p.Y - max.Y) <= RectTolerance ? 2 : -1;
        return x < 0 || y < 0 ? -1 : x | y;
    }

    /// <summary>
    /// The pixels a rectangle fills for certain, as a half-open range of columns and rows. A pixel whose centre lies on
    /// an exact rectangle's edge is filled by the rectangle on one side of that edge, which side depending on the
    /// rasteriser's rule: <paramref name="lowEdgeInX"/> and <paramref name="lowEdgeInY"/> pick one side per axis (all four choices are tested). A quad
    /// that is a rectangle only within the tolerance counts for the pixels well inside it.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) PixelsFilled(RectF r, bool exact, bool lowEdgeInX, bool lowEdgeInY)
    {
        if (!exact)
        {
            const float e = RectTolerance;
            return (Open(r.X + e), Open(r.Y + e), Closed(r.XMax - e), Closed(r.YMax - e));
        }
        return (lowEdgeInX ? Closed(r.X) : Open(r.X), lowEdgeInY ? Closed(r.Y) : Open(r.Y),
            lowEdgeInX ? Closed(r.XMax) : Open(r.XMax), lowEdgeInY ? Closed(r.YMax) : Open(r.YMax));

        // First pixel whose centre is at or past the edge, and first whose centre is past it.
        static int Closed(float edge) => (int)MathF.Ceiling(edge - 0.5f);
        static int Open(float edge) => (int)MathF.Floor(edge - 0.5f) + 1;
    }

    /// <summary>Whether the run's rectangles from <paramref name="from"/> on take in every pixel of the target, whatever the fill rule.</summary>
    private bool Covers(int from, int width, int height)
    {
        for (int rule = 0; rule < 4; rule++)
        {
            _pixelRects.Clear();
            for (int i = from; i < _runRects.Count; i++)
            {
                var (seen, exact, _) = _runRects[i];
                _pixelRects.Add(PixelsFilled(seen, exact, (rule & 1) != 0, (rule & 2) != 0));
            }
            if (!PixelsCovered(width, height))
            {
                return false;
            }
        }
        return true;
    }

    private bool PixelsCovered(int width, int height)
    {
        foreach (var r in _pixelRects)
        {
            if (r.X0 <= 0 && r.Y0 <= 0 && r.X1 >= width && r.Y1 >= height)
            {
                return true;
            }
        }
        if (_pixelRects.Count < 2 || _pixelRects.Count > MaxCoverRects)
        {
            return false;
        }
        // The edges cut the target into cells, each wholly in or out of every rectangle.
        _edgesX.Clear();
        _edgesY.Clear();
        _edgesX.Add(0);
        _edgesX.Add(width);
        _edgesY.Add(0);
        _edgesY.Add(height);
        foreach (var r in _pixelRects)
        {
            _edgesX.Add(Math.Clamp(r.X0, 0, width));
            _edgesX.Add(Math.Clamp(r.X1, 0, width));
            _edgesY.Add(Math.Clamp(r.Y0, 0, height));
            _edgesY.Add(Math.Clamp(r.Y1, 0, height));
        }
        int columns = SortUnique(_edgesX) - 1, rows = SortUnique(_edgesY) - 1;
        long cells = (long)columns * rows;
        if (cells > 1 << 16)
        {
            return false;
        }
        if (_cells.Length < cells)
        {
            _cells = new bool[cells];
        }
        var marked = _cells.AsSpan(0, (int)cells);
        marked.Clear();
        long budget = 1 << 20;
        foreach (var r in _pixelRects)
        {
            int i0 = _edgesX.BinarySearch(Math.Clamp(r.X0, 0, width)), i1 = _edgesX.BinarySearch(Math.Clamp(r.X1, 0, width));
            int j0 = _edgesY.BinarySearch(Math.Clamp(r.Y0, 0, height)), j1 = _edgesY.BinarySearch(Math.Clamp(r.Y1, 0, height));
            budget -= (long)Math.Max(0, i1 - i0) * Math.Max(0, j1 - j0);
            if (budget < 0)
            {
                return false;
            }
            for (int j = j0; j < j1; j++)
            {
                marked.Slice(j * columns + i0, Math.Max(0, i1 - i0)).Fill(true);
            }
        }
        return !marked.Contains(false);
    }

    private static int SortUnique(List<int> values)
    {
        values.Sort();
        int n = 0;
        for (int i = 0; i < values.Count; i++)
        {
            if (n == 0 || values[i] != values[n - 1])
            {
                values[n++] = values[i];
            }
        }
        values.RemoveRange(n, values.Count - n);
        return n;
    }
}
