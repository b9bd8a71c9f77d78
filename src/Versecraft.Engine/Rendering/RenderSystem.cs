using System.Numerics;
using Versecraft.Engine.Particles;
using Versecraft.Engine.UI;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Draws a frame: cameras in depth order (each into its target, then its image effects), then the
/// overlay canvases onto the device screen. Runs in <see cref="FramePhase.Render"/>; screen-space
/// canvases are also laid out before Update so that rectangles have their sizes when components start.
/// Drawables under a canvas are drawn by the canvas, in hierarchy order, not by cameras.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    private readonly IRenderer _renderer;
    private readonly DrawContext _context = new();
    private readonly UiMesh _mesh = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<IWorldDrawable> _world = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<ParticleSystem> _particlesInView = new();
    private readonly Vector3[] _corners3 = new Vector3[4];
    private readonly Vector2[] _corners2 = new Vector2[4];

    /// <summary>This frame's lists are made and not handed to the renderer.</summary>
    private bool _dry;

    public RenderSystem(IRenderer renderer)
    {
        _renderer = renderer;
    }

    public IRenderer Renderer => _renderer;

    /// <summary>Adds the renderer as a service and the system to the engine.</summary>
    public static RenderSystem Install(EngineHost engine, IRenderer renderer)
    {
        engine.Services.Add(renderer);
        RenderRegistry.Of(engine);
        var system = new RenderSystem(renderer);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>Triangles written in the last frame, all targets together.</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>
    /// Draw fewer pixels for the same frame (on by default): each list drops what an opaque layer over the whole
    /// target hides (and the target's clear with it), draws opaque layers without blending
    /// (<see cref="DrawList.HideOccluded"/>), and large soft sprites over their visible part only
    /// (<see cref="DrawList.TrimTransparentMargins"/>). Off draws everything as it was given.
    /// </summary>
    public bool SkipHiddenPixels { get; set; } = true;

    /// <summary>
    /// When set, the render phase hands nothing to the renderer (its lists are still made, as in a fast-forward): for
    /// frames nobody sees, such as the preview that a command-line export plays while its script builds the project.
    /// </summary>
    public bool DrawNothing { get; set; }

    /// <summary>Vertices dropped in the last frame because an opaque layer hid them.</summary>
    public int LastHiddenVertexCount { get; private set; }

    /// <summary>
    /// When set, every frame adds the pixels it fills to <see cref="FilledPixels"/>: clears, triangles (cut to their
    /// target and clip) and image passes, overlaps counted each time. For benches: it costs a polygon cut per triangle.
    /// </summary>
    public bool CountFilledPixels { get; set; }

    /// <summary>Pixels filled over the frames counted so far (see <see cref="CountFilledPixels"/>).</summary>
    public double FilledPixels { get; private set; }

    /// <summary>Frames counted into <see cref="FilledPixels"/>.</summary>
    public int CountedFrames { get; private set; }

    /// <summary>Starts the count of <see cref="FilledPixels"/> again.</summary>
    public void ResetFillCount()
    {
        FilledPixels = 0;
        CountedFrames = 0;
    }

    public void OnFrame(EngineHost host, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate)
        {
            LayOutCanvases(RenderRegistry.Of(host));
        }
        else if (phase == FramePhase.Render)
        {
            // A frame run without drawing (a fast-forward, a preview nobody sees) still makes its lists: glyphs join
            // the atlas, effects advance and layers are found opaque in the same frames as when every frame is drawn.
            _dry = DrawNothing || host.Services.GetOrNull<Media.RecordingRange>() is { DrawsNow: false };
            Render(host);
            _dry = false;
        }
    }

    private static void LayOutCanvases(RenderRegistry registry)
    {
        var canvases = registry.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].LayOut();
        }
    }

    /// <summary>Draws everything once (the frame's render phase; also usable on its own, e.g. for a screenshot).</summary>
    public void Render(EngineHost host)
    {
        var registry = RenderRegistry.Of(host);
        if (!_dry)
        {
            _renderer.BeginFrame(host.Screen.Width, host.Screen.Height);
        }
        LayOutCanvases(registry);
        _context.Time = (float)host.Clock.Time;
        _context.List.TrimTransparentMargins = SkipHiddenPixels;
        LastVertexCount = 0;
        LastHiddenVertexCount = 0;
        if (CountFilledPixels)
        {
            CountedFrames++;
        }

        _cameras.Clear();
        foreach (var c in registry.Cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                _cameras.Add(c);
            }
        }
        StableSort(_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        _particles.Clear();
        if (_cameras.Count > 0)
        {
            CollectWorldParticles(host.Scenes.Active.Roots);
            CollectWorldParticles(host.Scenes.Persistent.Roots);
        }
        bool screenDrawn = false;
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture is { IsDestroyed: true })
            {
                continue;
            }
            RenderCamera(registry, camera);
            screenDrawn |= camera.TargetTexture is null;
        }

        _canvases.Clear();
        foreach (var canvas in registry.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas
                && (canvas.RenderMode == RenderMode.ScreenSpaceOverlay || (canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is null)))
            {
                _canvases.Add(canvas);
            }
        }
        if (_canvases.Count > 0 || !screenDrawn)
        {
            StableSort(_canvases, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
            BeginList(null, host.Screen.Width, host.Screen.Height, null);
            _context.WorldToTarget = ScreenSpace(host.Screen.Height);
            _context.PixelsPerUnit = 1;
            _context.Perspective = false;
            foreach (var canvas in _canvases)
            {
                DrawTree(canvas.SceneObject, null);
            }
            Submit(null, host.Screen.Width, host.Screen.Height, screenDrawn ? ClearFlags.Nothing : ClearFlags.SolidColor, Color.Black);
        }
    }

    private void RenderCamera(RenderRegistry registry, Camera camera)
    {
        int w = camera.TargetWidth, h = camera.TargetHeight;
        BeginList(camera.TargetTexture, w, h, camera);
        var list = _context.List;

        _context.WorldToTarget = camera.WorldToTarget(w, h);
        _context.PixelsPerUnit = camera.PixelsPerUnit(h);
        _context.Perspective = !camera.Orthographic;
        _world.Clear();
        foreach (var d in registry.WorldDrawables)
        {
            var obj = d.SceneObject;
            if (obj.ActiveInHierarchy && (d is not Component c || c.IsActiveAndEnabled) && camera.Draws(obj.Layer)
                && obj.GetComponentInParent<Canvas>() is null)
            {
                _world.Add(d);
            }
        }
        StableSort(_world, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var d in _world)
        {
            d.Draw(_context);
        }
        _particlesInView.Clear();
        foreach (var p in _particles)
        {
            if (camera.Draws(p.SceneObject.Layer))
            {
                _particlesInView.Add(p);
            }
        }
        StableSort(_particlesInView, static (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z) * -1);
        foreach (var p in _particlesInView)
        {
            ParticleDrawing.Draw(p, _context);
        }

        _canvases.Clear();
        foreach (var canvas in registry.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            if ((canvas.RenderMode == RenderMode.WorldSpace && camera.Draws(canvas.SceneObject.Layer))
                || (canvas.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(canvas.WorldCamera, camera)))
            {
                _canvases.Add(canvas);
            }
        }
        StableSort(_canvases, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        var worldToTarget = _context.WorldToTarget;
        float ppu = _context.PixelsPerUnit;
        foreach (var canvas in _canvases)
        {
            bool screen = canvas.RenderMode == RenderMode.ScreenSpaceCamera;
            _context.WorldToTarget = screen ? ScreenSpace(h) : worldToTarget;
            _context.PixelsPerUnit = screen ? 1 : ppu;
            _context.Perspective = !screen && !camera.Orthographic;
            DrawTree(canvas.SceneObject, null);
        }
        Submit(camera.TargetTexture, w, h, camera.ClearFlags, camera.BackgroundColor);

        var effects = camera.ActiveEffects();
        for (int i = 0; i < effects.Count; i++)
        {
            effects[i].Prepare(_context.Time);
            if (!_dry)
            {
                _renderer.ApplyPass(camera.TargetTexture, effects[i].Pass);
            }
            if (camera.TargetTexture is { } passed && effects[i].Pass.Enabled)
            {
                // A pass's shader may write any alpha.
                passed.ContentOpaque = false;
            }
            if (CountFilledPixels && effects[i].Pass.Enabled)
            {
                FilledPixels += (double)w * h;
            }
        }
    }

    /// <summary>Hands the context's list to the renderer, without what it hides.</summary>
    private void Submit(RenderTexture? target, int w, int h, ClearFlags clear, Color background)
    {
        var list = _context.List;
        bool covered = SkipHiddenPixels && list.HideOccluded(w, h);
        if (target is not null)
        {
            if (covered)
            {
                target.ContentOpaque = true;
            }
            else if (clear == ClearFlags.SolidColor)
            {
                target.ContentOpaque = background.A >= 1;
            }
        }
        if (covered)
        {
            clear = ClearFlags.Nothing;
        }
        LastHiddenVertexCount += list.HiddenVertexCount;
        if (CountFilledPixels)
        {
            FilledPixels += Filled(list, w, h, clear);
        }
        if (!_dry)
        {
            _renderer.Draw(target, clear, background, list);
        }
        LastVertexCount += list.VertexCount;
    }

    /// <summary>Pixels a draw fills: the clear (a renderer may put off the clear of an empty list) and the triangles.</summary>
    private static double Filled(DrawList list, int w, int h, ClearFlags clear)
    {
        var batches = list.Batches;
        double total = clear == ClearFlags.SolidColor && batches.Count > 0 ? (double)w * h : 0;
        var vertices = list.Vertices;
        Span<Vector2> polygon = stackalloc Vector2[8];
        Span<Vector2> scratch = stackalloc Vector2[8];
        foreach (var b in batches)
        {
            var area = b.Clip is { } c ? c.Intersect(new RectF(0, 0, w, h)) : new RectF(0, 0, w, h);
            for (int i = b.FirstVertex; i + 2 < b.FirstVertex + b.VertexCount; i += 3)
            {
                polygon[0] = vertices[i].Position;
                polygon[1] = vertices[i + 1].Position;
                polygon[2] = vertices[i + 2].Position;
                int n = ConvexClip.Rect(polygon, 3, scratch, area.X, area.Y, area.XMax, area.YMax);
                total += ConvexClip.Area(polygon, n);
            }
        }
        return total;
    }

    private void BeginList(RenderTexture? target, int w, int h, Camera? camera)
    {
        _context.List.Clear();
        _context.TargetWidth = w;
        _context.TargetHeight = h;
        _context.Camera = camera;
    }

    /// <summary>Screen-space canvases: world units are target pixels with y up.</summary>
    private static Matrix4x4 ScreenSpace(int height) => Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, height, 0);

    private void DrawTree(SceneObject obj, RectF? clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { Enabled: true } && obj.RectTransform is { } maskRect)
            {
                var box = TargetBox(maskRect);
                clip = clip is { } c ? c.Intersect(box) : box;
            }
        }
        var list = _context.List;
        list.SetClip(clip);
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled)
            {
                continue;
            }
            if (component is Graphic graphic && obj.RectTransform is { } rt)
            {
                ProjectCorners(rt);
                graphic.Draw(_mesh, list, _corners2, _context.Time);
            }
            else if (component is IWorldDrawable drawable)
            {
                drawable.Draw(_context);
            }
            else if (component is ParticleSystem particles)
            {
                ParticleDrawing.Draw(particles, _context);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], clip);
            list.SetClip(clip);
        }
    }

    /// <summary>Particle systems of active objects outside canvases (those inside are drawn with their canvas).</summary>
    private void CollectWorldParticles(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveSelf)
            {
                continue;
            }
            if (obj.GetComponent<Canvas>() is not null)
            {
                continue;
            }
            var components = obj.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is ParticleSystem { Enabled: true } ps)
                {
                    _particles.Add(ps);
                }
            }
            CollectWorldParticles(obj.Children);
        }
    }

    private void ProjectCorners(RectTransform rt)
    {
        rt.GetWorldCorners(_corners3);
        for (int k = 0; k < 4; k++)
        {
            _corners2[k] = _context.Project(_corners3[k]);
        }
    }

    private RectF TargetBox(RectTransform rt)
    {
        ProjectCorners(rt);
        var min = Vector2.Min(Vector2.Min(_corners2[0], _corners2[1]), Vector2.Min(_corners2[2], _corners2[3]));
        var max = Vector2.Max(Vector2.Max(_corners2[0], _corners2[1]), Vector2.Max(_corners2[2], _corners2[3]));
        return RectFExtensions.FromMinMax(min, max);
    }

    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
