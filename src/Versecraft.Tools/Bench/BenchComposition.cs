/*
 * Sets up a repeatable scene for measuring rendering and moves it by time. The constructor creates
 * the camera, a scaled canvas and all objects under it, keeping each sprite's transform, start
 * point and motion in a list. Animate then places the sprites from that list for whatever time the
 * caller gives, while the lyrics are left to their reveal players. Rendering itself is not started
 * here.
 */
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Color = Versecraft.Engine.Rendering.Color;
using Image = Versecraft.Engine.UI.Image;
using Texture2D = Versecraft.Engine.Rendering.Texture2D;

namespace Versecraft.Tools.Bench;

/// <summary>
/// A typical frame of a lyrical video: a full-screen picture, a 50 % black layer, 300 alpha-blended
/// moving sprites and three lines of text with reveal effects, drawn by one camera into a render texture.
/// </summary>
public sealed class BenchComposition
{
    public const int SpriteCount = 300;

    /// <summary>
    /// Start stays fixed, so Animate computes from it instead of adding to the last position.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Start, Vector2 Velocity)> _sprites = new();

    /// <summary>
    /// With a null target, the size comes from the engine's screen.
    /// </summary>
    public BenchComposition(EngineHost engine, RenderTexture? target)
    {
        int w = target?.Width ?? engine.Screen.Width, h = target?.Height ?? engine.Screen.Height;
        var cameraObject = engine.CreateObject("bench-camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.TargetTexture = target;
        Camera.BackgroundColor = Color.Black;
        var canvasObject = engine.CreateObject("bench-canvas", ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0;
        // Lays the canvas out before ScaleFactor is read on the next line, after the scaler has
        // its settings.
        canvas.LayOut();
        // Pixels become canvas units: a 1080-pixel width at a scale of 1.5 is 720 units. Sprite
        // and text placement below uses these units.
        float cw = w / canvas.ScaleFactor, ch = h / canvas.ScaleFactor;

        var picture = Stretch(engine.CreateObject("picture", canvasObject, ui: true)).AddComponent<Image>();
        picture.Sprite = Sprite.Create(MakePicture(720, 1280), "picture");
        var black = Stretch(engine.CreateObject("black-layer", canvasObject, ui: true)).AddComponent<Image>();
        black.Color = new Color(0, 0, 0, 0.5f);

        var spriteTexture = Sprite.Create(GlowTexture.Make(64), "dot");
        // The fixed seed gives the same sprites on each run, so timings compare like with like.
        // Adding, removing or reordering a NextDouble call shifts every value drawn after it.
        var random = new Random(7);
        for (int i = 0; i < SpriteCount; i++)
        {
            var obj = engine.CreateObject($"sprite-{i}", canvasObject, ui: true);
            var rt = obj.RectTransform!;
            float size = 20 + (float)random.NextDouble() * 60;
            rt.SizeDelta = new Vector2(size, size);
            // Positions are relative to the centre: with cw at 720, X runs from -360 up to 360.
            var start = new Vector2((float)random.NextDouble() * cw - cw / 2, (float)random.NextDouble() * ch - ch / 2);
            rt.AnchoredPosition = start;
            var image = obj.AddComponent<Image>();
            image.Sprite = spriteTexture;
            // Alpha falls between 0.4 and 0.9, so every sprite has to be blended with what lies
            // behind it.
            image.Color = Color.FromHsv((float)random.NextDouble(), 0.6f, 1).WithAlpha(0.4f + (float)random.NextDouble() * 0.5f);
            // Each velocity part lies between -40 and 40, and Animate uses it as the reach of a
            // swing, not as units per second.
            _sprites.Add((rt, start, new Vector2((float)random.NextDouble() * 80 - 40, (float)random.NextDouble() * 80 - 40)));
        }

        string[] lines =
        [
            "<wave><rainb>Under the silver lights</rainb></wave>",
            "<wiggle a=0.5 f=0.5><fade>we keep on dancing slow</fade></wiggle>",
            "<bounce><speed 2>and the night <b>never</b> ends</speed></bounce>",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var obj = engine.CreateObject($"lyric-{i}", canvasObject, ui: true);
            var rt = obj.RectTransform!;
            rt.SizeDelta = new Vector2(cw * 0.9f, 90);
            // The lines sit at Y 110, 0 and -110. With boxes 90 high, that leaves 20 units between
            // them.
            rt.AnchoredPosition = new Vector2(0, 110 - i * 110);
            var text = obj.AddComponent<RichText>();
            text.FontSize = 52;
            text.Color = Color.White;
            text.Alignment = Engine.Text.TextAnchor.MiddleCenter;
            var player = obj.AddComponent<TextRevealPlayer>();
            player.CharactersPerSecond = 40;
            // Called last, once the text style and the reveal speed are set.
            player.ShowText(lines[i]);
        }
    }

    public Camera Camera { get; }

    /// <summary>Moves the sprites for the time given (they bounce around the screen).</summary>
    public void Animate(float time)
    {
        foreach (var (rect, start, velocity) in _sprites)
        {
            // The position depends only on the time passed in, so calls may skip or go back. The
            // start point also shifts the phase, which keeps sprites from swinging in step, and
            // each stays within 40 units of its start on either axis.
            rect.AnchoredPosition = start + new Vector2(MathF.Sin(time * 0.7f + start.X) * velocity.X, MathF.Cos(time * 0.9f + start.Y) * velocity.Y);
        }
    }

    private static SceneObject Stretch(SceneObject obj)
    {
        // Requires an object made with ui: true, as both callers do.
        obj.RectTransform!.Stretch();
        return obj;
    }

    /// <summary>A colourful picture standing in for a user photo.</summary>
    public static Texture2D MakePicture(int w, int h)
    {
        var t = new Texture2D(w, h, "picture");
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: x 2, y 1 at width 720 gives (720 + 2) * 4 =
                // 2888.
                int i = (y * w + x) * 4;
                // 128 plus or minus 127 stays within 1 to 255, so the cast to byte cannot wrap.
                px[i] = (byte)(128 + 127 * MathF.Sin(x * 0.013f));
                px[i + 1] = (byte)(128 + 127 * MathF.Sin(y * 0.009f + 1));
                px[i + 2] = (byte)(128 + 127 * MathF.Sin((x + y) * 0.007f + 2));
                px[i + 3] = 255;
            }
        }
        t.MarkChanged();
        return t;
    }
}
