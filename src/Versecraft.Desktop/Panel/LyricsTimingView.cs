using System.Globalization;
using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using Versecraft.Lyrics.Import;
using Versecraft.Lyrics.Timing;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>The panel's "Time lyrics" mode: the song plays and each tap stamps the next untimed line at the song's time.</summary>
/// <remarks>
/// Covers the whole panel. Space (or a click anywhere on it) stamps, Backspace takes the last stamp back, the arrow
/// keys move it by a tenth of a second, R (or a click on a line) replays from a few seconds before a line and times it
/// again, S snaps the stamps to the song's onsets and U undoes that, Enter saves. Stamps come from the song's own
/// audio clock as heard (see <see cref="HeardTime"/>), not the frame time. The preview is paused while the mode is open.
/// </remarks>
public sealed class LyricsTimingView : Component
{
    /// <summary>Lines shown around the next one.</summary>
    public const int RowCount = 7;

    private readonly List<(Button Button, Text Label)> _rows = new();
    private readonly List<int> _rowLine = new();
    private HostPanel? _panel;
    private ITimingKeySource? _keys;
    private SceneObject? _overlay;
    private Text? _title, _clock, _status;
    private string _songPath = string.Empty;
    private string _songTitle = string.Empty;
    private IReadOnlyList<double>? _onsets;

    /// <summary>The stamps so far, or null while the mode is closed.</summary>
    [Runtime] public LyricsTapSession? Session;

    /// <summary>The song being timed; its time is the clock of every stamp.</summary>
    [Runtime] public AudioSource? Song;

    /// <summary>The lyrics file written by the last save.</summary>
    [Runtime] public string? LastSaved;

    /// <summary>What the mode last said (a stamp, a snap, a refusal, a save).</summary>
    [Runtime] public string StatusText = string.Empty;

    public bool IsOpen => _overlay?.ActiveSelf ?? false;

    /// <summary>Builds the mode, closed, on top of the panel's canvas.</summary>
    public static LyricsTimingView Create(SceneObject canvas, HostPanel panel, ITimingKeySource? keys)
    {
        var root = canvas.Parent ?? canvas;
        var view = root.AddComponent<LyricsTimingView>();
        view._panel = panel;
        view._keys = keys;
        view.Song = root.AddComponent<AudioSource>();
        view.Build(canvas);
        return view;
    }

    /// <summary>Reads the lyrics file and the song, then opens the mode on them.</summary>
    public void Open(LyricsLibrary.Choice song, LyricsLibrary.Choice lyrics)
    {
        StopAllRoutines();
        StartRoutine(Load(song, lyrics), "TimingLoad");
    }

    private IEnumerator<Wait> Load(LyricsLibrary.Choice song, LyricsLibrary.Choice lyrics)
    {
        Say("Loading " + song.Title + "…");
        FileRequest<byte[]> text;
        FileRequest<AudioClip> clip;
        try
        {
            text = FileRequests.GetBytes(Url(lyrics.Path));
            clip = FileRequests.GetAudioClip(Url(song.Path));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MediaException)
        {
            Refuse("Cannot time lyrics: " + ex.Message);
            yield break;
        }
        yield return Wait.Until(() => text.IsDone && clip.IsDone);
        if (text.Result is null || clip.Result is null)
        {
            Refuse($"Cannot time lyrics: {(text.Result is null ? lyrics.Path : song.Path)} cannot be read ({text.Error ?? clip.Error})");
            yield break;
        }
        if (!LyricsFileReader.TryRead(text.Result, lyrics.Path, out var read, out var error) || read is null)
        {
            Refuse($"Cannot time lyrics: {Path.GetFileName(lyrics.Path)}: {error}");
            yield break;
        }
        Begin(clip.Result, read.Lyrics, song.Path, song.Title);
    }

    /// <summary>Opens the mode on lines of <paramref name="lyrics"/> and plays <paramref name="clip"/> from its start.</summary>
    public void Begin(AudioClip clip, LyricalData lyrics, string songPath, string title)
    {
        Session = LyricsTapSession.For(lyrics);
        if (Session.Lines.Count == 0)
        {
            Refuse("Cannot time lyrics: the lyrics file has no lines");
            Session = null;
            return;
        }
        _songPath = songPath;
        _songTitle = title;
        _onsets = null;
        // The preview pauses itself when its song stops playing; a panel text field under the mode stops taking keys.
        SelectMusic.instance?._AudioSource_LYRICS?.Pause();
        _panel?.OverlayText?.Blur();
        _overlay?.SetActive(true);
        if (_title is not null)
        {
            _title.Text = "Time lyrics · " + title;
        }
        if (Song is { } source)
        {
            source.Clip = clip;
            source.Loop = false;
            source.Time = 0;
            source.Play();
        }
        Say("Space or a click stamps the line in pink when it starts");
    }

    /// <summary>Leaves the mode; the preview plays again.</summary>
    public void Close()
    {
        Song?.Stop();
        Session = null;
        _overlay?.SetActive(false);
        Engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");
    }

    /// <summary>Stamps the next line at the song's heard time less <paramref name="ago"/> seconds (a tap that came before this frame).</summary>
    public void Tap(double ago = 0)
    {
        if (Session is not { } s || Song is null)
        {
            return;
        }
        double at = Math.Max(0, HeardTime() - Math.Max(0, ago));
        int line = s.NextLine;
        if (s.Tap(at))
        {
            Say($"Line {line + 1} at {Clock(at)}");
        }
        else
        {
            Say(s.IsComplete ? "Every line is timed: Enter saves" : $"{Clock(at)} is before the last stamp: replay or take it back");
        }
    }

    /// <summary>
    /// The song's time as it is heard: its playing position less what the mixer has rendered that the sound card has
    /// not played yet, so a tap on a line's first sound stamps that sound and not one a buffer later.
    /// </summary>
    public double HeardTime()
    {
        if (Song is null)
        {
            return 0;
        }
        double t = Song.Time;
        // On the fixed step no sound card is fed: what is rendered is what is "heard".
        if (!Engine.Clock.IsFixedStep && Engine.GetSystem<AudioMixerSystem>() is { } audio && Song.IsPlaying)
        {
            long queued = audio.Mixer.FramesRendered - audio.Output.FramesPlayed;
            t -= Math.Max(0, queued) / (double)audio.Mixer.SampleRate;
        }
        return Math.Max(0, t);
    }

    public void TakeBack()
    {
        if (Session?.TakeBack() == true)
        {
            Say($"Line {Session.NextLine + 1} is untimed again");
        }
    }

    public void Nudge(int direction)
    {
        if (Session?.Nudge(direction * LyricsTapSession.NudgeSeconds) == true)
        {
            Say($"Line {Session.NextLine} now at {Clock(Session.Stamps[^1])}");
        }
    }

    /// <summary>Plays from a few seconds before <paramref name="line"/>, which is timed again from there.</summary>
    public void Replay(int line)
    {
        if (Session is not { } s || Song is null)
        {
            return;
        }
        double from = s.ReplayFrom(line);
        Song.Time = from;
        if (!Song.IsPlaying)
        {
            Song.Play();
        }
        Say($"From {Clock(from)}: line {s.NextLine + 1} is next");
    }

    public void Snap()
    {
        if (Session is not { } s || Song?.Clip is not { } clip)
        {
            return;
        }
        _onsets ??= AudioOnsets.Find(clip);
        int moved = s.Snap(_onsets);
        Say(moved == 0 ? "No stamp has a strong onset near it" : $"Snapped {moved} of {s.Stamps.Count} stamps to onsets · U undoes");
    }

    public void UndoSnap()
    {
        if (Session?.UndoSnap() == true)
        {
            Say("The snap is undone");
        }
    }

    /// <summary>Writes the timed lyrics (JSON and LRC) beside the song and makes them the panel's lyrics choice.</summary>
    public void Save()
    {
        if (Session is not { } s || Song?.Clip is not { } clip || _panel is null)
        {
            return;
        }
        if (!s.IsComplete)
        {
            Say($"{s.Lines.Count - s.NextLine} of {s.Lines.Count} lines are not timed yet");
            return;
        }
        string fallback = _panel.Library?.OwnFolder ?? Path.GetTempPath();
        try
        {
            LastSaved = TimedLyricsFiles.Save(s.ToRecord(clip.LengthSeconds), _songPath, fallback, _songTitle);
        }
        catch (IOException ex)
        {
            Say("Not saved: " + ex.Message);
            return;
        }
        Log.Info("Timed lyrics saved to " + LastSaved);
        Close();
        _panel.UseLyrics(LastSaved);
    }

    protected override void Update()
    {
        if (!IsOpen || Session is null)
        {
            return;
        }
        var keys = _keys?.Poll() ?? TimingKeys.None;
        if (_keys?.TapAges is { Count: > 0 } ages)
        {
            foreach (double ago in ages)
            {
                Tap(ago);
            }
        }
        else if (keys.HasFlag(TimingKeys.Tap))
        {
            Tap();
        }
        if (keys.HasFlag(TimingKeys.TakeBack))
        {
            TakeBack();
        }
        if (keys.HasFlag(TimingKeys.NudgeEarlier))
        {
            Nudge(-1);
        }
        if (keys.HasFlag(TimingKeys.NudgeLater))
        {
            Nudge(1);
        }
        if (keys.HasFlag(TimingKeys.Replay) && Session is { } s)
        {
            Replay(Math.Max(0, s.NextLine - 1));
        }
        if (keys.HasFlag(TimingKeys.Snap))
        {
            Snap();
        }
        if (keys.HasFlag(TimingKeys.UndoSnap))
        {
            UndoSnap();
        }
        if (keys.HasFlag(TimingKeys.Save))
        {
            Save();
        }
        Show();
    }

    private void Show()
    {
        if (Session is not { } s)
        {
            return;
        }
        if (_clock is not null && Song is not null)
        {
            _clock.Text = $"{Clock(HeardTime())} / {Clock(Song.Clip?.LengthSeconds ?? 0)}    timed {s.NextLine} of {s.Lines.Count}";
        }
        if (_status is not null)
        {
            _status.Text = StatusText;
        }
        int first = Math.Clamp(s.NextLine - RowCount / 2, 0, Math.Max(0, s.Lines.Count - RowCount));
        for (int r = 0; r < _rows.Count; r++)
        {
            int line = first + r;
            var (button, label) = _rows[r];
            _rowLine[r] = line;
            button.SceneObject.SetActive(line < s.Lines.Count);
            if (line >= s.Lines.Count)
            {
                continue;
            }
            bool next = line == s.NextLine;
            label.Text = line < s.Stamps.Count ? $"{Clock(s.Stamps[line])}   {s.Lines[line]}" : next ? "next ›  " + s.Lines[line] : "            " + s.Lines[line];
            label.Color = next ? Accent : line < s.Stamps.Count ? TextMain : TextDim;
        }
    }

    private void Say(string text)
    {
        StatusText = text;
        if (_status is not null)
        {
            _status.Text = text;
        }
    }

    private void Refuse(string text)
    {
        Log.Warn(text);
        Say(text);
        _panel?.Toast(text);
    }

    private static string Url(string path) => path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;

    /// <summary>"m:ss.cc".</summary>
    public static string Clock(double seconds)
    {
        long hundredths = (long)Math.Round(Math.Max(0, seconds) * 100);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    private void Build(SceneObject canvas)
    {
        const float inner = HostPanel.Width - 48;
        _overlay = Fill("TimingOverlay", canvas);
        // The whole overlay is the tap surface; the buttons on it take their own clicks.
        Paint(_overlay, Color.FromBytes(20, 18, 32));
        var surface = _overlay.AddComponent<Button>();
        surface.Clicked += () => Tap();

        var title = Rect("TimingTitle", _overlay, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, 40));
        _title = Label(title, "Time lyrics", 26, TextMain, TextAnchor.MiddleLeft);
        var clock = Rect("TimingClock", _overlay, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(-48, 28));
        _clock = Label(clock, "", 18, AccentWarm, TextAnchor.MiddleLeft);

        float y = -110;
        for (int r = 0; r < RowCount; r++)
        {
            int row = r;
            var b = UiKit.Button("TimingLine " + r, _overlay, new Vector2(0.5f, 1), new Vector2(0, y - 24), new Vector2(inner, 48), r == RowCount / 2 ? SurfaceHigh : Surface, null, radius: 10);
            var text = Label(Fill("Text", b.SceneObject, 10), "", 17, TextDim, TextAnchor.MiddleLeft);
            text.Wrap = false;
            b.Clicked += () => Replay(_rowLine[row]);
            _rows.Add((b, text));
            _rowLine.Add(row);
            y -= 54;
        }
        y -= 10;
        var tap = UiKit.Button("TimingTap", _overlay, new Vector2(0.5f, 1), new Vector2(0, y - 40), new Vector2(inner, 80), Accent, "Tap  (Space)", radius: 20);
        tap.Clicked += () => Tap();
        y -= 96;
        y = ButtonRow(y, inner, [("Take back", TakeBack), ("−0.1 s", () => Nudge(-1)), ("+0.1 s", () => Nudge(1))]);
        y = ButtonRow(y, inner, [("Replay", () => Replay(Math.Max(0, (Session?.NextLine ?? 1) - 1))), ("Snap", Snap), ("Undo snap", UndoSnap)]);
        y = ButtonRow(y, inner, [("Save", Save), ("Close", Close)]);
        var status = Rect("TimingStatus", _overlay, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y - 4), new Vector2(-48, 48));
        _status = Label(status, "", 16, AccentWarm, TextAnchor.UpperLeft);
        var keys = Rect("TimingKeys", _overlay, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-48, 60));
        Label(keys, "Space tap · Backspace take back · ← → nudge 0.1 s\nR replay · S snap · U undo snap · Enter save · click a line to replay it", 14, TextDim, TextAnchor.LowerLeft);
        _overlay.SetActive(false);
    }

    private float ButtonRow(float y, float inner, (string Label, Action Action)[] buttons)
    {
        const float gap = 8, height = 44;
        float bw = (inner - gap * (buttons.Length - 1)) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -inner / 2 + bw / 2 + i * (bw + gap);
            var b = UiKit.Button("Timing " + buttons[i].Label, _overlay!, new Vector2(0.5f, 1), new Vector2(x, y - height / 2), new Vector2(bw, height), SurfaceHigh, buttons[i].Label, radius: 14);
            b.Clicked += buttons[i].Action;
        }
        return y - height - 8;
    }
}
