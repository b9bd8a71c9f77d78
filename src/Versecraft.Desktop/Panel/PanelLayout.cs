using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The panel's layout kit: section titles, rows of buttons, "label ‹ choice ›" rows, sliders and notes, laid out top to
/// bottom in one column. Every page of the panel builds with it, so that they look alike and the panel can turn its
/// buttons and sliders off together while content loads.
/// </summary>
/// <remarks>Each builder takes the y of its top (from the column's top, negative downwards) and returns the y under it.</remarks>
public sealed class PanelLayout
{
    /// <summary>The margin between a column's edge and its rows, each side.</summary>
    public const float Margin = 24;

    /// <summary>The width of a column.</summary>
    public float Width { get; }

    /// <summary>The width of a row inside the column's margins.</summary>
    public float Inner => Width - 2 * Margin;

    public PanelLayout(float width) => Width = width;

    /// <summary>Every button the kit made: off while the host's actions are off.</summary>
    public List<Button> Actions { get; } = new();

    /// <summary>Every slider the kit made.</summary>
    public List<Slider> Sliders { get; } = new();

    private readonly Dictionary<Slider, Image> _fills = new();
    private readonly List<(Text Label, Func<string> Show)> _choiceLabels = new();

    /// <summary>A section's title in capitals.</summary>
    public float Section(SceneObject ui, string title, float y)
    {
        var obj = Rect("Section " + title, ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * Margin, 24));
        Label(obj, title.ToUpperInvariant(), 15, TextDim, TextAnchor.MiddleLeft);
        return y - 26;
    }

    /// <summary>A row of buttons of one width filling the row (a null action: a button something else binds).</summary>
    public List<Button> Row(SceneObject ui, float y, (string Label, Action? Action)[] buttons, float height = 48)
    {
        float inner = Inner, gap = 8;
        float w = (inner - gap * (buttons.Length - 1)) / buttons.Length;
        var made = new List<Button>();
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -inner / 2 + w / 2 + i * (w + gap);
            var b = Button(buttons[i].Label, ui, new Vector2(0.5f, 1), new Vector2(x, y - height / 2), new Vector2(w, height), SurfaceHigh, buttons[i].Label, radius: 14);
            if (buttons[i].Action is { } action)
            {
                b.Clicked += action;
            }
            Actions.Add(b);
            made.Add(b);
        }
        return made;
    }

    /// <summary>A row "label ‹ choice ›" whose arrows call <paramref name="step"/> with -1 or 1; the choice shows <paramref name="show"/>.</summary>
    public float ChoiceRow(SceneObject ui, float y, string what, Func<string> show, Action<int> step)
    {
        const float h = 40;
        float inner = Inner;
        var label = Rect(what + " Label", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(-inner / 2, y), new Vector2(70, h));
        // Longer names take a smaller size so that they stay on one line.
        Label(label, what, what.Length > 7 ? 14 : 17, TextDim, TextAnchor.MiddleLeft).Wrap = false;
        float left = -inner / 2 + 74;
        var back = Button(what + " Previous", ui, new Vector2(0.5f, 1), new Vector2(left + 22, y - h / 2), new Vector2(44, h), SurfaceHigh, "<", radius: 12);
        back.Clicked += () => step(-1);
        Actions.Add(back);
        var next = Button(what + " Next", ui, new Vector2(0.5f, 1), new Vector2(inner / 2 - 22, y - h / 2), new Vector2(44, h), SurfaceHigh, ">", radius: 12);
        next.Clicked += () => step(1);
        Actions.Add(next);
        float fieldWidth = inner / 2 - 44 - 6 - (left + 44 + 6);
        var field = Rect(what + " Choice", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(left + 50, y), new Vector2(fieldWidth, h));
        Rounded(field, Surface, 12);
        var text = Label(Fill("Text", field, 6), show(), 17, TextMain);
        _choiceLabels.Add((text, show));
        return y - h - 8;
    }

    /// <summary>Shows every choice row's choice again.</summary>
    public void ShowChoices()
    {
        foreach (var (label, show) in _choiceLabels)
        {
            label.Text = show();
        }
    }

    /// <summary>A slider across the row (or <paramref name="width"/> wide at <paramref name="x"/> from the middle).</summary>
    public Slider SliderRow(SceneObject ui, float y, float min, float max, float value, Action<float> changed, float? width = null, float x = 0)
    {
        float w = width ?? Inner;
        var obj = Rect("Slider", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, y - 4), new Vector2(w, 36));
        var track = Centered("Track", obj, Vector2.Zero, new Vector2(w, 8));
        Rounded(track, SurfaceHigh, 4);
        var fillObj = Fill("Fill", track);
        var fill = Paint(fillObj, Accent, RoundedSprite((int)w, 8, 4));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var slider = obj.AddComponent<Slider>();
        Sliders.Add(slider);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        fill.FillAmount = slider.NormalizedValue;
        _fills[slider] = fill;
        slider.ValueChanged += v =>
        {
            fill.FillAmount = slider.NormalizedValue;
            changed(v);
        };
        return slider;
    }

    /// <summary>Moves a slider to <paramref name="value"/> without telling anyone, its fill with it.</summary>
    public void SetQuietly(Slider slider, float value)
    {
        slider.SetValueWithoutNotify(value);
        if (_fills.TryGetValue(slider, out var fill))
        {
            fill.FillAmount = slider.NormalizedValue;
        }
    }

    /// <summary>A line of dim text where a section has nothing to offer; returns the y below it.</summary>
    public float Note(SceneObject parent, float y, string name, string text, float height)
    {
        var note = Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * Margin, height));
        Label(note, text, 16, TextDim, TextAnchor.MiddleLeft);
        return y - height - 10;
    }

    /// <summary>A line of text across the row, returned to be changed later.</summary>
    public Text Line(SceneObject parent, float y, string name, float size, float height = 24)
    {
        var line = Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-2 * Margin, height));
        var text = Label(line, string.Empty, size, TextDim, TextAnchor.MiddleLeft);
        text.Wrap = false;
        return text;
    }

    /// <summary>A hold button: its press and its release, wherever the pointer is then.</summary>
    public static void Hold(Button button, Action<bool> held)
    {
        var trigger = button.SceneObject.AddComponent<PointerTrigger>();
        trigger.Down += _ => held(true);
        trigger.Up += _ => held(false);
    }
}
