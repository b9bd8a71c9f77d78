using MyLyrics.LyricalSync;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Root component of an audio-story template: its lyric driver (lines or typed), the lyrics object and the title texts.</summary>
public sealed class AudioStoryData : Component
{
    /// <summary>Shows the lyrics line by line; none for a typed or a title-only story.</summary>
    public LyricalSync? _myLyricSynchronizer;

    /// <summary>Types the lyrics; none for a story of lines or a title-only story.</summary>
    public TypeWriterLyricalSync? _myLyricSynchronizer_t;

    /// <summary>The object that carries the lyrics; the lyrics move button places it.</summary>
    public SceneObject? _LyricalObject;

    /// <summary>Carried by the template for its own effects.</summary>
    public List<Camera> _Cameras = new();

    /// <summary>Carried by the template for its own effects.</summary>
    public List<LensFlare> _LensFlares = new();

    /// <summary>Shows the user picture when the template has no lyric driver.</summary>
    public Image? _UserImage;

    /// <summary>Shows the song title (optional).</summary>
    public Text? _UserText;

    /// <summary>Shows the song title (optional).</summary>
    public RichText? _UserRichText;

    /// <summary>True when the template shows lyrics (lines or typed) rather than only its title.</summary>
    public bool HasLyricDriver => _myLyricSynchronizer_t is not null || _myLyricSynchronizer is not null;

    /// <summary>Gives the lyrics to the typewriter if there is one, else to the line driver, and starts them from the first line.</summary>
    public void StartLyrics(LyricalData? lyrics)
    {
        if (_myLyricSynchronizer_t is { } typewriter)
        {
            typewriter._LyricalData = lyrics;
            typewriter.RestartLyricAnimation();
        }
        else if (_myLyricSynchronizer is { } lines)
        {
            lines._LyricalData = lyrics;
            lines.RestartLyricAnimation();
        }
    }

    /// <summary>Shows the user picture in a template without lyrics.</summary>
    public void ShowPicture(Sprite? picture)
    {
        if (_UserImage is not null)
        {
            _UserImage.SceneObject.SetActive(true);
            _UserImage.Sprite = picture;
        }
    }

    /// <summary>Writes the song title into the title texts the template has.</summary>
    public void ShowTitle(string title)
    {
        if (_UserText is not null)
        {
            _UserText.Text = title;
        }
        if (_UserRichText is not null)
        {
            _UserRichText.Text = title;
        }
    }
}
