using MyLyrics.LyricalSync;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>Root component of a lyrics template: its layouts, lyric synchronizers and spectrum bars per aspect.</summary>
public sealed partial class TemplateData : Component
{
    public LyricalSync? _myLyricSynchronizer_Portrait;
    public TypeWriterLyricalSync? _myLyricSynchronizer_Portrait_t;
    public SceneObject? _PortraitObject;
    public SceneObject[] _PortraitSpectrum = [];
    public LyricalSync? _myLyricSynchronizer_Landscape;
    public TypeWriterLyricalSync? _myLyricSynchronizer_Landscape_t;
    public SceneObject? _LandscapeObject;
    public SceneObject[] _LandscapeSpectrum = [];
    public LyricalSync? _myLyricSynchronizer_Square;
    public TypeWriterLyricalSync? _myLyricSynchronizer_Square_t;
    public SceneObject? _SquareObject;
    public SceneObject[] _SquareSpectrum = [];
    public List<Camera> _Cameras = new();

    /// <summary>The layouts' own backgrounds, hidden while pictures, a video or a wallpaper play behind the lyrics.</summary>
    public SceneObject[] _Backdrops = [];
    public List<LensFlare> _LensFlares = new();

    /// <summary>When true the preview controller does not move the lyrics to the bottom.</summary>
    public bool isSetLyricsPosition;

    public SceneObject[] SpectrumOf(int aspect) => Aspects.Pick(aspect, _PortraitSpectrum, _LandscapeSpectrum, _SquareSpectrum);

    public SceneObject? LayoutOf(int aspect) => Aspects.Pick(aspect, _PortraitObject, _LandscapeObject, _SquareObject);

    /// <summary>The classic lyric synchronizer of an aspect's layout, or null.</summary>
    public LyricalSync? LyricSyncOf(int aspect) =>
        Aspects.Pick(aspect, _myLyricSynchronizer_Portrait, _myLyricSynchronizer_Landscape, _myLyricSynchronizer_Square);

    /// <summary>The typewriter synchronizer of an aspect's layout, or null.</summary>
    public TypeWriterLyricalSync? TypeWriterOf(int aspect) =>
        Aspects.Pick(aspect, _myLyricSynchronizer_Portrait_t, _myLyricSynchronizer_Landscape_t, _myLyricSynchronizer_Square_t);

    /// <summary>The lyrics rectangle of an aspect: that of the classic synchronizer when there is one, else of the typewriter.</summary>
    public RectTransform? LyricsObjectOf(int aspect)
    {
        if (!Aspects.IsValid(aspect))
        {
            return null;
        }
        if (LyricSyncOf(aspect) is { } sync)
        {
            return sync._LyricalObject;
        }
        return TypeWriterOf(aspect)?._LyricalObject;
    }

    /// <summary>Gives the lyrics to the synchronizer of an aspect (the classic one when present).</summary>
    public void SetLyrics(int aspect, LyricalData? lyrics)
    {
        if (!Aspects.IsValid(aspect))
        {
            return;
        }
        if (LyricSyncOf(aspect) is { } sync)
        {
            sync._LyricalData = lyrics;
        }
        else if (TypeWriterOf(aspect) is { } typewriter)
        {
            typewriter._LyricalData = lyrics;
        }
    }

    /// <summary>Restarts the lyrics of an aspect's layout from the first line (the classic synchronizer when present).</summary>
    public void RestartLyrics(int aspect)
    {
        if (!Aspects.IsValid(aspect))
        {
            return;
        }
        if (LyricSyncOf(aspect) is { } sync)
        {
            sync.RestartLyricAnimation();
        }
        else
        {
            TypeWriterOf(aspect)?.RestartLyricAnimation();
        }
    }

    /// <summary>The lyrics of an aspect show the line of <paramref name="songTime"/> (a seek of the song).</summary>
    public void SeekLyrics(int aspect, float songTime)
    {
        if (!Aspects.IsValid(aspect))
        {
            return;
        }
        if (LyricSyncOf(aspect) is { } sync)
        {
            sync.SeekTo(songTime);
        }
        else
        {
            TypeWriterOf(aspect)?.SeekTo(songTime);
        }
    }

    /// <summary>Shows or hides the layouts' own backgrounds.</summary>
    public void ShowBackdrops(bool show)
    {
        foreach (var backdrop in _Backdrops)
        {
            backdrop?.SetActive(show);
        }
    }
}
