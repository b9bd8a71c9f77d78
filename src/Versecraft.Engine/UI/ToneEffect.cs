namespace Versecraft.Engine.UI;

/// <summary>
/// Turns the graphic on its object towards grey: 0 leaves the colours, 1 is fully grey (luma). With
/// <see cref="AppliesToChildren"/> it also turns every graphic under its object that has no tone effect of its own,
/// so one effect greys a whole background, whatever is placed in it later.
/// </summary>
public sealed class ToneEffect : Component
{
    public float ToneLevel = 1;

    /// <summary>Whether the graphics under this object take this tone too.</summary>
    public bool AppliesToChildren;

    /// <summary>The tone effect a graphic on <paramref name="owner"/> is drawn with: its own, else the nearest group one above it.</summary>
    internal static ToneEffect? For(SceneObject owner)
    {
        if (owner.GetComponent<ToneEffect>() is { Enabled: true } own)
        {
            return own;
        }
        for (var parent = owner.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<ToneEffect>() is { Enabled: true, AppliesToChildren: true } group)
            {
                return group;
            }
        }
        return null;
    }
}
