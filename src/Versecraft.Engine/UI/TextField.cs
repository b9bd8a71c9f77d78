using Versecraft.Engine.Input;
using Versecraft.Engine.Text;

namespace Versecraft.Engine.UI;

/// <summary>
/// A one-line text field: a press focuses it (a press anywhere else takes the focus away), typed text goes in at
/// the caret, Backspace and Delete remove a character, Left, Right, Home and End move the caret, Enter submits the
/// text and Escape (the back key) puts back the text it had when it was focused. It shows its text, with a caret
/// while focused, in <see cref="Label"/> (a text among its children by default), and <see cref="Placeholder"/>
/// while empty and unfocused.
/// </summary>
public sealed class TextField : Component, IPointerDownHandler
{
    public const char CaretMark = '|';

    public bool Interactable = true;

    /// <summary>Where the text is shown.</summary>
    public TextBase? Label;

    private string _placeholder = "";

    /// <summary>Shown while the field is empty and not focused.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Show();
        }
    }

    /// <summary>Characters the field holds at most.</summary>
    public int MaxLength = 200;

    private string _text = "";
    private string _textOnFocus = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = Clip(value ?? "");
            Caret = Math.Min(Caret, _text.Length);
            if (Caret < _text.Length && Graphemes.Before(_text, Caret + 1) != Caret)
            {
                Caret = Graphemes.Before(_text, Caret);
            }
            Show();
        }
    }

    /// <summary>The caret, as the number of UTF-16 units before it; always between two grapheme clusters.</summary>
    public int Caret { get; private set; }

    public bool IsFocused { get; private set; }

    /// <summary>Raised with the text after every change by typing.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised with the text on Enter.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with the restored text on Escape.</summary>
    public event Action<string>? Cancelled;

    /// <summary>The field takes presses and typing now.</summary>
    public bool CanFocus => Interactable && IsActiveAndEnabled;

    public void OnPointerDown(PointerEvent e) => Focus();

    /// <summary>Takes the keyboard, with the caret at the end; false when the field takes no input.</summary>
    public bool Focus()
    {
        if (!CanFocus)
        {
            return false;
        }
        if (!IsFocused)
        {
            IsFocused = true;
            _textOnFocus = _text;
            Caret = _text.Length;
            Show();
        }
        return true;
    }

    /// <summary>Gives the keyboard back; the text stays as typed.</summary>
    public void Blur()
    {
        if (IsFocused)
        {
            IsFocused = false;
            Show();
        }
    }

    /// <summary>Applies one step of text entry (typed text or a key); does nothing unless focused.</summary>
    public void Enter(TextEntry entry)
    {
        if (!IsFocused)
        {
            return;
        }
        if (entry.Text is { } typed)
        {
            Insert(typed);
            return;
        }
        switch (entry.Key)
        {
            // Editing and moving go by whole user-perceived characters: never half an emoji or a syllable.
            case Key.Backspace when Caret > 0:
            {
                int start = Graphemes.Before(_text, Caret);
                _text = _text.Remove(start, Caret - start);
                Caret = start;
                Changed?.Invoke(_text);
                break;
            }
            case Key.Delete when Caret < _text.Length:
                _text = _text.Remove(Caret, Graphemes.After(_text, Caret) - Caret);
                Changed?.Invoke(_text);
                break;
            case Key.Left:
                Caret = Graphemes.Before(_text, Caret);
                break;
            case Key.Right:
                Caret = Graphemes.After(_text, Caret);
                break;
            case Key.Home:
                Caret = 0;
                break;
            case Key.End:
                Caret = _text.Length;
                break;
            case Key.Enter:
                Blur();
                Submitted?.Invoke(_text);
                return;
            case Key.Back:
                _text = _textOnFocus;
                Caret = _text.Length;
                Blur();
                Cancelled?.Invoke(_text);
                return;
        }
        Show();
    }

    private void Insert(string typed)
    {
        // Only printable characters: a pasted line break or tab does not end up in a one-line field.
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        int room = MaxLength - _text.Length;
        clean = Graphemes.Fit(clean, Math.Max(0, room));
        if (clean.Length == 0)
        {
            return;
        }
        _text = _text.Insert(Caret, clean);
        Caret += clean.Length;
        Changed?.Invoke(_text);
        Show();
    }

    private string Clip(string text) => Graphemes.Fit(text, MaxLength);

    protected internal override void Awake()
    {
        Label ??= GetComponentInChildren<TextBase>(includeInactive: true);
        if (Label is not null)
        {
            // Typed angle brackets are text, not tags.
            Label.SupportRichText = false;
        }
        Show();
    }

    protected internal override void OnDisable() => Blur();

    private void Show()
    {
        if (Label is null)
        {
            return;
        }
        Label.Text = IsFocused ? _text.Insert(Caret, CaretMark.ToString())
            : _text.Length == 0 ? _placeholder
            : _text;
    }
}
