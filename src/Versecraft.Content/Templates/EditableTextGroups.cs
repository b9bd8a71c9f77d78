using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>The editable groups of a particle effect or video template: each placeholder with the texts of every layout that show it.</summary>
internal sealed class EditableTextGroups(params string[] placeholders)
{
    private readonly List<ComponentBuilder>[] _texts = placeholders.Select(_ => new List<ComponentBuilder>()).ToArray();

    public void Add(int group, ComponentBuilder[] texts)
    {
        foreach (var t in texts)
        {
            t.Set("_text", placeholders[group]);
        }
        _texts[group].AddRange(texts);
    }

    public object[] ToArray() => placeholders.Select((p, i) => (object)new Dictionary<string, object?>
    {
        ["_PlaceHolder"] = p,
        ["_RichText"] = _texts[i].Cast<object>().ToArray(),
    }).ToArray();

    /// <summary>A text with a soft dark shadow under it; both show the group's string.</summary>
    public static ComponentBuilder[] Label(ObjectBuilder layout, string name, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var holder = layout.Child(name, ui: true).Rect(anchoredPosition: at, sizeDelta: size);
        var shadow = holder.Child("Shadow", ui: true).Stretch().Rect(anchoredPosition: new Vector2(3, -3))
            .Add<RichText>().Set("FontSize", fontSize).Set("Color", Color.Black.WithAlpha(0.55f)).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        var text = holder.Child("Text", ui: true).Stretch()
            .Add<RichText>().Set("FontSize", fontSize).Set("Color", color).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        return [shadow, text];
    }
}
