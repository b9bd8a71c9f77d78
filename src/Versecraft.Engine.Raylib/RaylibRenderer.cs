using System.Numerics;
using Raylib_cs;
using Versecraft.Engine.Rendering;
using Color = Versecraft.Engine.Rendering.Color;
using Texture2D = Versecraft.Engine.Rendering.Texture2D;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Draws draw lists with raylib's batcher on OpenGL 3.3+. Must be created and used on the thread that
/// opened the window. Render textures get a framebuffer in their format (RGBA8 when the device cannot
/// render to it); the device screen is a framebuffer of the screen's size that the window shows scaled.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IAsyncRenderer, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int ChunkVertices = 6000;

    private const string ToneShaderSource = ImageEffectPass.Header + """
        uniform vec4 colDiffuse;
        uniform float toneLevel;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(grey), clamp(toneLevel, 0.0, 1.0)), c.a);
        }
        """;

    private readonly Dictionary<RenderTextureFormat, bool> _support = new();
    private readonly Dictionary<string, CompiledPass?> _passes = new(StringComparer.Ordinal);
    private readonly List<GpuTarget> _spareTargets = new();
    private readonly HashSet<RenderTextureFormat> _warnedFallback = new();
    private readonly Shader _tone;
    private readonly int _toneLevelLoc;
    private GpuTarget? _screen;
    private byte[] _staging = [];
    private float _currentTone = -1;

    private sealed record CompiledPass(Shader Shader, Dictionary<string, int> Locations);

    public RaylibRenderer()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the renderer needs an open window (RaylibWindow) first");
        }
        GlVersion = Gl.Text(Gl.Version);
        GlRenderer = Gl.Text(Gl.Renderer);
        _tone = Raylib_cs.Raylib.LoadShaderFromMemory(null, ToneShaderSource);
        _toneLevelLoc = Raylib_cs.Raylib.GetShaderLocation(_tone, "toneLevel");
    }

    public string GlVersion { get; }
    public string GlRenderer { get; }

    /// <summary>Formats that report as not renderable whatever the device says (to exercise the fallback path).</summary>
    public HashSet<RenderTextureFormat> ForcedUnsupported { get; } = new();

    public int ScreenWidth => _screen?.Width ?? 0;
    public int ScreenHeight => _screen?.Height ?? 0;

    /// <summary>The device screen's colour texture (bottom-up, as OpenGL keeps it); the window draws it.</summary>
    internal GpuTarget? Screen => _screen;

    /// <summary>The device screen made ready to be shown (a put-off clear made).</summary>
    internal GpuTarget? ScreenToShow()
    {
        if (_screen is not null)
        {
            MakePendingClear(_screen);
        }
        return _screen;
    }

    /// <summary>Draw calls handed to raylib in the last frame (batches, not triangles).</summary>
    public int BatchesLastFrame { get; private set; }

    private int _batches;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        while (GraphicsResources.TryTakeReleased(out var native))
        {
            Free(native);
        }
        if (_screen is null || _screen.Width != screenWidth || _screen.Height != screenHeight)
        {
            if (_screen is not null)
            {
                Free(_screen);
            }
            _screen = CreateTarget(screenWidth, screenHeight, RenderTextureFormat.ARGB32);
        }
        BatchesLastFrame = _batches;
        _batches = 0;
    }

    public bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (ForcedUnsupported.Contains(format))
        {
            return false;
        }
        if (!_support.TryGetValue(format, out bool ok))
        {
            ok = Probe(format);
            _support[format] = ok;
        }
        return ok;
    }

    private bool Probe(RenderTextureFormat format)
    {
        if (format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap)
        {
            return false;
        }
        if (format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default)
        {
            return true;
        }
        var pf = PixelFormatOf(format);
        uint tex = Rlgl.LoadTexture(null, 4, 4, pf, 1);
        if (tex == 0)
        {
            return false;
        }
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(tex);
        return complete;
    }

    internal static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
        RenderTextureFormat.ARGB4444 => PixelFormat.UncompressedR4G4B4A4,
        RenderTextureFormat.ARGB1555 => PixelFormat.UncompressedR5G5B5A1,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private GpuTarget CreateTarget(int w, int h, RenderTextureFormat format)
    {
        if (!SupportsRenderTextureFormat(format))
        {
            if (_warnedFallback.Add(format))
            {
                Log.Warn($"render textures in {format} are not supported here; using ARGB32");
            }
            format = RenderTextureFormat.ARGB32;
        }
        var target = new GpuTarget { Width = w, Height = h, Format = format };
        target.Texture = Rlgl.LoadTexture(null, w, h, PixelFormatOf(format), 1);
        Rlgl.TextureParameters(target.Texture, 0x2801, 0x2601); // min filter linear
        Rlgl.TextureParameters(target.Texture, 0x2800, 0x2601); // mag filter linear
        target.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(target.Fbo, target.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Fbo))
        {
            Log.Error($"framebuffer {w}x{h} {format} is incomplete");
        }
        return target;
    }

    private GpuTarget TargetOf(RenderTexture? rt)
    {
        if (rt is null)
        {
            return _screen ?? throw new InvalidOperationException("BeginFrame must run before drawing to the screen");
        }
        if (rt.Native is GpuTarget t)
        {
            return t;
        }
        if (rt.IsDestroyed)
        {
            throw new ObjectDisposedException(rt.ToString());
        }
        t = CreateTarget(rt.Width, rt.Height, rt.Format);
        rt.Native = t;
        return t;
    }

    /// <summary>The framebuffer of a render texture that has been drawn into (a put-off clear made), or null.</summary>
    internal GpuTarget? TargetTextureOf(RenderTexture rt)
    {
        if (rt.Native is GpuTarget t)
        {
            MakePendingClear(t);
            return t;
        }
        return null;
    }

    /// <summary>The format a render texture really got (RGBA8 when its own could not be rendered to).</summary>
    public RenderTextureFormat ActualFormat(RenderTexture rt) => TargetOf(rt).Format;

    private uint TextureIdOf(ITexture? texture, out bool flipV)
    {
        flipV = false;
        switch (texture)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case RenderTexture rt:
                flipV = true;
                var sampled = TargetOf(rt);
                MakePendingClear(sampled);
                return sampled.Texture;
            case Texture2D t:
                return Upload(t);
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private uint Upload(Texture2D t)
    {
        if (t.IsDestroyed)
        {
            return Rlgl.GetTextureIdDefault();
        }
        var gpu = t.Native as GpuTexture;
        if (gpu is not null && gpu.Owner != this)
        {
            // Made for an earlier window: its GL context, and the copy with it, is gone.
            gpu = null;
        }
        if (gpu is not null && gpu.Version == t.Version)
        {
            return gpu.Id;
        }
        if (t.PixelsReleased)
        {
            // Its pixels went after an upload to another window: nothing left to upload.
            return Rlgl.GetTextureIdDefault();
        }
        fixed (byte* p = t.Pixels)
        {
            if (gpu is not null && gpu.Width == t.Width && gpu.Height == t.Height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (gpu is not null)
                {
                    Rlgl.UnloadTexture(gpu.Id);
                }
                gpu ??= new GpuTexture { Owner = this };
                gpu.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Width = t.Width;
                gpu.Height = t.Height;
                int filter = t.Smooth ? 0x2601 : 0x2600;
                Rlgl.TextureParameters(gpu.Id, 0x2801, filter);
                Rlgl.TextureParameters(gpu.Id, 0x2800, filter);
                t.Native = gpu;
            }
        }
        gpu.Version = t.Version;
        t.ReleasePixelsIfUnkept();
        return gpu.Id;
    }

    public void Draw(RenderTexture? target, ClearFlags clear, Color background, DrawList list)
    {
        var t = TargetOf(target);
        var batches = list.Batches;
        if (batches.Count == 0)
        {
            // Nothing to draw: the clear waits until someone uses the target (a hidden screen is never cleared).
            if (clear == ClearFlags.SolidColor)
            {
                t.PendingClear = background;
                t.Drawn = null;
            }
            return;
        }
        if (t.PendingClear is null && t.Drawn is { } drawn && drawn.Same(list, clear, background))
        {
            // The very pixels that are there already.
            ListsKept++;
            return;
        }
        if (KeepUnchangedTargets && DrawnList.Keepable(list, clear))
        {
            (t.Drawn ??= new DrawnList()).Keep(list, clear, background);
        }
        else
        {
            t.Drawn = null;
        }
        // Upload textures before the target is bound: uploads do not disturb the batch that way.
        foreach (var b in batches)
        {
            if (!IsDestroyed(b.Texture))
            {
                TextureIdOf(b.Texture, out _);
            }
        }
        Raylib_cs.Raylib.BeginTextureMode(t.ToRaylib());
        // 2D triangles come in either winding (radial fills, mirrored transforms).
        Rlgl.DisableBackfaceCulling();
        if (clear == ClearFlags.SolidColor)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(background));
        }
        else if (t.PendingClear is { } pending)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(pending));
        }
        t.PendingClear = null;
        var verts = list.Vertices;
        RectF? clip = null;
        bool scissor = false;
        RlBlend? blend = null;
        bool blendOff = false;
        _currentTone = -1;
        bool toneOn = false;
        foreach (var b in batches)
        {
            if (IsDestroyed(b.Texture))
            {
                // A picture destroyed while still shown draws nothing rather than failing the frame.
                continue;
            }
            if (b.Clip != clip)
            {
                if (scissor)
                {
                    Raylib_cs.Raylib.EndScissorMode();
                    scissor = false;
                }
                clip = b.Clip;
                if (clip is { } c)
                {
                    int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
                    int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
                    Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
            }
            bool opaque = b.Blend == Rendering.BlendMode.Opaque;
            if (opaque != blendOff)
            {
                // Opaque layers replace what is under them: no read of the target per pixel.
                Rlgl.DrawRenderBatchActive();
                if (opaque)
                {
                    Rlgl.DisableColorBlend();
                }
                else
                {
                    Rlgl.EnableColorBlend();
                }
                blendOff = opaque;
            }
            var wanted = b.Blend == Rendering.BlendMode.Additive ? RlBlend.Additive : RlBlend.CustomSeparate;
            if (!opaque && blend != wanted)
            {
                Rlgl.DrawRenderBatchActive();
                if (wanted == RlBlend.CustomSeparate)
                {
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                }
                Rlgl.SetBlendMode(wanted);
                blend = wanted;
            }
            bool wantTone = b.ToneLevel > 0;
            if (wantTone != toneOn || (wantTone && b.ToneLevel != _currentTone))
            {
                Rlgl.DrawRenderBatchActive();
                if (wantTone)
                {
                    float level = b.ToneLevel;
                    Raylib_cs.Raylib.SetShaderValue(_tone, _toneLevelLoc, &level, ShaderUniformDataType.Float);
                    Raylib_cs.Raylib.BeginShaderMode(_tone);
                    _currentTone = level;
                }
                else
                {
                    Raylib_cs.Raylib.EndShaderMode();
                    _currentTone = -1;
                }
                toneOn = wantTone;
            }
            uint tex = TextureIdOf(b.Texture, out bool flip);
            EmitTriangles(verts.Slice(b.FirstVertex, b.VertexCount), tex, flip);
            _batches++;
        }
        Rlgl.DrawRenderBatchActive();
        if (blendOff)
        {
            Rlgl.EnableColorBlend();
        }
        if (toneOn)
        {
            Raylib_cs.Raylib.EndShaderMode();
        }
        if (scissor)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>
    /// Leave a target as it is when the list for it is the one drawn there last, over the same pictures (on by default;
    /// see <see cref="DrawnList"/>): a panel that did not change is not drawn again. Off draws every list.
    /// </summary>
    public bool KeepUnchangedTargets { get; set; } = true;

    /// <summary>Lists so far that were not drawn because their target already held their pixels.</summary>
    public long ListsKept { get; private set; }

    private static bool IsDestroyed(ITexture? texture) => texture is RenderTexture { IsDestroyed: true } or Texture2D { IsDestroyed: true };

    private static void EmitTriangles(ReadOnlySpan<DrawVertex> verts, uint texture, bool flipV)
    {
        for (int start = 0; start < verts.Length; start += ChunkVertices)
        {
            var chunk = verts.Slice(start, Math.Min(ChunkVertices, verts.Length - start));
            // Each batch is drawn on its own: raylib's padding of triangle runs between textures loses triangles.
            Rlgl.DrawRenderBatchActive();
            // rlBegin with a new mode resets the draw's texture, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (int i = 0; i < chunk.Length; i++)
            {
                ref readonly var v = ref chunk[i];
                uint c = v.Color;
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void ApplyPass(RenderTexture? target, ImageEffectPass pass)
    {
        if (!pass.Enabled)
        {
            return;
        }
        var compiled = Compile(pass);
        if (compiled is null)
        {
            return;
        }
        var src = TargetOf(target);
        MakePendingClear(src);
        var dst = TakeSpare(src.Width, src.Height, src.Format);
        foreach (var (name, value) in pass.Floats)
        {
            if (!compiled.Locations.TryGetValue(name, out int loc))
            {
                loc = Raylib_cs.Raylib.GetShaderLocation(compiled.Shader, name);
                compiled.Locations[name] = loc;
            }
            if (loc >= 0)
            {
                float v = value;
                Raylib_cs.Raylib.SetShaderValue(compiled.Shader, loc, &v, ShaderUniformDataType.Float);
            }
        }
        Raylib_cs.Raylib.BeginTextureMode(dst.ToRaylib());
        Rlgl.SetBlendFactorsSeparate(GlOne, 0, GlOne, 0, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
        Raylib_cs.Raylib.BeginShaderMode(compiled.Shader);
        var tex = src.ToRaylib().Texture;
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, src.Width, src.Height), Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        // The pass result becomes the target; the old framebuffer is kept for the next pass.
        Swap(target, src, dst);
    }

    private void Swap(RenderTexture? target, GpuTarget oldTarget, GpuTarget newTarget)
    {
        // The pass wrote the new one; the old one goes to the spares for other pictures.
        (oldTarget.Drawn, newTarget.Drawn) = (null, null);
        if (target is null)
        {
            _screen = newTarget;
        }
        else
        {
            target.Native = newTarget;
        }
        _spareTargets.Add(oldTarget);
    }

    private GpuTarget TakeSpare(int w, int h, RenderTextureFormat format)
    {
        for (int i = 0; i < _spareTargets.Count; i++)
        {
            var s = _spareTargets[i];
            if (s.Width == w && s.Height == h && s.Format == format)
            {
                _spareTargets.RemoveAt(i);
                return s;
            }
        }
        return CreateTarget(w, h, format);
    }

    private CompiledPass? Compile(ImageEffectPass pass)
    {
        if (_passes.TryGetValue(pass.FragmentShader, out var compiled))
        {
            return compiled;
        }
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, pass.FragmentShader);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn($"image pass '{pass.Name}' did not compile; it is skipped");
            compiled = null;
        }
        else
        {
            compiled = new CompiledPass(shader, new Dictionary<string, int>(StringComparer.Ordinal));
        }
        _passes[pass.FragmentShader] = compiled;
        return compiled;
    }

    public void ReadPixels(RenderTexture? target, Span<byte> rgba, bool bottomUp = false)
    {
        var t = TargetOf(target);
        MakePendingClear(t);
        int w = t.Width, h = t.Height, stride = w * 4;
        if (rgba.Length < stride * h)
        {
            throw new ArgumentException($"buffer holds {rgba.Length} bytes, the target needs {stride * h}", nameof(rgba));
        }
        if (bottomUp)
        {
            Read(t, w, h, rgba);
            return;
        }
        if (_staging.Length < stride * h)
        {
            _staging = GC.AllocateUninitializedArray<byte>(stride * h, pinned: true);
        }
        Read(t, w, h, _staging);
        // OpenGL gives the bottom row first.
        var staging = _staging.AsSpan();
        for (int y = 0; y < h; y++)
        {
            staging.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.Slice(y * stride, stride));
        }
    }

    /// <summary>
    /// Hands what is drawn to the rasteriser without waiting. The software rasteriser (llvmpipe) draws a frame only
    /// once it is flushed, and any read of a target waits for that target's drawing: flushed at the end of a frame and
    /// read back at the start of the next frame's drawing, the frame is drawn while the next one is simulated.
    /// </summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
    }

    private static void Read(GpuTarget t, int w, int h, Span<byte> into)
    {
        Rlgl.DrawRenderBatchActive();
        if (EngineHost.Current?.Profile is { } profile)
        {
            // Profiled frames tell the wait for the drawing apart from the read itself.
            long start = profile.Now();
            Gl.Finish();
            profile.Add("drawing", start);
        }
        Rlgl.EnableFramebuffer(t.Fbo);
        Gl.PixelStore(Gl.PackAlignment, 1);
        fixed (byte* p = into)
        {
            Gl.ReadPixels(0, 0, w, h, Gl.Rgba, Gl.UnsignedByte, p);
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Makes a clear that was put off because nothing was drawn after it.</summary>
    private static void MakePendingClear(GpuTarget t)
    {
        if (t.PendingClear is { } color)
        {
            t.PendingClear = null;
            t.Drawn = null;
            Raylib_cs.Raylib.BeginTextureMode(t.ToRaylib());
            Raylib_cs.Raylib.ClearBackground(ToRl(color));
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    private static RlColor ToRl(Color c)
    {
        uint v = c.ToRgba32();
        return new RlColor((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    private void Free(object native)
    {
        switch (native)
        {
            case GpuTexture t:
                // An id of an earlier window's context may name a live texture of this one.
                if (t.Owner == this)
                {
                    Rlgl.UnloadTexture(t.Id);
                }
                break;
            case GpuTarget g:
                Free(g);
                break;
        }
    }

    private static void Free(GpuTarget g)
    {
        Rlgl.UnloadFramebuffer(g.Fbo);
        Rlgl.UnloadTexture(g.Texture);
    }

    public void Dispose()
    {
        foreach (var s in _spareTargets)
        {
            Free(s);
        }
        _spareTargets.Clear();
        if (_screen is not null)
        {
            Free(_screen);
            _screen = null;
        }
        foreach (var p in _passes.Values)
        {
            if (p is not null)
            {
                Raylib_cs.Raylib.UnloadShader(p.Shader);
            }
        }
        _passes.Clear();
        Raylib_cs.Raylib.UnloadShader(_tone);
    }
}
