/*
 * Builds a fixed set of hidden rows for saved videos and later fills them from the list in Saved.
 * SavedSection must run first, since it creates the rows and the "None yet" label that
 * ShowSavedRows writes to. A list handed to ShowSaved only sets _savedDirty when it changes; the
 * next ShowSavedRows call does the redraw. The buttons carry a row index rather than a path, so a
 * click looks the path up in Saved at that moment.
 */
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>The last saved videos, each with its name and folder, to copy its path or open its folder.</summary>
public sealed partial class HostPanel
{
    /// <summary>
    /// The distance from one row's top to the next; a row is drawn 4 shorter, so 42 high with a gap
    /// of 4.
    /// </summary>
    private const float SavedRowHeight = 46;
    private readonly List<(SceneObject Row, Text Name, Text Folder)> _savedRows = new();
    private Text? _savedNone;
    /// <summary>
    /// Starts true so the first ShowSavedRows after the section is built fills the rows.
    /// </summary>
    private bool _savedDirty = true;

    /// <summary>The videos the list shows; none kept between runs unless set (the window keeps them in the data folder).</summary>
    [Runtime] public SavedVideos Saved = new(null);

    /// <summary>Puts text on the desktop's clipboard; without one, "Copy" shows the path in a toast instead.</summary>
    public Action<string>? CopyText { get; set; }

    /// <summary>Shows the saved videos from <paramref name="videos"/> from now on.</summary>
    public void ShowSaved(SavedVideos videos)
    {
        Saved = videos;
        videos.Changed += () => _savedDirty = true;
        // Swapping the list is itself a change, and the handler above only hears later ones.
        _savedDirty = true;
    }

    private float SavedSection(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Saved videos", y);
        _savedNone = Label(Rect("SavedNone", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-48, 30)),
            "None yet: Export saves the video shown", 16, TextDim, TextAnchor.MiddleLeft);
        float inner = Width - 48;
        for (int i = 0; i < SavedVideos.Kept; i++)
        {
            // Each handler needs its own copy: a for loop shares one i, so the buttons would all
            // see its final value, SavedVideos.Kept.
            int index = i;
            var row = Rect("Saved " + i, ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - i * SavedRowHeight), new Vector2(inner, SavedRowHeight - 4));
            var name = Label(Rect("Name", row, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(inner - 150, 22)), "", 16, TextMain, TextAnchor.MiddleLeft);
            var folder = Label(Rect("Folder", row, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(inner - 150, 20)), "", 14, TextDim, TextAnchor.MiddleLeft);
            name.Wrap = folder.Wrap = false;
            var copy = UiKit.Button("Copy path " + i, row, new Vector2(1, 0.5f), new Vector2(-106, 0), new Vector2(66, 36), SurfaceHigh, "Copy", radius: 12);
            copy.Clicked += () => CopySaved(index);
            var open = UiKit.Button("Open folder " + i, row, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(70, 36), SurfaceHigh, "Folder", radius: 12);
            open.Clicked += () => OpenSavedFolder(index);
            row.SetActive(false);
            _savedRows.Add((row, name, folder));
        }
        // Room is kept for all the rows, hidden ones too, so what is laid out below stays put as
        // the list grows.
        return y - SavedVideos.Kept * SavedRowHeight;
    }

    private void ShowSavedRows()
    {
        // Leaving before the flag is cleared keeps a change pending until the section exists.
        if (!_savedDirty || _savedNone is null)
        {
            return;
        }
        _savedDirty = false;
        var paths = Saved.Paths;
        _savedNone.SceneObject.SetActive(paths.Count == 0);
        for (int i = 0; i < _savedRows.Count; i++)
        {
            var (row, name, folder) = _savedRows[i];
            row.SetActive(i < paths.Count);
            if (i < paths.Count)
            {
                ExportStatusView.ShowFitting(name, Path.GetFileName(paths[i]), 16);
                ExportStatusView.ShowFitting(folder, "in " + ExportStatusView.ShownPath(Path.GetDirectoryName(paths[i]) ?? ""), 14);
            }
        }
    }

    private void CopySaved(int index)
    {
        // The list may have become shorter since the rows were drawn, so the index is checked
        // again at the click.
        if (Saved.Paths is not { } paths || index >= paths.Count)
        {
            return;
        }
        string path = paths[index];
        if (CopyText is { } copy)
        {
            copy(path);
            Toast("Copied the path: " + ExportStatusView.ShownPath(path));
        }
        else
        {
            Toast("The video is at " + ExportStatusView.ShownPath(path));
        }
    }

    private void OpenSavedFolder(int index)
    {
        if (Saved.Paths is not { } paths || index >= paths.Count || Path.GetDirectoryName(paths[index]) is not { } folder)
        {
            return;
        }
        // A non-null result is the message to show; null shows nothing.
        if (FolderOpener.Open(folder) is { } why)
        {
            Toast(why);
        }
    }
}
