using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.UI;

namespace sticker.EditText;

/// <summary>The texts of one overlay as the host's text editor sends and receives them.</summary>
public sealed class TextData
{
    /// <summary>Always empty.</summary>
    public string Bdate = string.Empty;

    /// <summary>Always empty.</summary>
    public string Bmonth = string.Empty;

    /// <summary>One text per placeholder group of the overlay, in group order.</summary>
    public List<string> data = new();
}

/// <summary>One placeholder group of a text style: every text element of the group shows the same string.</summary>
public sealed class TextDetails
{
    public string PlaceHolder = string.Empty;
    public List<Text> _Text = new();
    public List<RichText> _RichText = new();

    /// <summary>The style's own animation; it runs by itself.</summary>
    public Animator? TextAnim;
}

/// <summary>The root of a text-style bundle's template.</summary>
public sealed class EditTextData : Component
{
    /// <summary>The object whose text is the overlay's text and sets the move button's size.</summary>
    public SceneObject? _TextStyleObject;

    /// <summary>The placeholder groups.</summary>
    public List<TextDetails> _Text = new();
}

/// <summary>The root of a sticker bundle's template.</summary>
public sealed class StickerData : Component
{
    /// <summary>The visible sticker: its rectangle sets the move button's size and position.</summary>
    public SceneObject? stickerObject;
}
