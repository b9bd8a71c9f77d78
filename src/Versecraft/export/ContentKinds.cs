using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// The registry of content kinds: for each <see cref="ContentKind"/>, its export lifecycle (<see cref="IExportComposer"/>:
/// file prefix, compose, first video frame, per-frame tick, end) and its preview transport
/// (<see cref="IPreviewTransport"/>: which song and clock drive it, time bar, seek, pause, ended, replay). The export
/// scene and the desktop's playback controls go through it and branch on no kind themselves.
/// </summary>
/// <remarks>
/// What plays behind the lyrics of a lyrical video (pictures, a video, a live wallpaper) is no kind of its own: one of
/// them at a time belongs to the lyrics, through <see cref="BehindLyrics"/>.
/// </remarks>
public sealed class ContentKinds
{
    /// <summary>The module's kinds, one composer and one transport each; a new kind adds itself here.</summary>
    public static readonly IReadOnlyList<(IExportComposer Export, IPreviewTransport Preview)> Builtin =
    [
        (new LyricalExportComposer(), new LyricsTransport()),
        (new SlideshowExportComposer(), new SlideshowTransport()),
        (new VideoEditExportComposer(), new VideoEditTransport()),
        (new AudioStoryExportComposer(), new AudioStoryTransport()),
    ];

    private readonly Dictionary<ContentKind, IExportComposer> _composers = new();
    private readonly Dictionary<ContentKind, IPreviewTransport> _transports = new();

    /// <summary>Registers the module's kinds again (a composer or transport replaced by a test goes back to the module's).</summary>
    public void RegisterBuiltin()
    {
        foreach (var (export, preview) in Builtin)
        {
            Register(export);
            Register(preview);
        }
    }

    /// <summary>Adds (or replaces) the composer of its kind.</summary>
    public void Register(IExportComposer composer)
    {
        ArgumentNullException.ThrowIfNull(composer);
        _composers[composer.Kind] = composer;
    }

    /// <summary>Adds (or replaces) the preview transport of its kind.</summary>
    public void Register(IPreviewTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        _transports[transport.Kind] = transport;
    }

    /// <summary>Takes the export of a kind away (a build without that kind); false when there was none.</summary>
    public bool Remove(ContentKind kind) => _composers.Remove(kind);

    public bool TryGet(ContentKind kind, out IExportComposer composer) => _composers.TryGetValue(kind, out composer!);

    /// <summary>The composer of the project's kind while it has one.</summary>
    public IExportComposer? ExportOf(ExportController? record) =>
        record is not null && _composers.TryGetValue(record.Kind, out var composer) ? composer : null;

    /// <summary>The preview transport of the project's kind (the lyrics' without a project).</summary>
    public IPreviewTransport? PreviewOf(ExportController? record) =>
        _transports.TryGetValue(record?.Kind ?? ContentKind.LyricalVideo, out var transport) ? transport : null;

    /// <summary>
    /// A project of <paramref name="next"/> starts: every other kind still in the preview leaves it through its owners,
    /// and an effect over the last project goes with it. A project of the same kind (a template changed, a video edit
    /// made a template) keeps what it has.
    /// </summary>
    public void Enter(ContentKind next)
    {
        bool left = false;
        foreach (var (kind, transport) in _transports)
        {
            if (kind != next && transport.IsPresent)
            {
                transport.Leave();
                left = true;
            }
        }
        if (left)
        {
            ParticleEffects.instance?.RemoveParticleEffect(string.Empty);
        }
    }

    /// <summary>What the project lacks to make a video of its kind, or null.</summary>
    public string? MissingForExport(ExportController record) => PreviewOf(record)?.MissingForExport(record);

    /// <summary>The start of a kind's file names, from the module's kinds.</summary>
    public static string FilePrefix(ContentKind kind) =>
        Builtin.FirstOrDefault(k => k.Export.Kind == kind).Export?.FilePrefix ?? Builtin[0].Export.FilePrefix;

    /// <summary>The registry of an engine, holding the module's kinds from its first use.</summary>
    public static ContentKinds Of(EngineHost engine)
    {
        if (!engine.Services.TryGet<ContentKinds>(out var kinds))
        {
            kinds = new ContentKinds();
            kinds.RegisterBuiltin();
            engine.Services.Add(kinds);
        }
        return kinds;
    }
}
