using System.Text.Json;
using Versecraft.Engine;
using sticker.EditText;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Watches the overlays for the steps that make, unmake or change one (an overlay added, deleted, restyled or its text
/// edited, by the panel, the overlay's own controls or a script) and makes each one step of the <see cref="UndoStack"/>.
/// An overlay deleted and brought back by undo is a new object in the scene: a step holds a handle that follows the
/// overlay through such returns. Overlays the panel puts back (a reopened project, after an export) are no step.
/// </summary>
public sealed class OverlayEdits(UndoStack undo, OverlayKeeper keeper, EngineHost engine)
{
    /// <summary>One overlay through its deletions and returns.</summary>
    private sealed class Handle
    {
        public SceneObject? Object;
    }

    private sealed record Known(Handle Handle, string Style, bool Sticker, string Text);

    private readonly Dictionary<SceneObject, Known> _known = new();

    // Every object an overlay has been, to its handle: steps recorded on an earlier object follow it to the latest.
    private readonly Dictionary<SceneObject, Handle> _handles = new();
    private readonly Queue<Handle> _returning = new();
    private EditTextManager? _manager;

    /// <summary>Looks at the overlays once a frame, after the panel's keeper has put back what it puts back.</summary>
    public void Watch()
    {
        if (EditTextManager.instance is not { IsDestroyed: false } m)
        {
            _known.Clear();
            _handles.Clear();
            _returning.Clear();
            return;
        }
        if (!ReferenceEquals(m, _manager))
        {
            if (_manager is not null)
            {
                _manager.OverlayDeleting -= Deleting;
            }
            _manager = m;
            m.OverlayDeleting += Deleting;
            _known.Clear();
            _handles.Clear();
        }
        for (int i = 0; i < m.Count; i++)
        {
            var overlay = m._EditTextChildParentList[i];
            if (overlay.IsDestroyed || keeper.StyleOf(overlay) is not { } style)
            {
                continue;
            }
            string text = i < m._TextString.Count ? m._TextString[i] : string.Empty;
            if (!_known.TryGetValue(overlay, out var known))
            {
                Arrived(m, i, overlay, style, text);
                continue;
            }
            var handle = known.Handle;
            if (style.Style != known.Style && !undo.Replaying)
            {
                string before = known.Style, after = style.Style;
                undo.Push("Restyle overlay", () => Restyle(handle, before), () => Restyle(handle, after));
            }
            if (text != known.Text && !undo.Replaying)
            {
                string before = known.Text, after = text;
                undo.Push("Edit overlay", () => Edit(handle, before), () => Edit(handle, after));
            }
            _known[overlay] = known with { Style = style.Style, Sticker = style.Sticker, Text = text };
        }
        foreach (var gone in _known.Keys.Where(k => k.IsDestroyed).ToList())
        {
            _known.Remove(gone);
        }
    }

    private void Arrived(EditTextManager m, int i, SceneObject overlay, (string Style, bool Sticker) style, string text)
    {
        Handle handle;
        if (_returning.TryDequeue(out var back))
        {
            // An overlay undo or redo brought back.
            handle = back;
        }
        else
        {
            handle = new Handle();
            if (!ReferenceEquals(overlay, keeper.LastMade) && !keeper.Restoring && !undo.Replaying)
            {
                var kept = OverlayKeeper.Keep(m, i, style);
                undo.Push(style.Sticker ? "Add sticker" : "Add text", () => Delete(handle), () => Return(handle, kept));
            }
        }
        handle.Object = overlay;
        _handles[overlay] = handle;
        _known[overlay] = new Known(handle, style.Style, style.Sticker, text);
    }

    /// <summary>The object <paramref name="overlay"/> is now, after undo or redo brought it back (itself otherwise).</summary>
    public SceneObject Current(SceneObject overlay) => _handles.TryGetValue(overlay, out var h) && h.Object is { } now ? now : overlay;

    /// <summary>The user deletes overlay <paramref name="i"/>: a step that brings it back as it was.</summary>
    private void Deleting(int i)
    {
        if (_manager is not { } m || i >= m.Count || !_known.TryGetValue(m._EditTextChildParentList[i], out var known))
        {
            return;
        }
        _known.Remove(m._EditTextChildParentList[i]);
        if (undo.Replaying)
        {
            return;
        }
        var kept = OverlayKeeper.Keep(m, i, (known.Style, known.Sticker));
        var handle = known.Handle;
        undo.Push(known.Sticker ? "Delete sticker" : "Delete text", () => Return(handle, kept), () => Delete(handle));
    }

    private static int IndexOf(Handle handle) =>
        handle.Object is { IsDestroyed: false } o && EditTextManager.instance is { IsDestroyed: false } m ? m._EditTextChildParentList.IndexOf(o) : -1;

    private void Delete(Handle handle)
    {
        if (IndexOf(handle) is >= 0 and var i && EditTextManager.instance is { } m)
        {
            m.DeleteOverlay(m._EditTextOutline[i]);
            handle.Object = null;
        }
    }

    /// <summary>Makes the overlay again as it was (in a frame or two: the module adds overlays from its messages).</summary>
    private void Return(Handle handle, KeptOverlay kept)
    {
        _returning.Enqueue(handle);
        keeper.Add(kept);
    }

    private void Restyle(Handle handle, string style)
    {
        if (IndexOf(handle) is not (>= 0 and var i) || EditTextManager.instance is not { } m || handle.Object is not { } overlay)
        {
            return;
        }
        m._CurrentTextIndex = i;
        keeper.Sent("changeThemeStyle", style);
        engine.Messages.Send("EditTextManager", "changeThemeStyle", style);
        if (_known.TryGetValue(overlay, out var known))
        {
            _known[overlay] = known with { Style = style };
        }
    }

    private void Edit(Handle handle, string text)
    {
        if (IndexOf(handle) is not (>= 0 and var i) || EditTextManager.instance is not { } m || handle.Object is not { } overlay)
        {
            return;
        }
        m._CurrentTextIndex = i;
        m.ApplyEditedText(JsonSerializer.Serialize(new { Bdate = "", Bmonth = "", data = new[] { text } }));
        if (_known.TryGetValue(overlay, out var known))
        {
            _known[overlay] = known with { Text = i < m._TextString.Count ? m._TextString[i] : text };
        }
    }
}
