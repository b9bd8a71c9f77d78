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
    /// <remarks>
    /// With <paramref name="rimmed"/> the words get a dark rim and a deeper shadow, for pale words over the user's own
    /// pictures, light or dark.
    /// </remarks>
    public static ComponentBuilder[] Label(ObjectBuilder layout, string name, Vector2 at, Vector2 size, float fontSize, Color color, bool rimmed = false)
    {
        var holder = layout.Child(name, ui: true).Rect(anchoredPosition: at, sizeDelta: size);
        ComponentBuilder Copy(string part, Vector2 offset, Color tint) => holder.Child(part, ui: true).Stretch().Rect(anchoredPosition: offset)
            .Add<RichText>().Set("FontSize", fontSize).Set("Color", tint).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        var parts = new List<ComponentBuilder> { Copy("Shadow", new Vector2(3, -3), Color.Black.WithAlpha(rimmed ? 0.7f : 0.55f)) };
        if (rimmed)
        {
            float rim = Math.Max(1.5f, fontSize / 28f);
            foreach (var (x, y) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                parts.Add(Copy($"Rim {x},{y}", new Vector2(x * rim, y * rim), Color.Black.WithAlpha(0.5f)));
            }
        }
        parts.Add(Copy("Text", Vector2.Zero, color));
        return [.. parts];
    }
}
