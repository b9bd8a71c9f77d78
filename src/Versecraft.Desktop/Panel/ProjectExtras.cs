using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// What a project had beyond the panel's choices, taken as it plays and put back once a reopened (or exported and
/// replayed) project has loaded: an edited video's effect and motion bars, then the particle effect over it, then the
/// editable texts of the particle effect or the video template (the particle effect starts from its own texts, so
/// they come last).
/// </summary>
public sealed class ProjectExtras(EngineHost engine)
{
    /// <summary>What is put back.</summary>
    public sealed record Kept(List<VideoEffectData> EffectBars, List<VideoMotionData> MotionBars, string Particle, string Texts)
    {
        public bool IsEmpty => EffectBars.Count == 0 && MotionBars.Count == 0 && Particle.Length == 0 && Texts.Length == 0;
    }

    private enum Stage
    {
        None,
        Load,
        Particle,
    }

    /// <summary>Frames a stage waits before it gives up (with a log line).</summary>
    private const int Patience = 900;

    private Kept? _kept;
    private Stage _stage;
    private bool _loadSeen;
    private int _waited;

    /// <summary>The kept bars have just been laid (they are the project's, not a step of the user's).</summary>
    public event Action? BarsRestored;

    /// <summary>True until everything kept has been put back.</summary>
    public bool Restoring => _stage != Stage.None;

    /// <summary>The project's extras as they are now.</summary>
    public static Kept Take()
    {
        var record = ExportController.instance;
        var timeline = TimeLineManager.instance;
        bool edited = record is { Kind: ContentKind.VideoEditing, isVideoTemplete: false } && timeline is not null;
        string particle = ParticleEffects.instance is { CurrentParticle: { IsDestroyed: false } } particles ? particles.CurrentPath : string.Empty;
        return new Kept(edited ? timeline!.EffectRecords() : [], edited ? timeline!.MotionRecords() : [], particle, record?._EditTextJson ?? string.Empty);
    }

    /// <summary>Puts <paramref name="kept"/> back once the load that is about to start has ended (the footer goes off, then on).</summary>
    public void Restore(Kept kept)
    {
        _kept = kept.IsEmpty ? null : kept;
        _stage = _kept is null ? Stage.None : Stage.Load;
        _loadSeen = false;
        _waited = 0;
    }

    /// <summary>Once a frame: goes on with a restore.</summary>
    public void Tick(bool footerEnabled)
    {
        if (_kept is not { } kept)
        {
            return;
        }
        if (++_waited > Patience)
        {
            Log.Warn($"The project's {(_stage == Stage.Load ? "load" : "particle effect")} did not end; its bars, particles and texts are left out");
            _kept = null;
            _stage = Stage.None;
            return;
        }
        if (_stage == Stage.Load)
        {
            _loadSeen |= !footerEnabled;
            if (!_loadSeen || !footerEnabled || LoadTemplate.instance is { IsDataLoading: true } || SelectVideo.instance is { templeteLoading: true }
                || (kept.EffectBars.Count + kept.MotionBars.Count > 0 && VCR.instance?.PlayingPlayer is not { IsOpen: true }))
            {
                return;
            }
            if (kept.EffectBars.Count + kept.MotionBars.Count > 0 && TimeLineManager.instance is { } timeline)
            {
                int placed = timeline.RestoreBars(kept.EffectBars, kept.MotionBars);
                Log.Info($"Project: {placed} of {kept.EffectBars.Count + kept.MotionBars.Count} timeline bars put back");
                BarsRestored?.Invoke();
            }
            if (kept.Particle.Length > 0 && File.Exists(kept.Particle))
            {
                engine.Messages.Send("ParticleEffects", "LoadParticleNow", kept.Particle);
                _stage = Stage.Particle;
                _waited = 0;
                return;
            }
            Finish(kept);
            return;
        }
        // The message plays in the next frame and the effect loads over a few more: its texts once it shows.
        if (_waited > 2 && ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: { IsDestroyed: false } } particles
            && particles.CurrentPath == kept.Particle)
        {
            Finish(kept);
        }
    }

    private void Finish(Kept kept)
    {
        if (kept.Texts.Length > 0)
        {
            engine.Messages.Send("SettingController", "EditedTextData", kept.Texts);
        }
        _kept = null;
        _stage = Stage.None;
    }
}
