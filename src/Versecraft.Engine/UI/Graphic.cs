using System.Numerics;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.UI;

/// <summary>A UI element drawn by its canvas: a colour and a way to fill its rectangle with triangles.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether pointer hits on this graphic are reported by <see cref="UiRaycaster"/>.</summary>
    public bool RaycastTarget = true;

    /// <summary>The texture the triangles sample (null: plain colour).</summary>
    public abstract ITexture? MainTexture { get; }

    /// <summary>Writes the triangles. <paramref name="rect"/> is the local rectangle in canvas units.</summary>
    protected abstract void Populate(UiMesh mesh, RectF rect, float time);

    internal void Draw(UiMesh mesh, DrawList list, ReadOnlySpan<Vector2> corners, float time)
    {
        var rt = RectTransform;
        if (rt is null)
        {
            return;
        }
        var rect = rt.Rect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var gradient = GetComponent<GradientEffect>();
        mesh.Begin(list, corners, MainTexture, gradient is { Enabled: true } ? gradient : null, ToneEffect.For(SceneObject));
        Populate(mesh, rect, time);
    }
}
