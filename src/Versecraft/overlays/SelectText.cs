using Versecraft.Engine;

namespace sticker.EditText;

/// <summary>Receives the host's text editor's answer for the selected overlay.</summary>
public sealed class SelectText : Component
{
    /// <summary>The last text record the host sent.</summary>
    [Runtime] public string _JsonNameString = string.Empty;

    /// <summary>Sets the selected overlay's texts from a <see cref="TextData"/> record.</summary>
    [HostEntry]
    public void EditText(string json)
    {
        _JsonNameString = json ?? string.Empty;
        EditTextManager.instance?.ApplyEditedText(_JsonNameString);
    }
}
