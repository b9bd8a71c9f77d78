using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// "Open…" (and Ctrl+O): files chosen in the desktop's file chooser, or in the panel's own browser where the desktop has
/// none, join the choices as dropped files do.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>The chooser "Open…" shows; the desktop's own (found on first use) unless set.</summary>
    [Runtime] public FileChooser? Chooser;

    /// <summary>How the desktop's chooser is found when <see cref="Chooser"/> is not set yet.</summary>
    public Func<FileChooser?> FindChooser { get; set; } = () => FileChooser.Find();

    /// <summary>True while the chooser is open (a second "Open…" waits for it).</summary>
    public bool Choosing { get; private set; }

    /// <summary>The folder the chooser opens in: the one of the last files opened, else the home folder.</summary>
    [Runtime] public string? OpenFolder;

    /// <summary>Shows the file chooser (the panel's browser without one); the files picked there are added (and played when they complete a project).</summary>
    public void OpenFiles()
    {
        if (Choosing)
        {
            return;
        }
        if (Browsing)
        {
            CloseBrowser();
            return;
        }
        Chooser ??= FindChooser();
        if (Chooser is not { } chooser)
        {
            OpenBrowser();
            return;
        }
        Choosing = true;
        string folder = OpenFolder is { } last && Directory.Exists(last) ? last : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Engine.Work.Run("file chooser", () =>
        {
            try
            {
                return (Files: chooser.Choose("Open songs, lyrics, pictures, videos or styles", folder), Error: (string?)null);
            }
            catch (IOException ex)
            {
                return (Files: (IReadOnlyList<string>)[], Error: ex.Message);
            }
        }, chosen =>
        {
            Choosing = false;
            if (chosen.Error is { } error)
            {
                Toast("The file chooser failed: " + error);
                return;
            }
            if (chosen.Files.Count == 0)
            {
                return;
            }
            Opened(Path.GetDirectoryName(chosen.Files[^1]) ?? folder, chosen.Files);
        });
    }
}
