using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>Who shows a texts JSON: a video template and a particle effect may be on screen together.</summary>
public enum TextsOwner
{
    Template,
    Particle,
}

/// <summary>One editable text group of a particle effect or video template: every element shows the same string.</summary>
public sealed class UserTextList
{
    /// <summary>The group's default text.</summary>
    public string _PlaceHolder = string.Empty;
    public Text[] _Text = [];
    public RichText[] _RichText = [];

    public void Show(string text)
    {
        foreach (var t in _Text)
        {
            if (t is { IsDestroyed: false })
            {
                t.Text = text;
            }
        }
        foreach (var t in _RichText)
        {
            if (t is { IsDestroyed: false })
            {
                t.Text = text;
            }
        }
    }
}

/// <summary>
/// The editable texts exchanged with the host app's text editor for particle effects and video templates: one
/// string per group in "data"; "Bdate" and "Bmonth" are kept for the host and written empty.
/// </summary>
public sealed class TextData
{
    public string Bdate = string.Empty;
    public string Bmonth = string.Empty;
    public List<string> data = new();
}

/// <summary>Reading, filling and showing the editable texts of a loaded effect.</summary>
public static class EditableTexts
{
    /// <summary>Clears <paramref name="texts"/> and fills it with every group's placeholder, in order.</summary>
    public static void FillPlaceholders(TextData texts, IReadOnlyList<UserTextList>? groups)
    {
        texts.data.Clear();
        if (groups is null)
        {
            return;
        }
        foreach (var group in groups)
        {
            texts.data.Add(group?._PlaceHolder ?? string.Empty);
        }
    }

    /// <summary>Parses a texts JSON; null (with a log line) when it is not one.</summary>
    public static TextData? Parse(string json, string what) => Parse(json, what, out _);

    /// <summary>As <see cref="Parse(string, string)"/>; <paramref name="cut"/> tells whether a text was too long and cut.</summary>
    private static TextData? Parse(string json, string what, out bool cut)
    {
        cut = false;
        if (JsonMapper.TryFromJson<TextData>(json, out var texts, out var error) && texts is not null)
        {
            texts.data ??= new();
            cut = Cap(texts, what);
            return texts;
        }
        Log.Warn($"{what}: the texts are not a texts record ({error}); the texts stay as they are");
        return null;
    }

    /// <summary>Group i shows data[i]; with no data nothing changes; groups past the data keep their text.</summary>
    public static void Show(TextData texts, IReadOnlyList<UserTextList>? groups)
    {
        if (texts.data.Count == 0 || groups is null)
        {
            return;
        }
        for (int i = 0; i < groups.Count && i < texts.data.Count; i++)
        {
            groups[i]?.Show(texts.data[i] ?? string.Empty);
        }
    }

    public static string ToJson(TextData texts) => JsonMapper.ToJson(texts);

    /// <summary>
    /// Cuts every text to <see cref="sticker.EditText.EditTextManager.MaxTextLength"/> characters, as overlay texts are (laying out a
    /// text costs more the longer it is, and far fewer fit on the picture); true when one was cut.
    /// </summary>
    private static bool Cap(TextData texts, string what)
    {
        bool cut = false;
        for (int i = 0; i < texts.data.Count; i++)
        {
            if (texts.data[i] is { Length: > sticker.EditText.EditTextManager.MaxTextLength } text)
            {
                Log.Warn($"{what}: text {i + 1} of {text.Length:N0} characters is cut to {sticker.EditText.EditTextManager.MaxTextLength:N0}");
                texts.data[i] = TextClip.Clip(text, sticker.EditText.EditTextManager.MaxTextLength);
                cut = true;
            }
        }
        return cut;
    }

    /// <summary>
    /// Texts from the host's editor: parsed, kept as the project's texts JSON and shown; null (nothing changes) when
    /// the JSON is not a texts record.
    /// </summary>
    public static TextData? Receive(string json, string what, IReadOnlyList<UserTextList>? groups, TextsOwner owner)
    {
        if (Parse(json, what, out bool cut) is not { } texts)
        {
            return null;
        }
        if (ExportController.instance is { } record)
        {
            // A text that was cut is kept as shown: the export and a draft get what the preview has.
            record.KeepEditTexts(owner, cut ? ToJson(texts) : json);
        }
        Show(texts, groups);
        return texts;
    }

    /// <summary>Answers the host's text editor: "EditText" with the texts JSON, or "NoEditText" when there are none.</summary>
    public static void SendToHost(TextData texts)
    {
        if (texts.data.Count == 0)
        {
            HostCalls.Guard("Error NoEdit Text ", AndroidPluginClass.NoEditText);
            return;
        }
        string json = ToJson(texts);
        HostCalls.Guard("Error Edit Text ", () => AndroidPluginClass.EditText(json));
    }
}
