using Tuno.LyricalSync;
using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;

namespace MyLyrics.LyricalSync;

/// <summary>
/// Types the song's lines letter by letter, keeping one to five lines (or all) on screen: each line starts at its
/// own time with its first character and is typed over nine tenths of its time; it then stands whole until the next
/// line's time. A line that replaces what is on screen (the first of a new block, or each line when one is shown at a
/// time) clears it when it starts.
/// </summary>
/// <remarks>
/// The typing follows scaled time, so a paused preview pauses the typing. Character i is due i × <see cref="delay"/>
/// after the start of the line, however many fall in one frame, so a long line is typed within its time; the time a
/// line's last frame runs past its end is carried into the next, so lines keep to their times over a whole song. Characters are grapheme clusters: a
/// syllable with its conjunct and vowel signs, or an emoji sequence, appears whole; a rich tag (bold, colour, ...) is
/// no character and is never shown in part. The texts shrink (down to a readable size) to fit the whole line.
/// </remarks>
public sealed class TypeWriterLyricalSync : Component
{
    private const string TypingRoutine = "WriteLyrics";

    public List<Text> Lyric_text = new();
    public List<RichText> Lyric_RichText = new();
    public Tuno.LyricalSync.LyricalData? _LyricalData;
    public ShowNoOfLyrics _ShowNoOfLyrics = ShowNoOfLyrics.All;
    public LyricsPivot _LyricsPivot = LyricsPivot.NotChange;

    /// <summary>The layout's lyrics rectangle, aligned with the lyrics handle.</summary>
    public RectTransform? _LyricalObject;

    [Runtime] public int CurrentLyric;
    [Runtime] public string CurrentLyrics = string.Empty;
    [Runtime] public string currentText = string.Empty;
    [Runtime] public string PreviousLyric = string.Empty;
    [Runtime] public float totalLyricTime;
    [Runtime] public float delay;
    [Runtime] public int LineCount;
    [Runtime] public bool isStartTypeLyrics;

    /// <summary>The share of a line's time its typing takes (the delay per character is nine tenths of an even share).</summary>
    public const float TypingShare = 0.9f;

    /// <summary>Typing time the previous line's last frame ran past its end, carried into the next line.</summary>
    [Runtime] private float _carried;

    /// <summary>Clears the texts and types again from the first line.</summary>
    public void RestartLyricAnimation()
    {
        SetAll(string.Empty);
        if (ExportController.instance is not { IsExport: true } && SelectMusic.instance is { } music &&
            music._AudioSource_LYRICS?.Clip is { } clip)
        {
            music.RestartVideoTimeBar(clip.Length);
        }
        LineCount = 0;
        delay = 0;
        CurrentLyric = 0;
        totalLyricTime = 0;
        isStartTypeLyrics = false;
        PreviousLyric = string.Empty;
        currentText = string.Empty;
        CurrentLyrics = string.Empty;
        _carried = 0;
        StopRoutine(TypingRoutine);
        try
        {
            TypeLyrics();
        }
        catch (Exception ex)
        {
            Log.Info($"Typewriter lyrics on '{SceneObject.Name}' have nothing to type: {ex.Message}");
        }
    }

    /// <summary>
    /// Types again up to <paramref name="songTime"/> (a seek): the lines that end before it stand whole, as their
    /// typing leaves them, and the line of that time types on from where its time has come to.
    /// </summary>
    public void SeekTo(float songTime)
    {
        var lines = _LyricalData?._LyricalContent;
        RestartLyricAnimation();
        if (lines is not { Count: > 0 } || !isStartTypeLyrics)
        {
            return;
        }
        // Line k begins where line k - 1 ends: at the time of line k - 1.
        float Begins(int line) => line > 0 ? Tuno.LyricalSync.LyricalSync.ParseTime(lines[line - 1].LyricsTime) : 0;
        while (CurrentLyric < lines.Count - 1 && Begins(CurrentLyric + 1) <= songTime + 1e-4f)
        {
            SetAll(PreviousLyric + MarkupTag.ShownPrefix(CurrentLyrics, Math.Max(0, MarkupTag.ShownCount(CurrentLyrics) - 1)));
            StopRoutine(TypingRoutine);
            _carried = 0;
            ChangeLyrics();
        }
        StopRoutine(TypingRoutine);
        _carried = Math.Max(0, songTime - Begins(CurrentLyric));
        StartRoutine(WriteLyrics(), TypingRoutine);
    }

    /// <summary>Prepares line <see cref="CurrentLyric"/> and starts typing it.</summary>
    /// <exception cref="InvalidOperationException">There are no lyrics or no such line.</exception>
    public void TypeLyrics()
    {
        var lines = _LyricalData?._LyricalContent ?? throw new InvalidOperationException("no lyrics are set");
        if (CurrentLyric < 0 || CurrentLyric >= lines.Count)
        {
            throw new InvalidOperationException($"there is no line {CurrentLyric} (the lyrics have {lines.Count})");
        }
        var line = lines[CurrentLyric];
        CurrentLyrics = (line.Lyrics ?? string.Empty) + " ";
        // A line that takes the place of what is on screen (a new block, or the next line typed alone) clears it.
        bool replaces = CurrentLyric > 0 && (_ShowNoOfLyrics == ShowNoOfLyrics.AppendToLine ||
            (_ShowNoOfLyrics != ShowNoOfLyrics.All && LineCount == (int)_ShowNoOfLyrics));
        if (CurrentLyric > 0 && !replaces)
        {
            foreach (var text in Lyric_text)
            {
                if (text is not null)
                {
                    text.Text += "\n";
                }
            }
            foreach (var rich in Lyric_RichText)
            {
                if (rich is not null)
                {
                    rich.Text += "\n";
                }
            }
        }
        if (CurrentLyric > 0)
        {
            totalLyricTime = Tuno.LyricalSync.LyricalSync.ParseTime(line.LyricsTime) - Tuno.LyricalSync.LyricalSync.ParseTime(lines[CurrentLyric - 1].LyricsTime);
        }
        else
        {
            totalLyricTime = Tuno.LyricalSync.LyricalSync.ParseTime(line.LyricsTime);
        }
        switch (_ShowNoOfLyrics)
        {
            case ShowNoOfLyrics.All:
                KeepEverything();
                break;
            case ShowNoOfLyrics.AppendToLine:
                break;
            default:
                if (LineCount == (int)_ShowNoOfLyrics)
                {
                    LineCount = 0;
                    PreviousLyric = string.Empty;
                }
                else
                {
                    KeepEverything();
                }
                break;
        }
        float t = totalLyricTime;
        int length = MarkupTag.ShownCount(CurrentLyrics);
        // Typed over nine tenths of the line's time.
        delay = t / length + t / length * -10 / 100;
        SizeFor(PreviousLyric + string.Join('\n', BlockLines(lines)));
        LineCount++;
        StartRoutine(WriteLyrics(), TypingRoutine);
        isStartTypeLyrics = true;
    }

    /// <summary>Moves to the next line and types it; past the last line the typing stops with the text as it is.</summary>
    public void ChangeLyrics()
    {
        CurrentLyric++;
        try
        {
            TypeLyrics();
        }
        catch (Exception ex)
        {
            Log.Info($"Typewriter lyrics on '{SceneObject.Name}' stop: {ex.Message}");
        }
    }

    private IEnumerator<Wait> WriteLyrics()
    {
        float typed = _carried;
        _carried = 0;
        float lineTime = totalLyricTime;
        bool timed = lineTime > 0 && float.IsFinite(lineTime);
        int shown = -1;
        while (true)
        {
            // Counted in user-perceived characters: never half a syllable or half an emoji.
            int length = MarkupTag.ShownCount(CurrentLyrics);
            if (shown >= 0 && (!timed || typed >= lineTime - 1e-4f))
            {
                if (shown < length - 1)
                {
                    // The line's time is up: it is left whole.
                    currentText = MarkupTag.ShownPrefix(CurrentLyrics, length - 1);
                    SetAll(PreviousLyric + currentText);
                }
                _carried = timed ? Math.Max(0, typed - lineTime) : 0;
                ChangeLyrics();
                yield break;
            }
            // The first character shows as the line starts, the others one delay apart.
            int due = delay > 0 && float.IsFinite(delay) ? (int)Math.Min(length, MathF.Floor(typed / delay + 1e-4f) + 1) : length;
            int count = Math.Min(due, length - 1);
            if (count != shown)
            {
                currentText = MarkupTag.ShownPrefix(CurrentLyrics, count);
                SetAll(PreviousLyric + currentText);
                shown = count;
            }
            yield return Wait.NextFrame;
            typed += Engine.Clock.DeltaTime;
        }
    }

    /// <summary>
    /// The current line and, when a block holds a fixed number of lines, the ones that will join it: the block is laid
    /// out whole from its first line, so neither its size nor its rows move while it is typed.
    /// </summary>
    private IEnumerable<string> BlockLines(List<LyricalContent> lines)
    {
        int more = _ShowNoOfLyrics is ShowNoOfLyrics.All or ShowNoOfLyrics.AppendToLine ? 0 : (int)_ShowNoOfLyrics - LineCount - 1;
        for (int k = CurrentLyric; k < lines.Count && k <= CurrentLyric + more; k++)
        {
            yield return lines[k].Lyrics ?? string.Empty;
        }
    }

    /// <summary>Sizes and lays out every text for what it shows at the end of the block, so the size and the rows hold while the block is typed.</summary>
    private void SizeFor(string whole)
    {
        foreach (var text in Lyric_text)
        {
            if (text is not null)
            {
                text.ShrinkToFit = true;
                text.MinFontSize = Tuno.LyricalSync.LyricalSync.FitsAnyLine;
                text.FitText = whole;
            }
        }
        foreach (var rich in Lyric_RichText)
        {
            if (rich is not null)
            {
                rich.ShrinkToFit = true;
                rich.MinFontSize = Tuno.LyricalSync.LyricalSync.FitsAnyLine;
                rich.FitText = whole;
            }
        }
    }

    /// <summary>Keeps what is on screen above the new line: the first plain text, then the first rich text, which wins.</summary>
    private void KeepEverything()
    {
        if (Lyric_text.Count > 0 && Lyric_text[0] is { } text)
        {
            PreviousLyric = text.Text;
        }
        if (Lyric_RichText.Count > 0 && Lyric_RichText[0] is { } rich)
        {
            PreviousLyric = rich.Text;
        }
    }

    private void SetAll(string value)
    {
        foreach (var text in Lyric_text)
        {
            if (text is not null)
            {
                text.Text = value;
            }
        }
        foreach (var rich in Lyric_RichText)
        {
            if (rich is not null)
            {
                rich.Text = value;
            }
        }
    }
}
