using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Projects kept (Ctrl+S, "Save") in the user's library, and the "Recent" page that reopens one as it was: its kind,
/// every choice, the aspect, the quality and the overlays.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>The page of the saved projects.</summary>
    public const int RecentPage = 4;

    /// <summary>How many saved projects the page lists.</summary>
    public const int RecentShown = 6;

    private const float RecentRowHeight = 54;
    private readonly List<(SceneObject Row, Text Title, Text Detail)> _recentRows = new();
    private List<(string Path, ProjectDraft Draft)> _recent = [];
    private Text? _recentNone;
    private string? _projectId;

    /// <summary>Where projects are kept: the library's own folder, "projects" (none when there is no library).</summary>
    [Runtime] public ProjectDrafts? Projects;

    private float RecentSection(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Recent projects · Ctrl+S saves", y);
        _recentNone = Label(Rect("RecentNone", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-48, 30)),
            "None yet: Save keeps the project shown", 16, TextDim, TextAnchor.MiddleLeft);
        float inner = Kit.Inner;
        for (int i = 0; i < RecentShown; i++)
        {
            int index = i;
            var row = Rect("Recent " + i, ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - i * RecentRowHeight), new Vector2(inner, RecentRowHeight - 6));
            var title = Label(Rect("Title", row, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(inner - 90, 24)), "", 16, TextMain, TextAnchor.MiddleLeft);
            var detail = Label(Rect("Detail", row, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(inner - 90, 20)), "", 14, TextDim, TextAnchor.MiddleLeft);
            title.Wrap = detail.Wrap = false;
            var open = UiKit.Button("Open project " + i, row, new Vector2(1, 0.5f), new Vector2(-38, 0), new Vector2(76, 40), SurfaceHigh, "Open", radius: 12);
            open.Clicked += () => OpenRecent(index);
            Kit.Actions.Add(open);
            row.SetActive(false);
            _recentRows.Add((row, title, detail));
        }
        return y - RecentShown * RecentRowHeight;
    }

    /// <summary>Reads the saved projects again and shows the newest.</summary>
    public void ShowRecent()
    {
        _recent = Projects?.List() ?? [];
        _recentNone?.SceneObject.SetActive(_recent.Count == 0);
        for (int i = 0; i < _recentRows.Count; i++)
        {
            var (row, title, detail) = _recentRows[i];
            row.SetActive(i < _recent.Count);
            if (i < _recent.Count)
            {
                var draft = _recent[i].Draft;
                ExportStatusView.ShowFitting(title, draft.Title.Length > 0 ? draft.Title : "Untitled", 16);
                string when = DateTime.TryParse(draft.Saved, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
                    ? t.ToLocalTime().ToString("d MMM, HH:mm", CultureInfo.InvariantCulture) : "";
                string overlays = draft.Overlays.Count switch { 0 => "", 1 => " · 1 overlay", var n => $" · {n} overlays" };
                ExportStatusView.ShowFitting(detail, $"{KindName(draft.Kind)} · {AspectName(draft.Aspect)}{overlays} · {when}", 14);
            }
        }
    }

    /// <summary>The saved projects as the page lists them, newest first.</summary>
    public IReadOnlyList<ProjectDraft> RecentProjects => _recent.Select(r => r.Draft).ToList();

    /// <summary>The page of a saved project's kind (a kind no page knows reads as the first page's, a lyrics video).</summary>
    private PanelPage PageOfDraft(string kind) => _kindPages.FirstOrDefault(p => p.DraftKind == kind) ?? _kindPages[0];

    private string KindName(string kind) => PageOfDraft(kind).KindName;

    private static string AspectName(int aspect) => aspect switch { 1 => "landscape", 2 => "square", _ => "portrait" };

    /// <summary>Keeps the project shown in the library (again under the same file when it was saved before).</summary>
    public void SaveProject()
    {
        if (Projects is null || Library is not { } lib || ExportController.instance is not { } record || _lastProject is not { } last)
        {
            Toast("Nothing to save: play a project first");
            return;
        }
        var page = PageOf(last.Kind) ?? _kindPages[0];
        _projectId ??= Guid.NewGuid().ToString("N")[..12];
        var extras = ProjectExtras.Take();
        var draft = new ProjectDraft
        {
            Kind = page.DraftKind,
            Id = _projectId,
            Title = ExportJobs.TitleOf(record, SongTitle) ?? page.KindName,
            Saved = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            Aspect = record.CurrentSelectedSize,
            Quality = record.QualityWidth,
            Overlays = Keeper.LastSeen,
            EffectBars = extras.EffectBars,
            MotionBars = extras.MotionBars,
            Texts = extras.Texts,
        };
        draft.Files["particle"] = extras.Particle;
        // Every page keeps its choices; the project's own page also what only its kind has.
        foreach (var each in _kindPages)
        {
            draft = each.SaveTo(draft, record, ReferenceEquals(each, page));
        }
        try
        {
            string path = Projects.Save(draft);
            _host?.Note("Project saved: " + path);
            Toast($"Project saved: {draft.Title} (in {ExportStatusView.ShownPath(Projects.Folder)})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Toast("The project could not be saved: " + ex.Message);
        }
        if (ActivePage == RecentPage)
        {
            ShowRecent();
        }
    }

    private void OpenRecent(int index)
    {
        if (index < _recent.Count)
        {
            OpenProject(_recent[index].Draft);
        }
    }

    private ProjectExtras? _extras;

    /// <summary>A project's timeline bars, particle effect and texts, and their return in a reopened or replayed project.</summary>
    public ProjectExtras Extras => _extras ??= new ProjectExtras(Engine);

    /// <summary>Reopens a saved project as it was; a file of it that is gone is named, and nothing else changes then.</summary>
    public void OpenProject(ProjectDraft draft)
    {
        if (Library is not { } lib)
        {
            return;
        }
        var page = PageOfDraft(draft.Kind);
        var needed = page.NeededFiles;
        var gone = needed.Select(role => draft.Files.GetValueOrDefault(role, "")).Where(p => p.Length == 0 || !File.Exists(p)).ToList();
        if (gone.Count > 0)
        {
            Toast($"The project \"{draft.Title}\" cannot open: {string.Join(", ", gone.Select(p => p.Length == 0 ? "a file" : Path.GetFileName(p)))} {(gone.Count == 1 ? "is" : "are")} gone");
            return;
        }
        int Find(List<LyricsLibrary.Choice> list, string role, int fallback)
        {
            if (draft.Files.GetValueOrDefault(role, "") is not { Length: > 0 } path || !File.Exists(path))
            {
                return fallback;
            }
            int i = list.FindIndex(c => c.Path == path);
            return i >= 0 ? i : lib.Add(path) is { } added && ReferenceEquals(added.List, list) ? added.Index : fallback;
        }
        foreach (var each in _kindPages)
        {
            each.OpenFrom(draft, Find);
        }
        ShowChoices();
        _projectId = draft.Id;
        int aspect = Aspects.IsValid(draft.Aspect) ? draft.Aspect : 0;
        Send("SettingController", "SelectQuality", (Aspects.IsSizeClass(draft.Quality) ? draft.Quality : 720).ToString(CultureInfo.InvariantCulture));
        ShowPage(_kindPages.IndexOf(page));
        page.Reopen(draft, aspect);
        // Started() forgets the last project's steps and id: this is the saved one again.
        _projectId = draft.Id;
        Send("EditTextManager", "RemoveAllText");
        Keeper.Restore(draft.Overlays, afterLoad: true);
        Extras.Restore(new ProjectExtras.Kept(draft.EffectBars, draft.MotionBars, draft.Files.GetValueOrDefault("particle", ""), draft.Texts));
        _host?.Note("Opened the project " + draft.Title);
    }
}
