/*
 * Renders a contact sheet of the video effects and saves it as an image. Run opens a hidden window
 * for its renderer, calls Draw and writes the returned pixels. Draw gives each cell its own
 * camera, canvas and render texture, attaches one effect to that camera, and shows the texture on
 * a larger sheet canvas with a label. The engine then runs a fixed number of frames before the
 * sheet is read back.
 */
using System.Numerics;
using Versecraft.Content.Demo.Pictures;
using Versecraft.Engine;
using Versecraft.Engine.Raylib;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Color = Versecraft.Engine.Rendering.Color;

namespace Versecraft.Desktop.Effects;

/// <summary>
/// <c>effects sheet</c>: every stock video effect applied to one demo frame, side by side with the original and
/// labelled with its key, drawn on a hidden window and saved as one picture.
/// </summary>
public static class EffectSheet
{
    public const int CellWidth = 320;
    public const int CellHeight = 240;
    private const int Columns = 4;
    private const int Gap = 8;
    private const int Label = 30;

    /// <summary>Seconds of effect time drawn (animated effects are mid-way through their motion).</summary>
    public const double At = 1.0;

    public static int Run(string outPath, TextWriter output)
    {
        RaylibWindow window;
        try
        {
            // The window can be tiny because the drawing goes to render textures, whose size does
            // not depend on it.
            window = RaylibWindow.Open(new WindowOptions { Hidden = true, WindowWidth = 64, WindowHeight = 64 });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"No window for drawing: {ex.Message}");
            return 1;
        }
        using (window)
        {
            var pixels = Draw(window.Renderer, out int w, out int h);
            if (!ImageFile.Write(outPath, w, h, pixels))
            {
                Console.Error.WriteLine($"Could not write '{outPath}'.");
                return 1;
            }
            output.WriteLine($"Saved {VideoEffectLibrary.Entries.Count} effects and the original ({w}x{h}) to {Path.GetFullPath(outPath)}");
            return 0;
        }
    }

    /// <summary>Draws the sheet and returns its pixels (RGBA, top row first).</summary>
    public static byte[] Draw(IRenderer renderer, out int width, out int height)
    {
        ModuleComponents.RegisterDefaults();
        // The extra cell is the untouched original at index 0.
        int cells = VideoEffectLibrary.Entries.Count + 1;
        // Integer division rounded up: 9 cells give (9 + 3) / 4 = 3 rows.
        int rows = (cells + Columns - 1) / Columns;
        // Gaps surround the cells as well as separate them, hence one more gap than columns: 4 *
        // 320 + 5 * 8 = 1320. Three rows give a height of 3 * 270 + 4 * 8 = 842.
        width = Columns * CellWidth + (Columns + 1) * Gap;
        height = rows * (CellHeight + Label) + (rows + 1) * Gap;
        using var engine = new EngineHost(new FixedStepClock(30), new HostOptions { ScreenWidth = width, ScreenHeight = height });
        RenderSystem.Install(engine, renderer);
        var frame = DemoFrame.SunsetHills(CellWidth, CellHeight);
        var sheetTarget = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32, "effect-sheet");
        // The sheet shows textures that the cell cameras fill, so its depth of 10 sets it apart
        // from their 0 in the camera order.
        var sheetCanvas = CanvasOn(engine, "sheet", sheetTarget, depth: 10, new Color(0.12f, 0.12f, 0.14f, 1));
        var targets = new List<RenderTexture> { sheetTarget };
        for (int i = 0; i < cells; i++)
        {
            var cellTarget = new RenderTexture(CellWidth, CellHeight, 0, RenderTextureFormat.ARGB32, $"effect-cell-{i}");
            targets.Add(cellTarget);
            var cellCanvas = CanvasOn(engine, $"cell-{i}", cellTarget, depth: 0, Color.Black);
            Place(engine, "frame", cellCanvas, 0, 0, CellWidth, CellHeight).AddComponent<RawImage>().Texture = frame;
            string title = "Original";
            // Entries are shifted by one against cells, so cell 1 shows entry 0. The effect goes
            // on the cell's camera object, not on the picture, and thus stays within that cell's
            // texture.
            if (i > 0)
            {
                var entry = VideoEffectLibrary.Entries[i - 1];
                var camera = cellCanvas.GetComponent<Canvas>()!.WorldCamera!;
                VideoEffectLibrary.Attach(camera.SceneObject, entry.Type.FullName!);
                title = $"{entry.Title} ({entry.Key})";
            }
            int col = i % Columns, row = i / Columns;
            // Measured from the sheet's top left. Cell 5 is column 1, row 1: x = 8 + 328 = 336 and
            // y = 8 + 278 = 286.
            float x = Gap + col * (CellWidth + Gap), y = Gap + row * (CellHeight + Label + Gap);
            Place(engine, $"shown-{i}", sheetCanvas, x, y, CellWidth, CellHeight).AddComponent<RawImage>().Texture = cellTarget;
            var label = Place(engine, $"label-{i}", sheetCanvas, x, y + CellHeight, CellWidth, Label).AddComponent<Text>();
            label.Text = title;
            label.FontSize = 20;
            label.Color = Color.White;
            label.Alignment = Engine.Text.TextAnchor.MiddleCenter;
        }
        // The 30 must match the rate given to FixedStepClock above; with At at 1.0 this runs 31
        // frames.
        long frames = (long)Math.Round(At * 30) + 1;
        for (long f = 0; f < frames; f++)
        {
            engine.RunFrame();
        }
        var pixels = new byte[width * height * 4];
        // Must happen before the targets are destroyed below; the buffer holds four bytes per
        // pixel.
        renderer.ReadPixels(sheetTarget, pixels);
        foreach (var t in targets)
        {
            t.Destroy();
        }
        return pixels;
    }

    /// <summary>
    /// Returns the canvas object; the camera remains reachable through the canvas's WorldCamera,
    /// which is how Draw finds where to attach an effect.
    /// </summary>
    private static SceneObject CanvasOn(EngineHost engine, string name, RenderTexture target, float depth, Color background)
    {
        var cameraObject = engine.CreateObject(name + "-camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.Depth = depth;
        camera.BackgroundColor = background;
        var canvasObject = engine.CreateObject(name + "-canvas", ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvasObject;
    }

    /// <summary>
    /// Takes x and y from the parent's top left corner with y growing downwards. Anchors and pivot
    /// are all set to that corner, and y is negated because the rect's own axis points up: y = 286
    /// becomes -286.
    /// </summary>
    private static SceneObject Place(EngineHost engine, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = engine.CreateObject(name, parent, ui: true);
        var rt = obj.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return obj;
    }
}
