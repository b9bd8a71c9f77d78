using Versecraft.Engine;

namespace Versecraft;

/// <summary>The lyrics and slideshow template loader of the preview.</summary>
/// <remarks>
/// A lyrics load moves through: requested (footer disabled, panels shown) → song and lyrics
/// (<see cref="SelectMusic.IsMusicLoading"/>) → bundle opening (<see cref="isLyricsLoading"/>) → template
/// placed and lyrics started → finished 0.2 s later by <c>waitForsetPosition</c>. A song, lyrics file or
/// bundle that cannot be read ends the load with a toast naming the file; the template that played before,
/// if any, plays on.
/// <para>The jobs are split by file: LoadTemplate.HostMessages.cs (the host entries), .Developer.cs (sample data),
/// .Routines.cs (the load routines), .Placing.cs (placing and starting), .Records.cs (project records and drafts),
/// .Failures.cs (how a failed load ends).</para>
/// </remarks>
public sealed partial class LoadTemplate : SceneController<LoadTemplate>
{
    /// <summary>Extra space around the lyrics that the handle takes after a full load, in canvas units.</summary>
    public const float HandleMargin = 150;

    public SceneObject? TemplateParent;
    public SceneObject? PreviewTemplateParent;

    /// <summary>The canvas of the lyrics handle: the output size of the aspect, scaled onto its preview image.</summary>
    public RectTransform? _BtnMainObject;

    /// <summary>True while any content load runs.</summary>
    public bool IsDataLoading;

    /// <summary>True while a template bundle is being opened.</summary>
    public bool isLyricsLoading;

    /// <summary>True from a project record's request until its template is shown: the lyrics keep the template's position.</summary>
    public bool isReadyTheme;

    /// <summary>The last project record without backgrounds; the reset button loads it again.</summary>
    public LyricsTempleteData? _OldLyricTempleteData;

    /// <summary>Sample draft for the developer entry.</summary>
    public LyricsDraftData tempData = new();

    /// <summary>The bundle path and object name of the placed lyrics template.</summary>
    [Runtime] public string CurrentStylePath = string.Empty;
    [Runtime] public string CurrentStyleName = string.Empty;

    /// <summary>Counts finished lyrics loads and failed ones, so a project record can tell how its load ended.</summary>
    [Runtime] private int _loadsFinished;
    [Runtime] private int _loadsFailed;

    // Said after a failed style's reason when the request had more "?" fields than it takes.
    [Runtime] private string _splitNote = string.Empty;

    /// <summary>The toast of the last load that failed since a load began; null when none failed.</summary>
    [Runtime] public string? LastLoadError;

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    private static SelectMusic? Music => SelectMusic.instance;
}
