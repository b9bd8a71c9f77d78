using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>The control panel beside the preview: the host app's buttons and sliders, and the log of host calls.</summary>
/// <remarks>
/// Built from the engine's own UI on a canvas that a camera of its own draws into <see cref="Texture"/>; the
/// window shows that texture in its left part and feeds its pointer to <see cref="PanelInputFilter"/>.
/// </remarks>
public sealed partial class HostPanel : Component
{
    /// <summary>The width of each of the panel's two columns, which its rows of controls fill.</summary>
    public const int Width = 420;

    /// <summary>The panel's texture: two columns side by side.</summary>
    public const int TextureWidth = 2 * Width;
    public const int Height = 940;

    /// <summary>Where the export's card may start, from the panel's top (negative): below Replay and Back, over the
    /// status line and the host-call log, so that it never covers a control.</summary>
    public float ExportCardTop { get; private set; } = -(Height - 170);

    /// <summary>Where the export's card goes: the right column.</summary>
    public SceneObject? ExportCardParent => SharedColumn;
    public const int PanelLayer = 30;

    /// <summary>The name scripts give the panel's input ("target": "panel").</summary>
    public const string InputTarget = "panel";

    private DesktopHostApp? _host;
    private Text? _log;
    private Text? _status;
    private int _seenVersion = -1;
    private int _logLineCount = 24;

    /// <summary>Characters of a log line that fit the log box's width.</summary>
    private const int LogLineChars = 48;

    /// <summary>Pixels of <see cref="Texture"/> a unit of the panel's layout: 1, or a high-density display's scale.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The texture the panel is drawn into: <see cref="TextureWidth"/> × <see cref="Height"/> units at <see cref="Scale"/>.</summary>
    [Runtime] public RenderTexture? Texture;

    [Runtime] public Canvas? PanelCanvas;

    public static bool PanelInputFilter(Canvas canvas) => canvas.SceneObject.Layer == PanelLayer;

    /// <summary>Builds the panel as objects kept across scene loads.</summary>
    /// <param name="engine">The engine the panel lives in.</param>
    /// <param name="host">The desktop host whose footer and call log the panel shows.</param>
    /// <param name="library">What the lyrics section offers; by default the pack and own files of the user's data folder.</param>
    /// <param name="timingKeys">The keys of the "Time lyrics" mode (the window's keyboard); without them only clicks time lyrics.</param>
    /// <param name="scale">Pixels of the panel's texture a unit of its layout (a high-density display's scale); sizes and fonts follow it.</param>
    public static HostPanel Create(EngineHost engine, DesktopHostApp host, LyricsLibrary? library = null, ITimingKeySource? timingKeys = null, float scale = 1)
    {
        var root = engine.CreateObject("DesktopHostPanel");
        engine.DontDestroyOnLoad(root);
        var panel = root.AddComponent<HostPanel>();
        panel._host = host;
        panel.Scale = float.IsFinite(scale) ? Math.Clamp(scale, 1, 4) : 1;
        // The module's back (the Back button of the preview, Escape) asks the host to leave the project.
        host.On("backToMain", _ => panel.BackToStart());
        // After an export the host's share screen leads back to the project: it plays again in its aspect.
        host.On("hideUIWhenRecord", _ => panel.RememberExported());
        host.On("LoadVideo", _ => panel._replayAfterExport = panel._exportedAgain is not null);
        panel.Library = library ?? (engine.Services.GetOrNull<AppFolders>() is { } folders ? LyricsLibrary.ForFolders(folders) : null);
        panel.Projects = panel.Library is { } lib ? new ProjectDrafts(Path.Combine(lib.OwnFolder, "projects")) : null;
        panel.Build(engine, root);
        // The timing mode covers the pages' column; the shared controls stay in sight beside it.
        panel.Timing = LyricsTimingView.Create(panel.PagesColumn!, panel, timingKeys);
        // "Open…" without the desktop's chooser: a browser over the pages' column.
        panel.BuildBrowser(panel.PagesColumn!);
        return panel;
    }

    /// <summary>The "Time lyrics" mode, drawn over the panel while it is open.</summary>
    [Runtime] public LyricsTimingView? Timing;

    /// <summary>The pages of the content kinds, in tab order (see <see cref="PanelPages"/>).</summary>
    public IReadOnlyList<PanelPage> Pages => _kindPages;

    private readonly List<PanelPage> _kindPages = PanelPages.Create();

    /// <summary>The page of type <typeparamref name="T"/>.</summary>
    public T Page<T>() where T : PanelPage => _kindPages.OfType<T>().First();

    /// <summary>The page of the first kind of the registry (the lyrics): the host's start, where Back leads.</summary>
    public PanelPage HomePage => _kindPages[0];

    /// <summary>The page of a content kind, or null when the panel has none for it.</summary>
    public PanelPage? PageOf(ContentKind kind) => _kindPages.FirstOrDefault(p => p.Kind == kind);

    /// <summary>The layout kit every page of the panel builds with.</summary>
    public PanelLayout Kit { get; } = new(Width);

    /// <summary>Loads the chosen song, lyrics file and template.</summary>
    public void PlayChosen() => Page<LyricsPage>().PlayChosen();

    /// <summary>Makes a lyrics file (a new one joins the library) the lyrics choice and plays the video with it.</summary>
    public void UseLyrics(string path) => Page<LyricsPage>().UseLyrics(path);

    /// <summary>A short toast of the desktop host.</summary>
    public void Toast(string text) => _host?.ShowShortToast(text);

    /// <summary>A line in the panel's log of host calls.</summary>
    public void Note(string text) => _host?.Note(text);

    /// <summary>The templates, songs and lyrics files of the lyrics section.</summary>
    [Runtime] public LyricsLibrary? Library;

    /// <summary>The chosen song and lyrics file (indices into <see cref="Library"/>), which every kind's page plays.</summary>
    [Runtime] public int SelectedSong, SelectedLyrics;

    /// <summary>The chosen filter of pictures (0: the scene's default), of slideshows, pictures behind the lyrics and stories.</summary>
    [Runtime] public int SelectedFilter;

    /// <summary>The chosen filter's bundle, or empty for the default filter.</summary>
    public string FilterPath => Library is { } lib && SelectedFilter > 0 && SelectedFilter <= lib.Filters.Count ? lib.Filters[SelectedFilter - 1].Path : string.Empty;

    /// <summary>The host's cropping of pictures for the lyrics (and its answer to AskForCrop).</summary>
    [Runtime] public PictureCrops? Crops;

    /// <summary>Switches the aspect; the project's page then does what its kind needs for the new aspect.</summary>
    public void SwitchAspect(string aspect)
    {
        AspectStep(ExportController.instance?.CurrentSelectedSize ?? -1, aspect);
        Send("VideoSizeSelector", "PreviewLoader", aspect);
        Send("EditTextManager", "GenerateRenderTexture", aspect);
        if (ExportController.instance is { } record)
        {
            PageOf(record.Kind)?.AspectSwitched(aspect);
        }
    }

    /// <summary>
    /// Before a project of another kind starts, the module drops the one it holds, as the host app goes back to its
    /// start between two projects: a new load alone leaves the old kind's flags set (a lyrics video played after a
    /// video edit would export the video). The aspect shown stays.
    /// </summary>
    internal void LeaveOtherProject(ContentKind next)
    {
        if (ExportController.instance is not { } record || record.Kind == next || PageOf(record.Kind) is { LeftByNextLoad: true })
        {
            return;
        }
        int aspect = record.CurrentSelectedSize;
        Send("SettingController", "OnBackToStopAudio");
        // The reset brings the square back.
        if (aspect != Aspects.Square)
        {
            Send("VideoSizeSelector", "PreviewLoader", aspect.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Back to the host's start state: the module drops the project, then the last choices play again in the aspect
    /// shown before (the module's own reset would bring the next project back in square).
    /// </summary>
    public void BackToStart()
    {
        int aspect = ExportController.instance?.CurrentSelectedSize ?? 0;
        Send("SettingController", "OnBackToStopAudio");
        _host?.Note("Back: the last choices again");
        HomePage.PlayIn(aspect);
    }

    /// <summary>
    /// Files dropped on the window: each song, lyrics file or .bundle joins the library and becomes the choice of its
    /// row; other files are named in a toast. With nothing to choose from before, the video plays once all three are in.
    /// </summary>
    public void AddDropped(IReadOnlyList<string> paths)
    {
        if (Library is not { } lib)
        {
            return;
        }
        bool couldPlay = lib.CanPlay;
        var refused = new List<string>();
        foreach (var path in paths)
        {
            if (!File.Exists(path) || !lib.Accepts(path))
            {
                refused.Add(System.IO.Path.GetFileName(path));
                continue;
            }
            // Kept in the user's own folder, the file is offered again at the next start.
            string kept = lib.Keep(path, out var note);
            if (note is not null)
            {
                _host?.Note(note);
            }
            var added = lib.Add(kept)!.Value;
            // A dropped picture joins the slideshow and the pictures behind the lyrics; other files are a page's choice.
            foreach (var page in _kindPages)
            {
                page.Added(added.List, added.Index);
            }
            _host?.Note("Added " + kept);
        }
        if (refused.Count > 0)
        {
            _host?.ShowShortToast("Not a song, a lyrics file (.json, .lrc, .srt, .vtt, .txt), a picture, a video or a .bundle: " + string.Join(", ", refused));
        }
        ShowChoices();
        if (!couldPlay && lib.CanPlay)
        {
            PlayChosen();
        }
    }

    /// <summary>Shows every page's choices again.</summary>
    public void ShowChoices() => Kit.ShowChoices();

    private void Send(string receiver, string method, string arg = "") => Engine.Messages.Send(receiver, method, arg);


    private void Build(EngineHost engine, SceneObject root)
    {
        Texture = new RenderTexture((int)MathF.Round(TextureWidth * Scale), (int)MathF.Round(Height * Scale), 0, RenderTextureFormat.ARGB32, "Host panel");
        var camObj = engine.CreateObject("PanelCamera", root);
        var camera = camObj.AddComponent<Camera>();
        camera.TargetTexture = Texture;
        camera.CullingMask = 1 << PanelLayer;
        camera.BackgroundColor = Ink;
        camera.Depth = 100;

        var canvas = engine.CreateObject("PanelCanvas", root, ui: true);
        canvas.Layer = PanelLayer;
        PanelCanvas = canvas.AddComponent<Canvas>();
        PanelCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        PanelCanvas.WorldCamera = camera;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(TextureWidth, Height);
        Gradient(Fill("Background", canvas), Color.FromBytes(30, 26, 46), Color.FromBytes(16, 16, 24));

        // Two columns of the same width: the kinds' pages with the host-call log under them, and the controls that
        // every kind shares.
        var ui = Column("PagesColumn", canvas, 0);
        var shared = Column("SharedColumn", canvas, 1);
        Paint(Rect("Divider", shared, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1, -32)), new Color(1, 1, 1, 0.08f));
        PagesColumn = ui;
        SharedColumn = shared;

        var title = Rect("Title", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 48));
        Label(title, "Versecraft", 36, TextMain, TextAnchor.MiddleLeft);
        var sub = Rect("Subtitle", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(-48, 28));
        Label(sub, "Desktop host · the app around the engine", 16, TextDim, TextAnchor.MiddleLeft);
        // Files and projects: Ctrl+O, Ctrl+S.
        Kit.Row(ui, -106, [("Open…", OpenFiles), ("Save", SaveProject), ("Recent", () => ShowPage(RecentPage))], height: 40);

        float y = -154;
        y = Tabs(ui, y);
        float top = y;
        var bottoms = new List<float>();
        var pages = new List<SceneObject>();
        foreach (var page in _kindPages)
        {
            page.Panel = this;
            var obj = Fill(page.ObjectName, ui);
            bottoms.Add(page.Build(obj, top));
            pages.Add(obj);
        }
        var recentPage = Fill("RecentPage", ui);
        bottoms.Add(RecentSection(recentPage, top));
        pages.Add(recentPage);
        _pageBottoms = [.. bottoms];
        _pages = [.. pages];

        // The log of host calls fills the pages' column under the page shown (moved with it).
        var logHeader = Fill("HostCalls", ui);
        Kit.Section(logHeader, "Host calls", 0);
        _logHeader = logHeader.RectTransform;
        var logBox = Rect("LogBox", ui, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-32, 0));
        logBox.RectTransform!.OffsetMin = new Vector2(16, 16);
        _logBox = logBox.RectTransform;
        Paint(logBox, new Color(0, 0, 0, 0.35f));
        var logText = Fill("Lines", logBox, 12);
        _log = Label(logText, "", 15, TextDim, TextAnchor.LowerLeft);
        _log.Wrap = false;

        ui = shared;
        y = -24;
        y = OverlaysSection(ui, y);
        y = Kit.Section(ui, "Aspect", y);
        Highlight(Kit.Row(ui, y, [("Portrait", () => SwitchAspect("0")),
                    ("Landscape", () => SwitchAspect("1")),
                    ("Square", () => SwitchAspect("2"))], height: 40), (c, i) => c.Aspect == i);
        y -= 50;
        y = GatedSection(ui, "Quality · lyrics position", y, g => g.Position is { } why ? "position: " + why : null);
        var qualityAndPosition = Kit.Row(ui, y, [("720p", () => Send("SettingController", "SelectQuality", "720")),
                    ("480p", () => Send("SettingController", "SelectQuality", "480")),
                    ("1080p", () => Send("SettingController", "SelectQuality", "1080")),
                    ("Bottom", () => Send("SettingController", "SetPositionBottom")),
                    ("Center", () => Send("SettingController", "SetPositionCenter"))], height: 40);
        Highlight(qualityAndPosition, (c, i) => i switch { 0 => c.Quality == 720, 1 => c.Quality == 480, 2 => c.Quality == 1080, 3 => c.Position == "Bottom", _ => c.Position == "Center" });
        Gate(qualityAndPosition.Skip(3), g => g.Position);
        y -= 50;
        y = GatedSection(ui, "Black overlay", y, g => g.Overlay);
        _gatedSliders.Add((ValueSlider(ui, y, 0, 255, 120, c => c.Overlay, Whole,
            v => Send("SettingController", "BlackTransparancy", v.ToString("0", CultureInfo.InvariantCulture))), g => g.Overlay));
        y -= 44;
        y = GatedSection(ui, "Grayscale", y, g => g.Grayscale);
        _gatedSliders.Add((ValueSlider(ui, y, 0, 1, 0, c => c.Grayscale, Hundredths,
            v => Send("SettingController", "GrayscaleManager", v.ToString("0.00", CultureInfo.InvariantCulture))), g => g.Grayscale));
        y -= 44;
        y = GatedSection(ui, "Slideshow motion", y, g => g.Motion);
        var motion = Kit.Row(ui, y, Enumerable.Range(0, 6).Select<int, (string Label, Action? Action)>(i => (i == 0 ? "Off" : i.ToString(CultureInfo.InvariantCulture),
            (Action?)(() => Send("SettingController", "MotionChange", i.ToString(CultureInfo.InvariantCulture))))).ToArray(), height: 40);
        Highlight(motion, (c, i) => c.Motion == i);
        Gate(motion, g => g.Motion);
        y -= 50;
        Kit.Row(ui, y, [("Replay", () => Send("SettingController", "OnReplayButtonClick", "0")),
                    ("Back", BackToStart)], height: 44);
        y -= 52;

        ExportCardTop = y;
        var statusObj = Rect("Status", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-48, 30));
        _status = Label(statusObj, "", 18, AccentWarm, TextAnchor.MiddleLeft);
        y -= 30;
        y = SavedSection(ui, y);
        ShowPage(0);
    }

    /// <summary>One of the panel's two columns (0 left, 1 right), the full height.</summary>
    private static SceneObject Column(string name, SceneObject canvas, int index)
    {
        var column = Rect(name, canvas, new Vector2(index * 0.5f, 0), new Vector2(index * 0.5f + 0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return column;
    }

    /// <summary>The left column: the title, the tabs, the kinds' pages and the host-call log.</summary>
    [Runtime] public SceneObject? PagesColumn;

    /// <summary>The right column: overlays, aspect, quality, sliders, replay, the export's card and the saved videos.</summary>
    [Runtime] public SceneObject? SharedColumn;

    private float[] _pageBottoms = [];
    private RectTransform? _logHeader;
    private RectTransform? _logBox;

    /// <summary>Moves the host-call log to just under page <paramref name="page"/>.</summary>
    private void FollowPage(int page)
    {
        if (_logHeader is null || _logBox is null || page >= _pageBottoms.Length)
        {
            return;
        }
        float top = _pageBottoms[page];
        _logHeader.AnchoredPosition = new Vector2(0, top);
        _logBox.OffsetMax = new Vector2(-16, top - 26);
        // As many of the last calls as the box holds.
        _logLineCount = Math.Max(2, (int)((Height + top - 26 - 16 - 24) / 18));
        _seenVersion = -1;
    }

    /// <summary>The page shown now: an index into <see cref="Pages"/>, or <see cref="RecentPage"/>.</summary>
    public int ActivePage { get; private set; }

    /// <summary>The panel's text field: the host app's text editor for the selected overlay.</summary>
    [Runtime] public TextField? OverlayText;

    /// <summary>The panel's input, which gives the text field the keyboard when the module asks for an edit.</summary>
    [Runtime] public Versecraft.Engine.Input.InputSystem? PanelInput;

    /// <summary>How many texts and stickers the panel has added, to take the next style each time.</summary>
    private int _textsAdded, _stickersAdded, _restyles;

    private List<string> PackBundles(string folder) =>
        Library is { } lib && Directory.Exists(Path.Combine(lib.PackFolder, folder))
            ? Directory.GetFiles(Path.Combine(lib.PackFolder, folder), "*.bundle").OrderBy(f => f, StringComparer.Ordinal).ToList()
            : [];

    private void SendNext(string method, string folder, ref int counter)
    {
        var bundles = PackBundles(folder);
        if (bundles.Count == 0)
        {
            _host?.Note($"No {folder} in the content pack: run ./run.sh content build");
            return;
        }
        string bundle = bundles[counter++ % bundles.Count];
        Keeper.Sent(method, bundle);
        Send("EditTextManager", method, bundle);
    }

    /// <summary>Add a text in the next style, add the next sticker, restyle, delete the selected overlay, remove all; then the text editor.</summary>
    private float OverlaysSection(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Overlays · Enter sends, Esc cancels", y);
        Kit.Row(ui, y, [("Text", () => SendNext("AddText", "textstyles", ref _textsAdded)),
                    ("Sticker", () => SendNext("AddSticker", "stickers", ref _stickersAdded)),
                    ("Restyle", () => SendNext("changeThemeStyle", "textstyles", ref _restyles)),
                    ("Delete", () => sticker.EditText.EditTextManager.instance?.DeleteSelected()),
                    ("Clear", () => Send("EditTextManager", "RemoveAllText"))], height: 40);
        y -= 48;
        _host?.On("GoToTextEdit", args => OpenTextEditor(args.Length > 0 ? args[0] as string : null));
        return TextRow(ui, y);
    }

    /// <summary>The module asks to edit an overlay's text: the field opens with it, focused.</summary>
    public void OpenTextEditor(string? json)
    {
        if (OverlayText is null)
        {
            return;
        }
        string text = string.Empty;
        try
        {
            if (!string.IsNullOrEmpty(json) && System.Text.Json.JsonDocument.Parse(json).RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == System.Text.Json.JsonValueKind.Array && data.GetArrayLength() > 0)
            {
                text = data[0].GetString() ?? string.Empty;
            }
        }
        catch (System.Text.Json.JsonException ex)
        {
            _host?.Note("The text to edit does not read: " + ex.Message);
        }
        OverlayText.Text = text;
        if (PanelInput is { } input)
        {
            input.Focus(OverlayText);
        }
        else
        {
            OverlayText.Focus();
        }
    }

    /// <summary>Sends a text to the selected overlay, as the host app's text editor answers.</summary>
    public void SendOverlayText(string text)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Bdate"] = "",
            ["Bmonth"] = "",
            ["data"] = new[] { text },
        });
        _host?.Note("Overlay text: " + text);
        if (_kindPages.Any(p => p.TakesOverlayText(text)))
        {
            return;
        }
        Send("SelectText", "EditText", json);
    }

    private float TextRow(SceneObject ui, float y)
    {
        const float h = 40;
        var box = Rect("Overlay Text", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(Width - 48, h));
        Rounded(box, Surface, 12);
        Label(Fill("Text", box, 10), "", 17, TextMain, TextAnchor.MiddleLeft);
        OverlayText = box.AddComponent<TextField>();
        OverlayText.Placeholder = "Click, type a text, press Enter";
        OverlayText.Submitted += SendOverlayText;
        return y - h - 10;
    }

    [Runtime] private SceneObject[] _pages = [];

    /// <summary>Shows a page of the panel: an index into <see cref="Pages"/>, or <see cref="RecentPage"/>.</summary>
    public void ShowPage(int page)
    {
        ActivePage = page;
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetActive(i == page);
        }
        for (int i = 0; i < _tabs.Count; i++)
        {
            Face(_tabs[i], i == page ? ChosenFace : IdleFace, true);
        }
        FollowPage(page);
        if (page == RecentPage)
        {
            ShowRecent();
        }
    }

    private readonly List<Button> _tabs = new();

    private float Tabs(SceneObject ui, float y)
    {
        _tabs.AddRange(Kit.Row(ui, y, _kindPages.Select<PanelPage, (string Label, Action? Action)>((p, i) => (p.Tab, () => ShowPage(i))).ToArray(), height: 40));
        return y - 48;
    }

    private bool _qualityApplied;
    private int _exportedAspect = -1;
    private volatile bool _replayAfterExport;

    /// <summary>An export was given up: once the preview is back, the project plays again as after a finished export.</summary>
    public void ExportCancelled() => _replayAfterExport = _exportedAgain is not null;

    /// <summary>The kind of the last project the panel started, and how it starts again in an aspect.</summary>
    private (ContentKind Kind, Action<int> Again)? _lastProject;

    /// <summary>How the exported project plays again once the preview is back (null: nothing to play again).</summary>
    private Action<int>? _exportedAgain;

    internal void Started(ContentKind kind, Action<int> again)
    {
        _lastProject = (kind, again);
        // Another project: the steps of the last one are not its own, nor is its saved file (unless it plays again or
        // is the same video edited again with another trim).
        if (_reediting)
        {
            return;
        }
        Edits.Clear();
        if (!_playingAgain)
        {
            _projectId = null;
        }
    }

    /// <summary>
    /// An export starts: what it records plays again afterwards, in its aspect. A project the panel started comes back
    /// as it was started; a lyrics video the panel did not start (a script's) comes back with the panel's choices.
    /// </summary>
    private void RememberExported()
    {
        var record = ExportController.instance;
        _exportedAspect = record?.CurrentSelectedSize ?? -1;
        // The preview comes back without overlays: they are put back when the project plays again.
        _exportedOverlays = Keeper.LastSeen;
        _exportedExtras = ProjectExtras.Take();
        _exportedAgain = record is null ? null
            : _lastProject is { } last && last.Kind == record.Kind ? last.Again
            : record.Kind == HomePage.Kind ? HomePage.PlayIn
            : null;
    }

    private int _aspectAfterLoad = -1;
    private bool _loadSeen;

    /// <summary>
    /// A project whose start message carries no aspect (a story, a video) switches to <paramref name="aspect"/> once it
    /// has loaded, as the user had switched it: the module takes no second request while it loads.
    /// </summary>
    internal void InAspect(int aspect)
    {
        _aspectAfterLoad = Aspects.IsValid(aspect) ? aspect : -1;
        _loadSeen = false;
    }

    private void SwitchAspectAfterLoad()
    {
        if (_aspectAfterLoad < 0 || _host is null)
        {
            return;
        }
        if (!_host.FooterEnabled)
        {
            _loadSeen = true;
            return;
        }
        if (!_loadSeen || LoadTemplate.instance is { IsDataLoading: true })
        {
            return;
        }
        int aspect = _aspectAfterLoad;
        _aspectAfterLoad = -1;
        if (ExportController.instance is { } record && record.CurrentSelectedSize != aspect)
        {
            SwitchAspect(aspect.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The library's title of the song at <paramref name="path"/>, if it is one of the library's songs.</summary>
    public string? SongTitle(string path) =>
        Library?.Songs.FirstOrDefault(s => string.Equals(s.Path, path, StringComparison.Ordinal))?.Title;

    /// <summary>Once the preview is back from an export, the exported lyrics video plays again in its aspect.</summary>
    private void ReplayAfterExport()
    {
        if (!_replayAfterExport || ApplyExportSettings.instance is not null || SettingController.instance is null ||
            LoadTemplate.instance is { IsDataLoading: true })
        {
            return;
        }
        _replayAfterExport = false;
        _host?.Note("Back from the export: the project again");
        _playingAgain = true;
        try
        {
            _exportedAgain?.Invoke(_exportedAspect);
        }
        finally
        {
            _playingAgain = false;
        }
        if (_exportedAgain is not null)
        {
            Keeper.Restore(_exportedOverlays);
            Extras.Restore(_exportedExtras);
        }
    }

    private List<KeptOverlay> _exportedOverlays = [];
    private ProjectExtras.Kept _exportedExtras = new([], [], "", "");
    private bool _playingAgain;

    private OverlayKeeper? _keeper;

    /// <summary>The overlays' styles, and their return after an export or in a reopened project.</summary>
    public OverlayKeeper Keeper => _keeper ??= new OverlayKeeper(Engine);
    private Button? _tapArea;

    /// <summary>A click on the preview of a lyrics video pauses or resumes it (slideshows keep their double tap).</summary>
    private void AttachTapArea()
    {
        if (_tapArea is { IsDestroyed: false } || Engine.Find("TapArea")?.GetComponent<Button>() is not { } tap)
        {
            return;
        }
        _tapArea = tap;
        tap.Clicked += () =>
        {
            if (PreviewPlayback.ClickToggles && PreviewPlayback.Toggle(Engine))
            {
                _host?.Note(PreviewPlayback.IsPaused ? "Paused" : "Playing");
            }
        };
    }

    /// <summary>
    /// The preview starts on 720 whatever was chosen before; as the host app keeps the user's choice, the stored
    /// quality is sent once the preview has started (its Start runs before any Update of the frame).
    /// </summary>
    private void ApplyStoredQuality()
    {
        if (_qualityApplied || SettingController.instance is null || DatabaseManagement.instance is not { } db)
        {
            return;
        }
        _qualityApplied = true;
        int stored = db.GetQuality();
        if (stored > 0)
        {
            Send("SettingController", "SelectQuality", stored.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Update()
    {
        ApplyStoredQuality();
        TimeBarSeek.Attach();
        AttachTapArea();
        ReplayAfterExport();
        ShowProjectState(_host?.FooterEnabled ?? true);
        ShowSavedRows();
        Keeper.Tick(_host?.FooterEnabled ?? true);
        Extras.Tick(_host?.FooterEnabled ?? true);
        WatchEdits();
        BrowserKeys();
        SwitchAspectAfterLoad();
        foreach (var page in _kindPages)
        {
            page.Tick();
        }
        if (_host is null || _host.Version == _seenVersion)
        {
            return;
        }
        _seenVersion = _host.Version;
        bool enabled = _host.FooterEnabled;
        if (_status is not null)
        {
            _status.Text = enabled ? "" : "Loading… the host's actions are off";
        }
        if (_log is not null)
        {
            var lines = _host.LogLines;
            // A long call is cut to the box's width rather than running past the panel's edge.
            _log.Text = string.Join('\n', lines.Skip(Math.Max(0, lines.Count - _logLineCount)).Select(l => l.Length > LogLineChars ? l[..(LogLineChars - 1)] + "…" : l));
        }
    }
}
