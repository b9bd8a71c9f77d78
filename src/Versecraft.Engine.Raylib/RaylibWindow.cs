using System.Numerics;
using Raylib_cs;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// The desktop window: the host panel on the left, the virtual device screen scaled and letterboxed on the
/// right. The loop runs at the display's rate: <c>while (window.BeginFrame()) { host.RunFrame(); window.Present(); }</c>.
/// Escape raises <see cref="BackPressed"/>; F12 saves a screenshot; the title shows the frame rate and the frame
/// time (the work of a frame, from <see cref="BeginFrame"/> to the end of <see cref="Present"/>, without the wait for
/// the display's rate), which the log also gets every few seconds as an info line (<c>--verbose</c>).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static readonly RlColor PanelColor = new(36, 38, 46, 255);
    private static readonly RlColor Letterbox = new(0, 0, 0, 255);

    private const double TitleSeconds = 0.5;
    private const double LogSeconds = 5;

    private double _titleTime;
    private double _logTime;
    private double _frameStart = -1;
    private double _targetFrameSeconds;
    private FrameTimes _title;
    private FrameTimes _logged;
    private bool _screenshotRequested;
    private bool _open;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
        Events = new InputEventQueue(new WindowTime());
    }

    /// <summary>Seconds since the window opened, the clock of <see cref="Events"/>.</summary>
    private sealed class WindowTime : ITimeSource
    {
        public double Seconds => Raylib_cs.Raylib.GetTime();
    }

    /// <summary>
    /// Key presses and releases and mouse-button presses and releases with their times, read from the window's queue
    /// of key presses (a press released before the frame reads it is still one) and, for the buttons, from the poll's
    /// held state and the display server's raw presses (a click between two polls is still a press and a release), at
    /// every poll of the window's events. An event is given the middle of the span between the poll that found it and the one before, the
    /// nearest the window can tell (half a frame either way). <see cref="BeginFrame"/> makes them the frame's.
    /// </summary>
    public InputEventQueue Events { get; }

    private double _lastPoll = -1;

    private static readonly (KeyboardKey Raylib, Key Key)[] QueuedKeys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.F12, Key.Screenshot),
    ];

    private static readonly (MouseButton Raylib, PointerButton Button, int X)[] QueuedButtons =
        [(MouseButton.Left, PointerButton.Primary, 1), (MouseButton.Right, PointerButton.Secondary, 3)];

    // The display server's own count of button presses (null without one) and, per button, the clicks the poll missed.
    private X11RawButtons? _rawButtons;
    private readonly MissedClicks[] _missedClicks = [new(), new()];
    private readonly List<X11RawButtons.Press> _rawPresses = new();
    private long _beforePoll;

    // The keys the last poll found, in order: the window's key queue is read once, right after the poll.
    private readonly List<KeyboardKey> _polledKeys = new();

    /// <summary>Takes the events that the poll of the window's events (at the end of <see cref="Present"/>) found.</summary>
    private void TakeEvents()
    {
        double now = Raylib_cs.Raylib.GetTime();
        double at = _lastPoll < 0 ? now : (_lastPoll + now) / 2;
        _lastPoll = now;
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            _polledKeys.Add((KeyboardKey)code);
            foreach (var (raylibKey, key) in QueuedKeys)
            {
                if ((int)raylibKey == code)
                {
                    Events.Post(InputEvent.KeyPress(key, at));
                }
            }
        }
        foreach (var (raylibKey, key) in QueuedKeys)
        {
            if (Raylib_cs.Raylib.IsKeyReleased(raylibKey))
            {
                Events.Post(InputEvent.KeyRelease(key, at));
            }
        }
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        // Raw presses taken before this poll began were in the poll's reach: the poll saw each one or missed a click.
        _rawPresses.Clear();
        _rawButtons?.TakeBefore(_beforePoll, _rawPresses);
        bool inside = Raylib_cs.Raylib.IsCursorOnScreen();
        for (int i = 0; i < QueuedButtons.Length; i++)
        {
            var (raylibButton, button, x) = QueuedButtons[i];
            bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(raylibButton);
            bool released = Raylib_cs.Raylib.IsMouseButtonReleased(raylibButton);
            int missed = _rawButtons is null ? 0 : _missedClicks[i].Poll(_rawPresses.Count(p => p.Button == x), pressed, inside);
            // A release the poll saw came before any click it missed (the button was held till then); a press after.
            if (released)
            {
                Events.Post(InputEvent.ButtonRelease(button, at, mouse));
            }
            for (int c = 0; c < missed; c++)
            {
                Events.Post(InputEvent.ButtonPress(button, at, mouse));
                Events.Post(InputEvent.ButtonRelease(button, at, mouse));
            }
            if (pressed)
            {
                Events.Post(InputEvent.ButtonPress(button, at, mouse));
            }
        }
    }

    /// <summary>The pointer-button changes of this frame, in order (<see cref="Events"/>), as the input of a frame gets them.</summary>
    /// <param name="state">The frame's input.</param>
    /// <param name="toSource">A window point in the source's pixels, or null when it falls outside the source.</param>
    /// <param name="secondary">Whether the right button's changes are the source's too.</param>
    public void AddButtonEvents(InputState state, Func<Vector2, Vector2?> toSource, bool secondary)
    {
        foreach (var e in Events.Frame)
        {
            if (e.Button is { } button && (secondary || button == PointerButton.Primary))
            {
                var at = e.Position is { } p ? toSource(p) : null;
                state.AddButtonEvent(new ButtonEvent(button, e.Kind == InputEventKind.ButtonDown, at, e.Time));
            }
        }
    }

    public WindowOptions Options { get; }

    public RaylibRenderer Renderer { get; private set; } = null!;

    /// <summary>The device screen's size as last drawn (the options' size before the first frame).</summary>
    public int ScreenWidth => Renderer.Screen?.Width ?? Options.ScreenWidth;

    public int ScreenHeight => Renderer.Screen?.Height ?? Options.ScreenHeight;

    private bool _focused = true;
    private bool _minimized;

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The window was minimized (true) or restored (false): the app going to the background and back.</summary>
    public event Action<bool>? MinimizedChanged;

    /// <summary>Escape: the device's back key.</summary>
    public event Action? BackPressed;

    /// <summary>Files dragged from a file manager and dropped on the window, whole paths.</summary>
    public event Action<string[]>? FilesDropped;

    /// <summary>Draws the host panel into its rectangle (window pixels) inside <see cref="Present"/>.</summary>
    public Action<RectF>? DrawPanel { get; set; }

    /// <summary>
    /// A render texture the engine draws the host panel into (a camera and canvas of its own); shown at the
    /// panel's top-left, scaled down to fit the panel when it is larger (see <see cref="WindowToPanel"/>).
    /// </summary>
    public RenderTexture? PanelTexture
    {
        get => _panelTexture;
        set
        {
            _panelTexture = value;
            FitAutoSizedWidth();
        }
    }

    private RenderTexture? _panelTexture;
    private bool _autoSized;

    /// <summary>The mouse in window pixels.</summary>
    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float MouseWheel => Raylib_cs.Raylib.GetMouseWheelMove();

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool IsMouseDown(int button) => Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)button);

    public bool IsMousePressed(int button) => Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)button);

    public bool IsMouseReleased(int button) => Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)button);

    public bool ShiftDown => Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);

    public bool ControlDown => Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);

    public bool AltDown => Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Backspace, Enter and Tab pressed this frame (text fields of the panel).</summary>
    public bool BackspacePressed => KeyWentDown(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);

    public bool EnterPressed => KeyWentDown(KeyboardKey.Enter);

    /// <summary>Space, the arrow keys (held arrows repeat) and letter keys pressed this frame (the panel's lyrics timing).</summary>
    public bool SpacePressed => KeyWentDown(KeyboardKey.Space);

    public bool LeftPressed => KeyWentDown(KeyboardKey.Left) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Left);

    public bool RightPressed => KeyWentDown(KeyboardKey.Right) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Right);

    /// <summary>The letter key <paramref name="letter"/> ('A' to 'Z') went down this frame.</summary>
    public bool LetterPressed(char letter) =>
        char.IsAsciiLetter(letter) && KeyWentDown(KeyboardKey.A + (char.ToUpperInvariant(letter) - 'A'));

    /// <summary>Characters typed this frame (for text fields of the panel), in order.</summary>
    public string TypedText()
    {
        var sb = new System.Text.StringBuilder();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            sb.Append(char.ConvertFromUtf32(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Window pixels a unit of the panel and of the window's own sizes: <see cref="WindowOptions.Scale"/>, else the
    /// display's scale (1 when it reports none). A panel texture made at this scale is shown pixel for pixel.
    /// </summary>
    public float UiScale { get; private set; } = 1;

    /// <summary>The panel's width in window pixels at <see cref="UiScale"/>.</summary>
    private float PanelWidth => Options.PanelWidth * UiScale;

    /// <summary>The display's scale, in quarters from 1 to 4 (1 when it reports none).</summary>
    private static float DisplayScale()
    {
        var dpi = Raylib_cs.Raylib.GetWindowScaleDPI();
        float scale = MathF.Max(dpi.X, dpi.Y);
        return float.IsFinite(scale) && scale >= 1 ? MathF.Min(MathF.Round(scale * 4) / 4, 4) : 1;
    }

    /// <summary>Where <see cref="PanelTexture"/> is shown: scaled to fit the panel, at its top-left.</summary>
    public RectF PanelDisplayRect
    {
        get
        {
            var panel = PanelRect;
            if (PanelTexture is not { } t)
            {
                return panel;
            }
            float scale = MathF.Min(panel.Width / t.Width, panel.Height / t.Height);
            return new RectF(panel.X, panel.Y, t.Width * scale, t.Height * scale);
        }
    }

    /// <summary>A window point in the pixels of <see cref="PanelTexture"/> (or of the panel when there is none).</summary>
    public Vector2 WindowToPanel(Vector2 p)
    {
        var shown = PanelDisplayRect;
        if (PanelTexture is not { } t || shown.Width <= 0)
        {
            return p - shown.Min;
        }
        return (p - shown.Min) * (t.Width / shown.Width);
    }

    /// <summary>Path of the last screenshot saved (F12 or <see cref="RequestScreenshot"/>).</summary>
    public string? LastScreenshot { get; private set; }

    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised with the reason when a screenshot could not be saved.</summary>
    public event Action<string>? ScreenshotFailed;

    public static RaylibWindow Open(WindowOptions options)
    {
        var window = new RaylibWindow(options);
        window.OpenNative();
        return window;
    }

    private void OpenNative()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Options.Hidden)
        {
            flags = ConfigFlags.HiddenWindow;
        }
        Raylib_cs.Raylib.SetConfigFlags(flags);
        int w = Options.WindowWidth, h = Options.WindowHeight;
        if (Options.Hidden)
        {
            w = Math.Max(w, 64);
            h = Math.Max(h, 64);
        }
        RendererThreads.Apply();
        if (!XDisplayWait.Ready())
        {
            throw new InvalidOperationException("the window could not be opened: the display refused every connection");
        }
        Raylib_cs.Raylib.InitWindow(Math.Max(w, 320), Math.Max(h, 240), Options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        _open = true;
        UiScale = Options.Scale ?? DisplayScale();
        if (!Options.Hidden && (Options.WindowWidth == 0 || Options.WindowHeight == 0))
        {
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            int mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
            int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
            int height = Math.Clamp(mh - 120, 480, Math.Max(480, (int)(1200 * UiScale)));
            int width = Math.Min(mw - 40, (int)(PanelWidth + height * Options.ScreenWidth / Options.ScreenHeight + 24 * UiScale));
            Raylib_cs.Raylib.SetWindowSize(width, height);
            Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - width) / 2), Math.Max(0, (mh - height) / 2));
            _autoSized = true;
        }
        Raylib_cs.Raylib.SetWindowMinSize((int)(480 * UiScale), (int)(320 * UiScale));
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        int rate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        // The window paces itself (Present), so that the time a frame takes is known apart from the wait.
        Raylib_cs.Raylib.SetTargetFPS(0);
        _targetFrameSeconds = Options.Uncapped ? 0 : 1.0 / (rate is >= 24 and <= 360 ? rate : 60);
        Renderer = new RaylibRenderer();
        Log.Info($"window open; OpenGL {Renderer.GlVersion} on {Renderer.GlRenderer}");
        if (!Options.Hidden)
        {
            _rawButtons = X11RawButtons.Start();
        }
    }

    // The keys that went down since the last frame, in order, each as often as it went down (the window's queue).
    private readonly List<KeyboardKey> _keyPresses = new();

    /// <summary>
    /// How often <paramref name="key"/> went down since the last frame: every press counts, however short, from the
    /// window's key queue (a press and release inside one frame leave no held state to see).
    /// </summary>
    public int KeyPresses(KeyboardKey key)
    {
        int n = 0;
        foreach (var k in _keyPresses)
        {
            n += k == key ? 1 : 0;
        }
        return n > 0 ? n : Raylib_cs.Raylib.IsKeyPressed(key) ? 1 : 0;
    }

    /// <summary>The key went down since the last frame (see <see cref="KeyPresses"/>).</summary>
    public bool KeyWentDown(KeyboardKey key) => KeyPresses(key) > 0;

    /// <summary>Starts a frame: handles keys and tells whether the window should stay open.</summary>
    public bool BeginFrame()
    {
        _frameStart = Raylib_cs.Raylib.GetTime();
        // The keys the last poll of the window's events found (at the end of the last frame) are this frame's.
        _keyPresses.Clear();
        _keyPresses.AddRange(_polledKeys);
        _polledKeys.Clear();
        Events.NextFrame();
        if (Raylib_cs.Raylib.WindowShouldClose())
        {
            return false;
        }
        if (!Options.Hidden)
        {
            bool focused = Raylib_cs.Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                FocusChanged?.Invoke(focused);
            }
            bool minimized = Raylib_cs.Raylib.IsWindowMinimized();
            if (minimized != _minimized)
            {
                _minimized = minimized;
                MinimizedChanged?.Invoke(minimized);
            }
        }
        if (KeyWentDown(KeyboardKey.Escape))
        {
            BackPressed?.Invoke();
        }
        if (Raylib_cs.Raylib.IsFileDropped())
        {
            var dropped = Raylib_cs.Raylib.GetDroppedFiles();
            if (dropped.Length > 0)
            {
                FilesDropped?.Invoke(dropped);
            }
        }
        if (KeyWentDown(KeyboardKey.F12))
        {
            _screenshotRequested = true;
        }
        return true;
    }

    public void RequestScreenshot() => _screenshotRequested = true;

    /// <summary>Puts text on the desktop's clipboard.</summary>
    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    /// <summary>Whether the next <see cref="Present"/> saves a screenshot (F12 or <see cref="RequestScreenshot"/>).</summary>
    public bool ScreenshotPending => _screenshotRequested;

    /// <summary>
    /// The window's panel rectangle, in window pixels: no wider than <see cref="PanelTexture"/> shown at the window's
    /// height, so that the panel fills its column and the preview takes the rest.
    /// </summary>
    public RectF PanelRect
    {
        get
        {
            float ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
            return new RectF(0, 0, PanelColumnWidth(PanelWidth, ww, wh, PanelTexture is { } t ? (t.Width, t.Height) : null), wh);
        }
    }

    /// <summary>
    /// A window the program sized itself is narrowed, once the panel's texture is known, to the panel column shown at
    /// the window's height beside the device screen, so no blank band is left between them.
    /// </summary>
    private void FitAutoSizedWidth()
    {
        if (!_autoSized || !_open || _panelTexture is not { } t)
        {
            return;
        }
        _autoSized = false;
        int height = Raylib_cs.Raylib.GetScreenHeight();
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        float column = PanelColumnWidth(PanelWidth, mw, height, (t.Width, t.Height));
        int width = Math.Min(mw - 40, (int)MathF.Ceiling(column) + height * Options.ScreenWidth / Options.ScreenHeight + (int)(24 * UiScale));
        Raylib_cs.Raylib.SetWindowSize(width, height);
        Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - width) / 2), Math.Max(0, (mh - height) / 2));
    }

    /// <summary>The panel column's width: the configured width, cut to the window and to the texture's width at the window's height.</summary>
    public static float PanelColumnWidth(float panelWidth, float windowWidth, float windowHeight, (int Width, int Height)? texture)
    {
        float width = Math.Min(panelWidth, windowWidth);
        if (texture is { Width: > 0, Height: > 0 } t)
        {
            width = Math.Min(width, MathF.Ceiling(windowHeight * t.Width / t.Height));
        }
        return Math.Max(0, width);
    }

    /// <summary>Where the device screen is shown, letterboxed in the right part of the window.</summary>
    public RectF ScreenRect
    {
        get
        {
            float ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
            var area = new RectF(PanelRect.Width, 0, Math.Max(1, ww - PanelRect.Width), wh);
            float scale = MathF.Min(area.Width / ScreenWidth, area.Height / ScreenHeight);
            float w = ScreenWidth * scale, h = ScreenHeight * scale;
            return new RectF(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
        }
    }

    /// <summary>A window point (mouse) in device-screen pixels; outside the screen it falls beyond 0..size.</summary>
    public Vector2 WindowToScreen(Vector2 p)
    {
        var r = ScreenRect;
        return new Vector2((p.X - r.X) / r.Width * ScreenWidth, (p.Y - r.Y) / r.Height * ScreenHeight);
    }

    /// <summary>Shows the device screen and the panel, swaps buffers, saves a pending screenshot.</summary>
    public void Present()
    {
        double presentStart = Raylib_cs.Raylib.GetTime();
        // Before the window's framebuffer is bound: a put-off clear of either is made into its own target.
        var shownScreen = Renderer.ScreenToShow();
        var panelTarget = PanelTexture is { IsDestroyed: false } panelTexture ? Renderer.TargetTextureOf(panelTexture) : null;
        Raylib_cs.Raylib.BeginDrawing();
        // The clear is the letterbox: a clear costs far less than a drawn rectangle when the rasteriser is the CPU,
        // and the device screen (which may hold translucent pixels) still lands on black.
        Raylib_cs.Raylib.ClearBackground(Letterbox);
        var panel = PanelRect;
        Raylib_cs.Raylib.DrawRectangle(0, 0, (int)panel.Width, (int)panel.Height, PanelColor);
        if (panelTarget is not null)
        {
            var tex = panelTarget.ToRaylib().Texture;
            var shown = PanelDisplayRect;
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            // OpenGL keeps the texture bottom-up, hence the flipped source.
            Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, panelTarget.Width, -panelTarget.Height),
                new Rectangle(shown.X, shown.Y, shown.Width, shown.Height), Vector2.Zero, 0, RlColor.White);
        }
        if (DrawPanel is { } draw)
        {
            draw(panel);
        }
        else if (PanelTexture is null)
        {
            Raylib_cs.Raylib.DrawText("Host panel", 20, 20, 24, new RlColor(220, 220, 230, 255));
        }
        var r = ScreenRect;
        if (shownScreen is { } screen)
        {
            var tex = screen.ToRaylib().Texture;
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, screen.Width, -screen.Height),
                new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, RlColor.White);
        }
        _beforePoll = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        TakeEvents();
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            SaveScreenshot();
        }
        double now = Raylib_cs.Raylib.GetTime();
        if (_frameStart >= 0)
        {
            LastFrameSeconds = now - _frameStart;
            LastPresentSeconds = now - presentStart;
            _title.Add(LastFrameSeconds, LastPresentSeconds);
            _logged.Add(LastFrameSeconds, LastPresentSeconds);
        }
        if (Options.FiguresInTitle && now - _titleTime >= TitleSeconds)
        {
            _titleTime = now;
            Raylib_cs.Raylib.SetWindowTitle($"{Options.Title} — {Raylib_cs.Raylib.GetFPS()} fps, {_title.MeanFrameMs:0.0} ms a frame");
            _title = default;
        }
        if (!Options.Hidden && now - _logTime >= LogSeconds)
        {
            if (_logged.Count > 0)
            {
                Log.Info($"window: {_logged.Count / (now - _logTime):0} fps, {_logged.MeanFrameMs:0.0} ms a frame (at most {_logged.MaxFrameMs:0.0}), {_logged.MeanPresentMs:0.0} ms of it showing the window");
            }
            _logTime = now;
            _logged = default;
        }
        if (_frameStart >= 0 && _targetFrameSeconds > 0 && LastFrameSeconds < _targetFrameSeconds)
        {
            Raylib_cs.Raylib.WaitTime(_targetFrameSeconds - LastFrameSeconds);
        }
    }

    /// <summary>The work of the last frame in seconds: from <see cref="BeginFrame"/> to the end of <see cref="Present"/>, without the wait.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>The part of <see cref="LastFrameSeconds"/> spent in <see cref="Present"/> (showing the window and swapping).</summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>Frame times summed over a span, for the title and the log.</summary>
    private struct FrameTimes
    {
        public int Count;
        private double _frames, _presents, _max;

        public void Add(double frame, double present)
        {
            Count++;
            _frames += frame;
            _presents += present;
            _max = Math.Max(_max, frame);
        }

        public readonly double MeanFrameMs => Count == 0 ? 0 : _frames / Count * 1000;
        public readonly double MeanPresentMs => Count == 0 ? 0 : _presents / Count * 1000;
        public readonly double MaxFrameMs => _max * 1000;
    }

    private void SaveScreenshot()
    {
        try
        {
            Directory.CreateDirectory(Options.ScreenshotDirectory);
            string path = Path.GetFullPath(Path.Combine(Options.ScreenshotDirectory, $"versecraft-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            bool ok = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (ok)
            {
                LastScreenshot = path;
                Log.Info($"screenshot saved: {path}");
                ScreenshotSaved?.Invoke(path);
            }
            else
            {
                Log.Warn($"screenshot could not be written to {path}");
                ScreenshotFailed?.Invoke($"it could not be written to {path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"screenshot failed: {ex.Message}");
            ScreenshotFailed?.Invoke(ex.Message);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        _rawButtons?.Dispose();
        Renderer?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
