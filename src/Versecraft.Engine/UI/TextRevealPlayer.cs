using Versecraft.Engine.Text;

namespace Versecraft.Engine.UI;

/// <summary>
/// Shows a text carrying animation tags (shake, wiggle a= f=, wave, slide, bounce, rot, swing, incr,
/// rainb, fade, speed N, waitfor N) on the text element of its object: the tags are taken out, the
/// rest (rich tags included) goes to the element, and each character is animated by the effects around
/// it. With <see cref="Typewriter"/> on, characters appear one by one. Effects run on scaled time.
/// </summary>
public sealed class TextRevealPlayer : Component, ITextAnimator
{
    public bool Typewriter = true;
    public float CharactersPerSecond = 30;

    /// <summary>Start revealing as soon as a text is shown (otherwise <see cref="StartShowingText"/> starts it).</summary>
    public bool StartOnShow = true;

    [Runtime]
    private readonly RevealAnimator _animator = new();

    [Runtime]
    private float _time;

    [Runtime]
    private bool _playing;

    [Runtime]
    private bool _finishedRaised;

    [Runtime]
    private string _source = "";

    /// <summary>The typing speed of the text shown (faster than <see cref="CharactersPerSecond"/> for a long text in a short time).</summary>
    [Runtime]
    private float _speed;

    /// <summary>Raised once when the last character has appeared.</summary>
    public event Action? TextShowed;

    public string SourceText => _source;

    public RevealScript Script => _animator.Script;

    public bool IsRevealing => _playing && _time < _animator.RevealDuration;

    /// <summary>Seconds since the text started showing (scaled time).</summary>
    public float Time => _time;

    public int VisibleCharacters => _playing ? _animator.VisibleCount(_time) : 0;

    /// <summary>Shows a tagged text from its start.</summary>
    public void ShowText(string? tagged) => ShowText(tagged, float.PositiveInfinity);

    /// <summary>
    /// Shows a tagged text from its start, typed fast enough that the last character has appeared within
    /// <paramref name="within"/> seconds (the typing speeds up for a long text; waits of its own stay as they are).
    /// </summary>
    public void ShowText(string? tagged, float within)
    {
        _source = tagged ?? "";
        var script = RevealScript.Parse(_source);
        _animator.Set(script, Typewriter, CharactersPerSecond);
        if (Typewriter && within > 0 && float.IsFinite(within) && _animator.RevealDuration > within)
        {
            // Typing time scales with the speed; the waits do not, so a second try takes them out.
            float speed = CharactersPerSecond;
            for (int attempt = 0; attempt < 3 && _animator.RevealDuration > within; attempt++)
            {
                speed *= _animator.RevealDuration / within * 1.01f;
                _animator.Set(script, Typewriter, speed);
            }
        }
        _speed = _animator.CharactersPerSecond;
        if (GetComponent<TextBase>() is { } text)
        {
            text.Text = script.ShownText;
        }
        _time = 0;
        _finishedRaised = false;
        _playing = StartOnShow;
    }

    public void StartShowingText()
    {
        _animator.Set(_animator.Script, Typewriter, _speed > 0 ? _speed : CharactersPerSecond);
        _time = 0;
        _finishedRaised = false;
        _playing = true;
    }

    /// <summary>Shows every character at once.</summary>
    public void SkipTypewriter()
    {
        _time = MathF.Max(_time, _animator.RevealDuration);
        _playing = true;
    }

    protected internal override void Update()
    {
        if (!_playing)
        {
            return;
        }
        _time += Engine.Clock.DeltaTime;
        if (!_finishedRaised && _time >= _animator.RevealDuration)
        {
            _finishedRaised = true;
            TextShowed?.Invoke();
        }
    }

    void ITextAnimator.Animate(int charIndex, float size, ref GlyphAnimation animation)
    {
        if (!_playing)
        {
            animation.Visible = false;
            return;
        }
        animation = _animator.Evaluate(charIndex, _time, size);
    }
}
