using System.Numerics;
using Versecraft.Engine;
using sticker.EditText;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Watches the overlays for moves, turns and scales (by touch, mouse or script): once an overlay is let go in
/// another place, the change is one step of the <see cref="UndoStack"/>, which puts it back or moves it again.
/// <paramref name="current"/> gives the object an overlay is now when undo has deleted and made it again.
/// </summary>
public sealed class OverlayMoves(UndoStack undo, Func<SceneObject, SceneObject>? current = null)
{
    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

        public bool SameAs(Pose other) =>
            Vector3.DistanceSquared(Position, other.Position) < 1e-6f && Vector3.DistanceSquared(Scale, other.Scale) < 1e-8f
            && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1 - 1e-7f;
    }

    private readonly Dictionary<SceneObject, Pose> _settled = new();

    /// <summary>Looks at the overlays once a frame (after the module's input has moved them).</summary>
    public void Watch()
    {
        if (EditTextManager.instance is not { } manager)
        {
            _settled.Clear();
            return;
        }
        // A gesture in progress is one step when it ends.
        if (MovementManager.instance is { MovementOBJ: not null })
        {
            return;
        }
        var alive = new HashSet<SceneObject>();
        foreach (var overlay in manager._EditTextChildParentList)
        {
            if (overlay.IsDestroyed)
            {
                continue;
            }
            alive.Add(overlay);
            var now = Pose.Of(overlay.Transform);
            if (_settled.TryGetValue(overlay, out var before) && !before.SameAs(now) && !undo.Replaying)
            {
                string what = !before.Position.Equals(now.Position) ? "Move overlay" : !before.Scale.Equals(now.Scale) ? "Scale overlay" : "Turn overlay";
                var target = overlay;
                undo.Push(what, () => Put(target, before), () => Put(target, now));
            }
            _settled[overlay] = now;
        }
        foreach (var gone in _settled.Keys.Where(k => !alive.Contains(k)).ToList())
        {
            _settled.Remove(gone);
        }
    }

    private void Put(SceneObject overlay, Pose pose)
    {
        overlay = current?.Invoke(overlay) ?? overlay;
        if (overlay.IsDestroyed)
        {
            return;
        }
        Place(overlay, pose.Position, pose.Rotation, pose.Scale);
        _settled[overlay] = pose;
    }

    /// <summary>Puts an overlay somewhere, and its move button (the outline the user drags) with it, as a drag does.</summary>
    public static void Place(SceneObject overlay, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = overlay.Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        if (EditTextManager.instance is { IsDestroyed: false } m && m._EditTextChildParentList.IndexOf(overlay) is >= 0 and var i && i < m._EditTextOutline.Count)
        {
            var button = m._EditTextOutline[i];
            button.LocalPosition = position;
            button.LocalRotation = rotation;
            button.LocalScale = EditTextButtonClick.CappedScale(scale);
        }
    }
}
