using System.Globalization;
using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.Animation;

namespace Tuno.LyricalSync;

/// <summary>
/// Shows the song's lines one after another in the slots of one lyrics layout, each wrapped in its slot's
/// animation tags, and moves the layout's animator through a cycle of <see cref="TotalNoOfAnimation"/> slots.
/// </summary>
/// <remarks>
/// The clock follows the song's own playing time while the song plays (the lyrics audio in the preview, the
/// export's audio while exporting); without a playing song it counts scaled frame time from the last restart, so
/// it stops while the preview is paused. The clock moves in every frame, the frame of a line change included, so
/// line changes cost no time and each line shows on the first frame at or after its time. Line i shows in slot i mod N; the animator's boolean of slot k is <see cref="AnimationKeyWord"/> + k,
/// state "0" starts a cycle and "Final Out" ends it.
/// </remarks>
public sealed class LyricalSync : Component
{
    public const string StartState = "0";
    public const string EndState = "Final Out";

    public List<LyricalTextData> _LyricalTextData = new();
    public LyricalData? _LyricalData;
    public int TotalNoOfAnimation = 1;
    public Animator? _LyricalAnimator;

    /// <summary>The layout's lyrics rectangle, aligned with the lyrics handle.</summary>
    public RectTransform? _LyricalObject;

    public string AnimationKeyWord = "Lyric ";

    [Runtime] public float _CurrentGlobalTime;
    [Runtime] public float _CurrentLyricTime;
    [Runtime] public int _CurrentLyricIndexNo;
    [Runtime] public int _CurrentAnimationIndexNo;
    [Runtime] public bool IsLyricalAnimationStarted;
    [Runtime] public string newLyrics = string.Empty;

    private List<LyricalContent>? Lines => _LyricalData?._LyricalContent;

    /// <summary>Starts the lyrics from the first line and resets the clock and the animator; the argument is not read.</summary>
    public void RestartLyricAnimation(string dataFrom = "")
    {
        _ = dataFrom;
        if (Lines is not { Count: > 0 } lines)
        {
            return;
        }
        _CurrentGlobalTime = 0;
        _CurrentLyricIndexNo = 0;
        _CurrentAnimationIndexNo = 0;
        _CurrentLyricTime = ParseTime(lines[0].LyricsTime);
        string plain = lines[0].Lyrics ?? string.Empty;
        TagLine(plain, 0);
        if (SlotAt(0) is { } slot)
        {
            foreach (var text in slot._Text)
            {
                if (text is not null)
                {
                    text.Text = plain;
                }
            }
            foreach (var rich in slot._RichTexts)
            {
                if (rich is null)
                {
                    continue;
                }
                rich.Text = plain;
                TellPlayers(slot, newLyrics, _CurrentLyricTime);
            }
            FitTexts(slot);
        }
        // Every slot boolean is cleared, so a restart during the last slot of a cycle leaves none set.
        SetSlotBools(1, TotalNoOfAnimation - 1, false);
        _LyricalAnimator?.Play(StartState, -1, 0f);
        IsLyricalAnimationStarted = true;
        if (ExportController.instance is not { IsExport: true } && SelectMusic.instance is { } music &&
            music._AudioSource_LYRICS?.Clip is { } clip)
        {
            music.RestartVideoTimeBar(clip.Length);
        }
    }

    /// <summary>
    /// Shows the line of <paramref name="songTime"/> at once (a seek, also while paused): the lyrics start again from
    /// the first line when the time is behind them, then move on line by line to that time as playing frames would.
    /// </summary>
    public void SeekTo(float songTime)
    {
        if (Lines is not { Count: > 0 } lines)
        {
            return;
        }
        if (songTime < _CurrentGlobalTime)
        {
            RestartLyricAnimation();
        }
        for (int moved = 0; moved <= lines.Count && _CurrentLyricIndexNo < lines.Count; moved++)
        {
            Advance(0, songTime);
            if (_CurrentGlobalTime < _CurrentLyricTime)
            {
                break;
            }
        }
    }

    /// <summary>Shows the tagged first line and starts the clock, without resetting the clock or the animator.</summary>
    public void StartLyricAnimation()
    {
        if (Lines is not { Count: > 0 } lines)
        {
            return;
        }
        _CurrentLyricIndexNo = 0;
        _CurrentAnimationIndexNo = 0;
        _CurrentLyricTime = ParseTime(lines[0].LyricsTime);
        TagLine(lines[0].Lyrics ?? string.Empty, 0);
        if (SlotAt(0) is { } slot)
        {
            ShowInSlot(slot, newLyrics, tellPlayers: true, _CurrentLyricTime - _CurrentGlobalTime);
        }
        IsLyricalAnimationStarted = true;
    }

    /// <summary>Wraps <paramref name="lyrics"/> in the tag <paramref name="attributeName"/> and keeps the result in <see cref="newLyrics"/>.</summary>
    public void AddAttributeTostring(string lyrics, string attributeName, string a, string f, string speed, string delay)
    {
        newLyrics = attributeName switch
        {
            "wiggle" => "<wiggle a=" + a + " f=" + f + ">" + lyrics + "</wiggle>",
            "speed" => "<speed " + speed + ">" + lyrics + "</speed>",
            "waitfor" => "<waitfor " + delay + ">" + lyrics + "</waitfor>",
            _ => "<" + attributeName + ">" + lyrics + "</" + attributeName + ">",
        };
    }

    /// <summary>The line wrapped in the tags of a slot, first attribute innermost.</summary>
    public string TagLine(string lyrics, int slotIndex)
    {
        newLyrics = lyrics;
        if (SlotAt(slotIndex) is { } slot)
        {
            foreach (var attribute in slot._AttributeList)
            {
                if (attribute is null)
                {
                    continue;
                }
                AddAttributeTostring(newLyrics, attribute.TagName, Shortest(attribute.a), Shortest(attribute.f), Shortest(attribute.speed), Shortest(attribute.delay));
            }
        }
        return newLyrics;
    }

    protected override void Update()
    {
        if (!IsLyricalAnimationStarted)
        {
            return;
        }
        try
        {
            Advance(Engine.Clock.DeltaTime, SongTime());
        }
        catch (Exception ex)
        {
            // The next frame tries again with the indices as they are.
            Log.Warn($"Lyrics step on '{SceneObject.Name}' failed: {ex.Message}");
        }
    }

    /// <summary>The playing time of the song these lyrics go with, or null while no song plays.</summary>
    internal static double? SongTime()
    {
        var song = ExportController.instance is { IsExport: true }
            ? ApplyExportSettings.instance?._Audio
            : SelectMusic.instance?._AudioSource_LYRICS;
        return song is { IsPlaying: true } ? song.Time : null;
    }

    /// <summary>
    /// One step of the line advance: the clock takes the song's time when one plays, else grows by this frame's
    /// scaled time; then the next line comes if the clock has reached the current line's time.
    /// </summary>
    internal void Advance(float deltaTime, double? songTime = null)
    {
        if (Lines is not { } lines || _CurrentLyricIndexNo >= lines.Count)
        {
            return;
        }
        _CurrentGlobalTime = songTime is { } playing ? (float)playing : _CurrentGlobalTime + deltaTime;
        if (_CurrentGlobalTime < _CurrentLyricTime)
        {
            return;
        }
        _CurrentLyricIndexNo++;
        _CurrentAnimationIndexNo++;
        if (_CurrentAnimationIndexNo == TotalNoOfAnimation)
        {
            EndCycle(lines);
            return;
        }
        if (_CurrentLyricIndexNo >= lines.Count)
        {
            return;
        }
        var line = lines[_CurrentLyricIndexNo];
        TagLine(line.Lyrics ?? string.Empty, _CurrentAnimationIndexNo);
        float next = ParseTime(line.LyricsTime);
        if (SlotAt(_CurrentAnimationIndexNo) is { } slot)
        {
            ShowInSlot(slot, newLyrics, tellPlayers: true, next - _CurrentGlobalTime);
        }
        _LyricalAnimator?.SetBool(BoolName(_CurrentAnimationIndexNo), true);
        _CurrentLyricTime = next;
    }

    private void EndCycle(List<LyricalContent> lines)
    {
        _LyricalAnimator?.Play(EndState, -1, 0f);
        if (_CurrentLyricIndexNo >= lines.Count)
        {
            return;
        }
        var line = lines[_CurrentLyricIndexNo];
        TagLine(line.Lyrics ?? string.Empty, 0);
        if (SlotAt(0) is { } slot)
        {
            ShowInSlot(slot, newLyrics, tellPlayers: false, 0);
        }
        SetSlotBools(1, TotalNoOfAnimation - 1, false);
        _CurrentLyricTime = ParseTime(line.LyricsTime);
        _CurrentAnimationIndexNo = 0;
    }

    /// <summary>The animator boolean of slot <paramref name="slot"/> ("Lyric 1" for the default prefix).</summary>
    public string BoolName(int slot) => AnimationKeyWord + slot.ToString(CultureInfo.InvariantCulture);

    private void SetSlotBools(int first, int last, bool value)
    {
        if (_LyricalAnimator is null)
        {
            return;
        }
        // A designer's slot count beyond the template's slots names no parameter: at most one per slot is set.
        last = Math.Min(last, Math.Max(_LyricalTextData.Count, 1));
        for (int k = first; k <= last; k++)
        {
            _LyricalAnimator.SetBool(BoolName(k), value);
        }
    }

    private LyricalTextData? SlotAt(int index) =>
        index >= 0 && index < _LyricalTextData.Count ? _LyricalTextData[index] : null;

    /// <summary>Shows a line in a slot; its players reveal it within nine tenths of <paramref name="time"/>, the time until the next line.</summary>
    private static void ShowInSlot(LyricalTextData slot, string text, bool tellPlayers, float time)
    {
        FitTexts(slot);
        foreach (var plain in slot._Text)
        {
            if (plain is not null)
            {
                plain.Text = text;
            }
        }
        foreach (var rich in slot._RichTexts)
        {
            if (rich is null)
            {
                continue;
            }
            rich.Text = text;
            if (tellPlayers)
            {
                TellPlayers(slot, text, time);
            }
        }
    }

    /// <summary>The share of a line's time its reveal may take: the whole line is on screen a while before the next.</summary>
    public const float RevealShare = 0.9f;

    private static void TellPlayers(LyricalTextData slot, string tagged, float time)
    {
        foreach (var player in slot._TagPlayers)
        {
            player?.ShowText(tagged, time * RevealShare);
        }
    }

    /// <summary>A line fits its slot: the slot's texts shrink as far as it takes, so that even a very long line stays inside it.</summary>
    private static void FitTexts(LyricalTextData slot)
    {
        foreach (var plain in slot._Text)
        {
            if (plain is not null)
            {
                plain.ShrinkToFit = true;
                plain.MinFontSize = FitsAnyLine;
            }
        }
        foreach (var rich in slot._RichTexts)
        {
            if (rich is not null)
            {
                rich.ShrinkToFit = true;
                rich.MinFontSize = FitsAnyLine;
            }
        }
    }

    /// <summary>The smallest size lyrics shrink to: small enough for the longest line a lyrics file may hold to stay in its box.</summary>
    public const float FitsAnyLine = 1;

    /// <summary>A line's time in seconds; a time that is not a decimal number counts as 0 (the next frame moves on).</summary>
    public static float ParseTime(string? text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
        {
            return value;
        }
        Log.Warn($"Lyrics time \"{TextClip.Quote(text)}\" is not a number; the line is passed over");
        return 0;
    }

    /// <summary>The shortest decimal text of a value ("0.5", "2").</summary>
    public static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);
}
