using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// "Open…" without a chooser of the desktop's own: a file browser over the pages' column. A click on a folder opens it,
/// a click on a picture picks it (several open together with "Open"), a click on any other file opens it at once, as a
/// drop would; Esc or "Cancel" closes it; the wheel or ▲ ▼ scroll a long list.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>The list's rows shown at once.</summary>
    public const int BrowserRows = 14;

    private const float BrowserRowHeight = 40;

    /// <summary>The browser's folder and list.</summary>
    public FileBrowser Browser { get; } = new(LyricsLibrary.OpenableKinds);

    /// <summary>The folders files were opened from, offered at the browser's top.</summary>
    [Runtime] public RecentFolders RecentFolders = new(null);

    /// <summary>True while the panel's file browser is shown.</summary>
    public bool Browsing => _browser is { ActiveSelf: true };

    /// <summary>The first entry of the list shown in its top row.</summary>
    public int BrowserScroll { get; private set; }

    private SceneObject? _browser;
    private Text? _browserFolder, _browserProblem, _browserCount, _recentFoldersNone;
    private readonly List<(Button Button, Text Label)> _browserRows = new();
    private readonly List<(Button Button, Text Label)> _recentFolderButtons = new();
    private Button? _browserOpen;

    private void BuildBrowser(SceneObject column)
    {
        var root = Fill("FileBrowser", column);
        Gradient(root, Color.FromBytes(30, 26, 46), Color.FromBytes(16, 16, 24));
        _browser = root;
        var title = Rect("Browser Title", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-2 * PanelLayout.Margin, 34));
        Label(title, "Open files", 26, TextMain, TextAnchor.MiddleLeft);
        _browserFolder = Kit.Line(root, -56, "Browser Folder", 15);
        float y = Kit.ChoiceRow(root, -86, "Show", () => Browser.KindTitle, step =>
        {
            Browser.StepKind(step);
            BrowserScroll = 0;
            ShowBrowser();
        });
        y = Kit.Section(root, "Recent folders", y);
        float inner = Kit.Inner, w = (inner - 2 * 8) / RecentFolders.Kept;
        _recentFoldersNone = Kit.Line(root, y - 6, "Recent folders None", 15);
        _recentFoldersNone.Text = "None yet: the folders you open files from";
        for (int i = 0; i < RecentFolders.Kept; i++)
        {
            int index = i;
            var b = Button("Recent folder " + i, root, new Vector2(0.5f, 1), new Vector2(-inner / 2 + w / 2 + i * (w + 8), y - 18), new Vector2(w, 36), SurfaceHigh, null, radius: 12);
            var label = Label(Fill("Label", b.SceneObject, 6), "", 14, TextMain);
            label.Wrap = false;
            b.Clicked += () =>
            {
                var folders = RecentFolders.Paths;
                if (index < folders.Count)
                {
                    BrowseTo(folders[index]);
                }
            };
            _recentFolderButtons.Add((b, label));
        }
        y -= 44;
        _browserProblem = Kit.Line(root, y, "Browser Problem", 15);
        _browserProblem.Color = AccentWarm;
        y -= 28;
        for (int i = 0; i < BrowserRows; i++)
        {
            int row = i;
            var b = Button("Browser Row " + i, root, new Vector2(0.5f, 1), new Vector2(0, y - i * BrowserRowHeight - (BrowserRowHeight - 4) / 2), new Vector2(inner, BrowserRowHeight - 4), Surface, null, radius: 10);
            var label = Label(Fill("Label", b.SceneObject, 10), "", 16, TextMain, TextAnchor.MiddleLeft);
            label.Wrap = false;
            b.Clicked += () => ClickEntry(BrowserScroll + row);
            _browserRows.Add((b, label));
        }
        y -= BrowserRows * BrowserRowHeight + 6;
        _browserCount = Kit.Line(root, y, "Browser Count", 15);
        y -= 30;
        var buttons = Kit.Row(root, y, [("▲", () => ScrollBrowser(-(BrowserRows - 1))), ("▼", () => ScrollBrowser(BrowserRows - 1)),
            ("Cancel", CloseBrowser), ("Open", OpenPicked)], height: 44);
        _browserOpen = buttons[3];
        root.SetActive(false);
    }

    /// <summary>Shows the browser in <paramref name="folder"/> (else the last folder, a recent one or the home folder).</summary>
    public void OpenBrowser(string? folder = null)
    {
        if (_browser is null)
        {
            return;
        }
        _browser.SetActive(true);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var candidates = new[] { folder, OpenFolder, Browser.Folder, RecentFolders.Paths.FirstOrDefault(), home, "/" };
        string? problem = null;
        foreach (var candidate in candidates.Where(c => !string.IsNullOrEmpty(c)))
        {
            if (Browser.Go(candidate!))
            {
                break;
            }
            problem ??= Browser.Problem;
        }
        Browser.Problem = problem;
        BrowserScroll = 0;
        ShowBrowser();
    }

    /// <summary>Closes the browser; nothing is opened.</summary>
    public void CloseBrowser()
    {
        _browser?.SetActive(false);
        Browser.ClearPicked();
    }

    /// <summary>Lists another folder; a folder that cannot be read is named in a line and the list stays.</summary>
    public void BrowseTo(string folder)
    {
        if (Browser.Go(folder))
        {
            BrowserScroll = 0;
        }
        else
        {
            Note(Browser.Problem!);
        }
        ShowBrowser();
    }

    /// <summary>Scrolls the list by <paramref name="rows"/>, kept inside it.</summary>
    public void ScrollBrowser(int rows)
    {
        BrowserScroll = Math.Clamp(BrowserScroll + rows, 0, Math.Max(0, Browser.Entries.Count - BrowserRows));
        ShowBrowser();
    }

    /// <summary>A click on the list's entry <paramref name="index"/>.</summary>
    public void ClickEntry(int index)
    {
        if (index < 0 || index >= Browser.Entries.Count)
        {
            return;
        }
        var entry = Browser.Entries[index];
        if (entry.IsFolder)
        {
            BrowseTo(entry.Path);
            return;
        }
        if (LyricsLibrary.PictureExtensions.Contains(Path.GetExtension(entry.Path).ToLowerInvariant()))
        {
            Browser.TogglePicked(entry.Path);
            ShowBrowser();
            return;
        }
        Browser.TogglePicked(entry.Path);
        OpenPicked();
    }

    /// <summary>Opens the files picked, as dropped files; the browser closes unless none could be read.</summary>
    public void OpenPicked()
    {
        var files = Browser.Readable(Browser.Picked);
        string? problem = Browser.Problem;
        if (problem is not null)
        {
            Note(problem);
        }
        if (files.Count == 0)
        {
            Browser.ClearPicked();
            Browser.Problem = problem ?? "Pick a file first: a click on a picture picks it, on another file opens it";
            ShowBrowser();
            return;
        }
        string folder = Browser.Folder;
        CloseBrowser();
        Opened(folder, files);
        if (problem is not null)
        {
            Toast(problem);
        }
    }

    /// <summary>Files opened from <paramref name="folder"/> (in a chooser or the browser) join the choices as dropped files do.</summary>
    private void Opened(string folder, IReadOnlyList<string> files)
    {
        OpenFolder = folder;
        RecentFolders.Add(folder);
        AddDropped(files);
    }

    /// <summary>Shows the browser's folder, list, picks and recent folders as they are now.</summary>
    private void ShowBrowser()
    {
        if (_browser is null)
        {
            return;
        }
        Kit.ShowChoices();
        if (_browserFolder is not null)
        {
            ExportStatusView.ShowFitting(_browserFolder, ExportStatusView.ShownPath(Browser.Folder), 15);
        }
        if (_browserProblem is not null)
        {
            ExportStatusView.ShowFitting(_browserProblem, Browser.Problem ?? string.Empty, 15);
        }
        var entries = Browser.Entries;
        for (int i = 0; i < _browserRows.Count; i++)
        {
            var (button, label) = _browserRows[i];
            int index = BrowserScroll + i;
            button.SceneObject.SetActive(index < entries.Count);
            if (index >= entries.Count)
            {
                continue;
            }
            var entry = entries[index];
            ExportStatusView.ShowFitting(label, entry.Name, 16);
            label.Color = entry.IsFolder ? AccentWarm : TextMain;
            if (button.SceneObject.GetComponent<Image>() is { } face)
            {
                face.Color = Browser.IsPicked(entry.Path) ? ChosenFace : Surface;
            }
        }
        int files = entries.Count(e => !e.IsFolder);
        string shown = entries.Count > BrowserRows ? $" · {BrowserScroll + 1}–{Math.Min(entries.Count, BrowserScroll + BrowserRows)} of {entries.Count}" : "";
        string picked = Browser.Picked.Count > 0 ? $" · {Browser.Picked.Count} picked" : "";
        if (_browserCount is not null)
        {
            string none = Browser.Kind < 0 ? "No songs, lyrics, pictures or videos here" : $"No {Browser.KindTitle.ToLowerInvariant()} here";
            _browserCount.Text = (files == 0 ? none : files == 1 ? "1 file" : $"{files} files") + picked + shown;
        }
        if (_browserOpen?.SceneObject.GetComponentInChildren<Text>() is { } openLabel)
        {
            openLabel.Text = Browser.Picked.Count > 1 ? $"Open {Browser.Picked.Count}" : "Open";
        }
        var recent = RecentFolders.Paths;
        _recentFoldersNone?.SceneObject.SetActive(recent.Count == 0);
        for (int i = 0; i < _recentFolderButtons.Count; i++)
        {
            var (button, label) = _recentFolderButtons[i];
            button.SceneObject.SetActive(i < recent.Count);
            if (i < recent.Count)
            {
                ExportStatusView.ShowFitting(label, Path.GetFileName(recent[i].TrimEnd('/')) is { Length: > 0 } name ? name : recent[i], 14);
            }
        }
    }

    /// <summary>Esc closes the browser and the wheel scrolls it.</summary>
    private void BrowserKeys()
    {
        if (!Browsing || PanelInput is not { } input)
        {
            return;
        }
        if (input.KeyPressed(Key.Back))
        {
            CloseBrowser();
            return;
        }
        float wheel = input.State.Wheel;
        if (wheel != 0)
        {
            ScrollBrowser(wheel > 0 ? -3 : 3);
        }
    }
}
