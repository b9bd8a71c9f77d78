using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// What the panel shows of the project: the chosen aspect, quality, lyrics position and motion stand out, the sliders
/// say their values, and a control that would be ignored now is drawn off with the reason beside it.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>The face of a chosen button.</summary>
    public static readonly Color ChosenFace = Accent;

    /// <summary>The face of a button that can act.</summary>
    public static readonly Color IdleFace = SurfaceHigh;

    /// <summary>The face of a button that cannot act now.</summary>
    public static readonly Color OffFace = new(SurfaceHigh.R, SurfaceHigh.G, SurfaceHigh.B, 0.35f);

    /// <summary>Why a group of controls cannot act on the current project, or null when it can.</summary>
    public readonly record struct Gates(string? Position, string? Overlay, string? Grayscale, string? Motion, string? Draft);

    /// <summary>The project's choices as the panel shows them.</summary>
    public readonly record struct Chosen(int Aspect, int Quality, string Position, int Motion, float Overlay, float Grayscale);

    public const string NoProject = "play a video first";
    public const string NotLyrics = "for a lyrics video";
    public const string NothingBehind = "nothing behind the lyrics";
    public const string NoPictures = "no pictures or video behind";
    public const string NotSlideshow = "for a slideshow";
    public const string NoDraft = "play a lyrics video first";

    /// <summary>Which controls can act on this project (null: none is loaded), and why the others cannot.</summary>
    /// <param name="record">The project state record.</param>
    /// <param name="lyricsPlaced">Whether a lyrics template is placed in the preview.</param>
    /// <param name="hasDraft">Whether the panel has a lyrics video to reopen as a draft.</param>
    public static Gates GatesFor(ExportController? record, bool lyricsPlaced, bool hasDraft)
    {
        string? draft = hasDraft ? null : NoDraft;
        if (record is null)
        {
            return new Gates(NoProject, NoProject, NoProject, NoProject, draft);
        }
        // The page of the project's kind says which shared controls act on it.
        var gates = PanelPages.Describing(record.Kind)?.GatesOf(record, lyricsPlaced)
            ?? new Gates(NotLyrics, NotLyrics, NotLyrics, NotSlideshow, null);
        return gates with { Draft = draft };
    }

    /// <summary>The choices of the project, as the highlights show them.</summary>
    public static Chosen ChosenIn(ExportController record) =>
        new(record.CurrentSelectedSize, record.QualityWidth, record.LyricsPositionFlag == "1" ? "Bottom" : "Center",
            record.IsMotionOn ? record._MotionIndex : 0, record.Transparensy, record.Grayscale);

    private readonly List<(Button Button, Func<Gates, string?> Gate)> _gated = new();
    private readonly List<(Slider Slider, Func<Gates, string?> Gate)> _gatedSliders = new();
    private readonly List<(Button Button, Func<Chosen, bool> IsChosen)> _choices = new();
    private readonly List<(Text Label, Func<Gates, string?> Gate)> _reasons = new();
    private readonly List<(Slider Slider, Text Value, Func<Chosen, float> Read, Func<float, string> Show)> _values = new();

    /// <summary>Why each control that is off cannot act now (shown beside it), as last drawn.</summary>
    public Gates ShownGates { get; private set; }

    internal void Gate(IEnumerable<Button> buttons, Func<Gates, string?> gate)
    {
        foreach (var b in buttons)
        {
            _gated.Add((b, gate));
        }
    }

    private void Highlight(IReadOnlyList<Button> buttons, Func<Chosen, int, bool> isChosen)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            _choices.Add((buttons[i], c => isChosen(c, index)));
        }
    }

    /// <summary>A section title with, at its right, the reason its controls are off (empty while they can act).</summary>
    private float GatedSection(SceneObject ui, string title, float y, Func<Gates, string?> gate)
    {
        var reason = Rect("Reason " + title, ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * PanelLayout.Margin, 24));
        var label = Label(reason, "", 13, AccentWarm, TextAnchor.MiddleRight);
        label.Wrap = false;
        _reasons.Add((label, gate));
        return Kit.Section(ui, title, y);
    }

    /// <summary>A slider with its value at its right.</summary>
    private Slider ValueSlider(SceneObject ui, float y, float min, float max, float value, Func<Chosen, float> read, Func<float, string> show, Action<float> changed)
    {
        const float valueWidth = 56;
        var slider = Kit.SliderRow(ui, y, min, max, value, changed, Kit.Inner - valueWidth - 8, -(valueWidth + 8) / 2);
        var box = Rect("Value", slider.SceneObject.Parent!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(Kit.Inner / 2f, y - 4), new Vector2(valueWidth, 36));
        var text = Label(box, show(value), 15, TextMain, TextAnchor.MiddleRight);
        text.Wrap = false;
        slider.ValueChanged += v => text.Text = show(v);
        _values.Add((slider, text, read, show));
        return slider;
    }

    /// <summary>Draws the choices, the values and what is off, from the project as it is now.</summary>
    private void ShowProjectState(bool footerEnabled)
    {
        var record = ExportController.instance;
        bool lyricsPlaced = SettingController.instance?.CurrentTemplate is { IsDestroyed: false };
        var gates = GatesFor(record, lyricsPlaced, Page<LyricsPage>().LastDraft is not null);
        ShownGates = gates;
        Chosen? chosen = record is null ? null : ChosenIn(record);
        foreach (var b in Kit.Actions)
        {
            b.Interactable = footerEnabled;
        }
        foreach (var (button, isChosen) in _choices)
        {
            Face(button, chosen is { } c && isChosen(c) ? ChosenFace : IdleFace, true);
        }
        foreach (var (button, gate) in _gated)
        {
            if (gate(gates) is not null)
            {
                button.Interactable = false;
                Face(button, OffFace, false);
            }
            else if (!_choices.Exists(ch => ReferenceEquals(ch.Button, button)))
            {
                Face(button, IdleFace, true);
            }
        }
        foreach (var s in Kit.Sliders)
        {
            var gate = _gatedSliders.FirstOrDefault(g => ReferenceEquals(g.Slider, s)).Gate;
            s.Interactable = footerEnabled && (gate is null || gate(gates) is null);
        }
        foreach (var (label, gate) in _reasons)
        {
            label.Text = gate(gates) ?? string.Empty;
        }
        foreach (var (slider, value, read, show) in _values)
        {
            if (chosen is { } c && !slider.IsHeld && MathF.Abs(read(c) - slider.Value) > 1e-3f)
            {
                // The project's value, without sending it back.
                Kit.SetQuietly(slider, Math.Clamp(read(c), slider.MinValue, slider.MaxValue));
            }
            value.Text = show(slider.Value);
            value.Color = slider.Interactable ? TextMain : TextDim;
        }
    }

    private static void Face(Button button, Color face, bool live)
    {
        if (button.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Color = face;
        }
        if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Color = live ? TextMain : TextDim;
        }
    }

    private static string Whole(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Hundredths(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
