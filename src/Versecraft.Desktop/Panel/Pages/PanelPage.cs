using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// One page of the panel: the choices and actions of one content kind, built on the panel's layout kit. The panel
/// shows one page at a time under its tabs and asks the page of the project's kind about that kind (its gates, what a
/// saved project of it needs, how it plays again); it branches on no kind itself.
/// </summary>
public abstract class PanelPage
{
    /// <summary>The panel the page belongs to (set when the panel builds it).</summary>
    public HostPanel Panel { get; internal set; } = null!;

    /// <summary>The content kind whose projects the page starts.</summary>
    public abstract ContentKind Kind { get; }

    /// <summary>The page's tab.</summary>
    public abstract string Tab { get; }

    /// <summary>The name of the page's object in the panel ("LyricsPage").</summary>
    public abstract string ObjectName { get; }

    /// <summary>A saved project's kind ("lyrics", "slideshow", "story", "video"), as the project file stores it.</summary>
    public abstract string DraftKind { get; }

    /// <summary>The kind as the "Recent" page names it.</summary>
    public abstract string KindName { get; }

    /// <summary>The files (by role) a saved project of this kind cannot open without.</summary>
    public abstract IReadOnlyList<string> NeededFiles { get; }

    protected PanelLayout Kit => Panel.Kit;

    protected LyricsLibrary? Library => Panel.Library;

    protected EngineHost Engine => Panel.Engine;

    protected void Send(string receiver, string method, string arg = "") => Engine.Messages.Send(receiver, method, arg);

    protected void Toast(string text) => Panel.Toast(text);

    protected void Note(string text) => Panel.Note(text);

    /// <summary>Builds the page's rows into <paramref name="page"/> from <paramref name="top"/>; the y under the last row.</summary>
    public abstract float Build(SceneObject page, float top);

    /// <summary>Which of the panel's shared controls can act on a project of this kind, and why the others cannot.</summary>
    /// <param name="record">The project state record, of this kind.</param>
    /// <param name="lyricsPlaced">Whether a lyrics template is placed in the preview.</param>
    public virtual HostPanel.Gates GatesOf(ExportController record, bool lyricsPlaced) =>
        new(HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotSlideshow, null);

    /// <summary>Plays the page's choices as a new project of its kind in <paramref name="aspect"/>.</summary>
    public abstract void PlayIn(int aspect);

    /// <summary>Every frame while the panel lives.</summary>
    public virtual void Tick()
    {
    }

    /// <summary>A file joined the library (dropped or opened): the page makes it its choice when it is its kind of file.</summary>
    public virtual void Added(List<LyricsLibrary.Choice> list, int index)
    {
    }

    /// <summary>The panel's text for the selected overlay: true when the page's content took it instead.</summary>
    public virtual bool TakesOverlayText(string text) => false;

    /// <summary>Writes the page's choices into a saved project (<paramref name="own"/>: the project is of this kind).</summary>
    public virtual ProjectDraft SaveTo(ProjectDraft draft, ExportController record, bool own) => draft;

    /// <summary>Takes the page's choices back from a saved project.</summary>
    public virtual void OpenFrom(ProjectDraft draft, Func<List<LyricsLibrary.Choice>, string, int, int> find)
    {
    }

    /// <summary>Reopens a saved project of this kind in <paramref name="aspect"/>.</summary>
    public virtual void Reopen(ProjectDraft draft, int aspect) => PlayIn(aspect);

    /// <summary>The project's own title (an audio story's), or null to name it after its song.</summary>
    public virtual string? OwnTitle(ExportController record) => null;

    /// <summary>The record's path of the song a project of this kind plays.</summary>
    public virtual string SongPath(ExportController record) => record.AudioPath;

    /// <summary>The title of a project of this kind without a song, or null.</summary>
    public virtual string? TitleWithoutSong(ExportController record) => null;

    /// <summary>Whether loading a project of another kind over this one takes this one away by itself.</summary>
    public virtual bool LeftByNextLoad => false;

    /// <summary>The aspect switched while a project of this kind plays.</summary>
    public virtual void AspectSwitched(string aspect)
    {
    }

    /// <summary>The path of a list's choice, or empty.</summary>
    protected static string Pick(List<LyricsLibrary.Choice> list, int i) => i >= 0 && i < list.Count ? list[i].Path : string.Empty;

    /// <summary>"label  n/N" for a choice of a list of the library.</summary>
    protected static string Show(List<LyricsLibrary.Choice> list, int i, string none = "(none)") =>
        list.Count == 0 ? none : list.Count == 1 ? list[i].Title : $"{list[i].Title}  {i + 1}/{list.Count}";

    /// <summary>An index moved by a step inside a list of <paramref name="n"/>, wrapping.</summary>
    protected static int Wrap(int i, int n) => n == 0 ? 0 : ((i % n) + n) % n;
}

/// <summary>
/// The desktop's pages of content kinds, keyed by the kind of the module's registry (<see cref="ContentKinds"/>): the
/// panel has a tab for each kind of the registry that has a page here, in the registry's order.
/// </summary>
public static class PanelPages
{
    private static readonly Dictionary<ContentKind, Func<PanelPage>> Factories = new()
    {
        [ContentKind.LyricalVideo] = () => new LyricsPage(),
        [ContentKind.Slideshow] = () => new SlideshowPage(),
        [ContentKind.VideoEditing] = () => new VideoPage(),
        [ContentKind.AudioStory] = () => new StoryPage(),
    };

    /// <summary>Pages of every kind, asked only what they say of a project of their kind (never built).</summary>
    private static readonly List<PanelPage> Describers = Create();

    /// <summary>A page that describes projects of <paramref name="kind"/>, or null when no page has that kind.</summary>
    public static PanelPage? Describing(ContentKind kind) => Describers.FirstOrDefault(p => p.Kind == kind);

    /// <summary>A new page for each kind of the module's registry that has one, in the registry's order.</summary>
    public static List<PanelPage> Create() =>
        ContentKinds.Builtin.Select(k => k.Export.Kind).Where(Factories.ContainsKey).Select(k => Factories[k]()).ToList();
}
