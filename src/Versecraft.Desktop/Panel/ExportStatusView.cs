using System.Numerics;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>A card at the foot of the host panel: the export's progress, then the finished file with a button that opens its folder.</summary>
public sealed class ExportStatusView : Component
{
    private ExportJobs? _jobs;
    private HostPanel? _panel;
    private Text? _title;
    private Text? _detail;
    private Image? _bar;
    private Button? _open;
    private Button? _close;
    private Button? _cancel;
    private IToastPresenter? _toasts;
    private float _shownFor;

    /// <summary>Seconds the "Video saved" or "Export failed" card stays before it closes by itself.</summary>
    public const float ShowSeconds = 8;
    private SceneObject? _card;

    private const float DetailSize = 15;

    public static ExportStatusView? Create(EngineHost engine, HostPanel panel, ExportJobs jobs)
    {
        if (panel.PanelCanvas is not { } canvas)
        {
            return null;
        }
        var root = panel.ExportCardParent ?? canvas.SceneObject;
        // Over the status line and the host-call log, below the last row of controls.
        var holder = Rect("ExportStatus", root, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, panel.ExportCardTop), new Vector2(-48, 0));
        holder.RectTransform!.OffsetMin = new Vector2(24, 12);
        var card = Fill("Card", holder);
        Rounded(card, Surface, 18);
        var view = holder.AddComponent<ExportStatusView>();
        view._jobs = jobs;
        view._panel = panel;
        view._card = card;
        view._title = Label(Rect("Title", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-32, 28)), "", 20, TextMain, TextAnchor.MiddleLeft);
        view._detail = Label(Rect("Detail", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-32, 24)), "", DetailSize, TextDim, TextAnchor.MiddleLeft);
        view._detail.Wrap = false;
        var track = Rect("Track", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(-32, 10));
        Rounded(track, SurfaceHigh, 5);
        view._bar = Paint(Fill("Fill", track), Accent, RoundedSprite(HostPanel.Width - 80, 10, 5));
        view._bar.Type = ImageType.Filled;
        view._bar.FillMethod = FillMethod.Horizontal;
        view._open = UiKit.Button("OpenFolder", card, new Vector2(0.5f, 0), new Vector2(-50, 28), new Vector2(180, 40), Accent, "Open folder", radius: 12);
        view._open.Clicked += view.OpenFolder;
        view._close = UiKit.Button("CloseCard", card, new Vector2(0.5f, 0), new Vector2(110, 28), new Vector2(120, 40), SurfaceHigh, "Close", radius: 12);
        view._close.Clicked += jobs.Dismiss;
        // While the video records: give it up (Escape does the same).
        view._cancel = UiKit.Button("CancelExport", card, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(180, 40), SurfaceHigh, "Cancel", radius: 12);
        view._cancel.Clicked += () => jobs.Cancel();
        view._toasts = engine.Services.GetOrNull<IToastPresenter>();
        SetLayer(holder, HostPanel.PanelLayer);
        card.SetActive(false);
        return view;
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var c in obj.Children)
        {
            SetLayer(c, layer);
        }
    }

    protected override void Update()
    {
        if (_jobs is null || _title is null || _detail is null || _bar is null || _open is null)
        {
            return;
        }
        // The card's top follows the panel's last row of controls, which moves with the page shown.
        if (_panel is not null && SceneObject.RectTransform is { } rect && MathF.Abs(rect.OffsetMax.Y - _panel.ExportCardTop) > 0.5f)
        {
            rect.OffsetMax = new Vector2(rect.OffsetMax.X, _panel.ExportCardTop);
        }
        var composer = ApplyExportSettings.instance;
        bool exporting = composer is not null;
        var state = _jobs.State;
        bool finished = !exporting && state is ExportJobState.Done or ExportJobState.Failed;
        // The wall time: the preview's pause (time scale 0) does not keep the card open.
        _shownFor = finished ? _shownFor + EngineTime.UnscaledDeltaTime : 0;
        if (finished && _shownFor >= ShowSeconds)
        {
            _jobs.Dismiss();
            state = _jobs.State;
        }
        bool visible = exporting || state is ExportJobState.Done or ExportJobState.Failed or ExportJobState.Finishing;
        _card?.SetActive(visible);
        _close?.SceneObject.SetActive(state is ExportJobState.Done or ExportJobState.Failed && !exporting);
        _cancel?.SceneObject.SetActive(exporting && _jobs.CanCancel);
        if (!visible)
        {
            _title.Text = "";
            return;
        }
        if (exporting && state != ExportJobState.Finishing)
        {
            // The same progress line a render job prints; the module's own while no job has begun (no hand-over yet).
            var line = _jobs.Progress is { Event: RenderProgress.Progress, Total: not null } p ? p : ExportJobs.ProgressOf(composer!);
            int percent = line.Percent ?? 0;
            _title.Text = $"Exporting… {percent} %";
            ShowFitting(_detail, TimeText.Clock(line.Seconds ?? 0) + " / " + TimeText.Clock(line.Total ?? 0));
            _bar.FillAmount = percent / 100f;
            _open.SceneObject.SetActive(false);
        }
        else if (state == ExportJobState.Finishing)
        {
            _title.Text = "Saving the video…";
            ShowFitting(_detail, "");
            _bar.FillAmount = 1;
            _open.SceneObject.SetActive(false);
        }
        else if (state == ExportJobState.Done)
        {
            _title.Text = "Video saved";
            ShowFitting(_detail, ShownPath(_jobs.LastOutputPath ?? ""));
            _bar.FillAmount = 1;
            _open.SceneObject.SetActive(true);
        }
        else
        {
            _title.Text = "Export failed";
            ShowFitting(_detail, _jobs.LastError ?? "");
            _bar.FillAmount = 0;
            _open.SceneObject.SetActive(false);
        }
    }

    private void OpenFolder()
    {
        if (_jobs?.LastOutputPath is not { } path || Path.GetDirectoryName(path) is not { } folder)
        {
            return;
        }
        if (FolderOpener.Open(folder) is { } why)
        {
            Log.Warn(why);
            _toasts?.ShowShortToast(why);
        }
    }

    /// <summary>Sets a one-line text, in a smaller size (down to 11) when it is wider than its box; measured only when it changes.</summary>
    /// <param name="label">The label.</param>
    /// <param name="text">Its text.</param>
    /// <param name="size">The size it takes when the text fits.</param>
    internal static void ShowFitting(TextBase label, string text, float size = DetailSize)
    {
        if (label.Text == text)
        {
            return;
        }
        label.FontSize = size;
        label.Text = text;
        float room = label.RectTransform!.Size.X;
        while (label.FontSize > 11 && label.PreferredWidth > room)
        {
            label.FontSize -= 1;
        }
        // Still too wide at the smallest size: the middle gives way, so that the start and the file name show.
        int count = new System.Globalization.StringInfo(text).LengthInTextElements;
        for (int keep = count - 1; label.PreferredWidth > room && keep > 2; keep--)
        {
            label.Text = Elided(text, keep);
        }
    }

    /// <summary>The text with its middle cut out and "…" in its place, keeping <paramref name="keep"/> text elements
    /// (whole characters, emoji and syllables), more of them from the end (a file's name) than from the start.</summary>
    public static string Elided(string text, int keep)
    {
        var elements = Graphemes(text);
        if (keep >= elements.Count)
        {
            return text;
        }
        int tail = (keep * 3 + 4) / 5, head = keep - tail;
        return string.Concat(elements.Take(head)) + "…" + string.Concat(elements.Skip(elements.Count - tail));
    }

    private static List<string> Graphemes(string text)
    {
        var list = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            list.Add(e.GetTextElement());
        }
        return list;
    }

    /// <summary>The saved file's whole path, with the home folder written as "~".</summary>
    public static string ShownPath(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        return home.Length > 0 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
