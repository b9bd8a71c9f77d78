namespace Versecraft.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Source over destination by source alpha; destination alpha accumulates coverage.</summary>
    Alpha,

    /// <summary>Source colour times source alpha added to the destination (glows, lights).</summary>
    Additive,

    /// <summary>
    /// Source replaces destination. Only for triangles known to have alpha 1 everywhere, where it gives what
    /// <see cref="Alpha"/> gives without reading the target: <see cref="DrawList.HideOccluded"/> marks them.
    /// </summary>
    Opaque,
}
