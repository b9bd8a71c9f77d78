using System.Numerics;
using System.Text.Json;
using Versecraft.Engine;
using sticker.EditText;

namespace Versecraft.Desktop.Panel;

/// <summary>One text or sticker overlay as the user left it: its style bundle, its text and where it sits.</summary>
public sealed record KeptOverlay(string Style, bool IsSticker, string Text, float[] Position, float[] Rotation, float[] Scale)
{
    public Vector3 PositionVector => Position is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero;

    public Quaternion RotationValue => Rotation is [var x, var y, var z, var w] ? new Quaternion(x, y, z, w) : Quaternion.Identity;

    public Vector3 ScaleVector => Scale is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.One;
}

/// <summary>
/// Knows the style each overlay was made with (the panel sends the bundles), takes the overlays as they are, and puts
/// them back into a project that has none: after an export (the preview scene comes back empty) or in a reopened draft.
/// </summary>
public sealed class OverlayKeeper(EngineHost engine)
{
    private readonly Dictionary<SceneObject, (string Style, bool Sticker)> _styles = new();
    private (string Style, bool Sticker)? _pending;
    private readonly Queue<KeptOverlay> _toRestore = new();
    private KeptOverlay? _restoring;
    private int _countBefore, _waited, _loadWait = -1;
    private bool _loadSeen;

    /// <summary>The overlays as the last frame of the preview had them (the export's scene has none).</summary>
    public List<KeptOverlay> LastSeen { get; private set; } = [];

    /// <summary>The last overlay put back (not one the user made).</summary>
    public SceneObject? LastMade { get; private set; }

    /// <summary>Puts one more overlay back after those being put back (no load to wait for).</summary>
    public void Add(KeptOverlay overlay)
    {
        if (overlay.Style.Length > 0 && File.Exists(overlay.Style))
        {
            _toRestore.Enqueue(overlay);
        }
    }

    /// <summary>True while overlays are being put back.</summary>
    public bool Restoring => _restoring is not null || _toRestore.Count > 0;

    /// <summary>The panel sent <paramref name="method"/> with a style bundle: the next overlay made (or the selected one, restyled) has it.</summary>
    public void Sent(string method, string style)
    {
        if (method == "changeThemeStyle")
        {
            if (EditTextManager.instance is { } m && m._CurrentTextIndex >= 0 && m._CurrentTextIndex < m.Count)
            {
                _styles[m._EditTextChildParentList[m._CurrentTextIndex]] = (style, false);
            }
            return;
        }
        _pending = (style, method == "AddSticker");
    }

    /// <summary>The style an overlay was made or last restyled with, when the panel sent it.</summary>
    public (string Style, bool Sticker)? StyleOf(SceneObject overlay) => _styles.TryGetValue(overlay, out var style) ? style : null;

    /// <summary>The overlays now, those whose style is known, in their order.</summary>
    public List<KeptOverlay> Snapshot()
    {
        var kept = new List<KeptOverlay>();
        if (EditTextManager.instance is not { IsDestroyed: false } m)
        {
            return kept;
        }
        Learn(m);
        for (int i = 0; i < m.Count; i++)
        {
            var overlay = m._EditTextChildParentList[i];
            if (overlay.IsDestroyed || !_styles.TryGetValue(overlay, out var style))
            {
                continue;
            }
            kept.Add(Keep(m, i, style));
        }
        return kept;
    }

    /// <summary>Overlay <paramref name="i"/> of <paramref name="m"/> as it is now, with its style.</summary>
    public static KeptOverlay Keep(EditTextManager m, int i, (string Style, bool Sticker) style)
    {
        var t = m._EditTextChildParentList[i].Transform;
        return new KeptOverlay(style.Style, style.Sticker, i < m._TextString.Count ? m._TextString[i] : string.Empty,
            [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z], [t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W],
            [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z]);
    }

    /// <summary>Puts <paramref name="overlays"/> back, one after the other, once the project plays.</summary>
    /// <param name="overlays">The overlays.</param>
    /// <param name="afterLoad">Wait for a load that is about to start (the footer goes off, then on again).</param>
    public void Restore(IEnumerable<KeptOverlay> overlays, bool afterLoad = false)
    {
        _toRestore.Clear();
        _restoring = null;
        _loadWait = afterLoad ? 0 : -1;
        _loadSeen = false;
        foreach (var o in overlays.Where(o => o.Style.Length > 0 && File.Exists(o.Style)))
        {
            _toRestore.Enqueue(o);
        }
    }

    /// <summary>Once a frame: learns the styles of new overlays and goes on with a restore.</summary>
    public void Tick(bool footerEnabled)
    {
        // The manager of a scene that has gone (the preview before an export) is no place for overlays.
        if (EditTextManager.instance is not { IsDestroyed: false } m)
        {
            return;
        }
        Learn(m);
        if (!Restoring)
        {
            LastSeen = Snapshot();
        }
        if (_restoring is { } overlay)
        {
            if (m.Count > _countBefore)
            {
                var made = m._EditTextChildParentList[m.Count - 1];
                if (!overlay.IsSticker && overlay.Text.Length > 0)
                {
                    m._CurrentTextIndex = m.Count - 1;
                    m.ApplyEditedText(JsonSerializer.Serialize(new { Bdate = "", Bmonth = "", data = new[] { overlay.Text } }));
                }
                OverlayMoves.Place(made, overlay.PositionVector, overlay.RotationValue, overlay.ScaleVector);
                LastMade = made;
                _restoring = null;
            }
            else if (++_waited > 300)
            {
                Log.Warn($"The overlay of {Path.GetFileName(overlay.Style)} did not come back");
                _restoring = null;
            }
            return;
        }
        if (!footerEnabled)
        {
            _loadSeen = true;
        }
        if (_toRestore.Count == 0 || !footerEnabled)
        {
            return;
        }
        if (_loadWait >= 0 && !_loadSeen && ++_loadWait < 600)
        {
            return;
        }
        var next = _toRestore.Dequeue();
        _restoring = next;
        _countBefore = m.Count;
        _waited = 0;
        string method = next.IsSticker ? "AddSticker" : "AddText";
        Sent(method, next.Style);
        engine.Messages.Send("EditTextManager", method, next.Style);
    }

    private void Learn(EditTextManager m)
    {
        foreach (var gone in _styles.Keys.Where(k => k.IsDestroyed).ToList())
        {
            _styles.Remove(gone);
        }
        if (_pending is not { } pending)
        {
            return;
        }
        foreach (var overlay in m._EditTextChildParentList)
        {
            if (!overlay.IsDestroyed && !_styles.ContainsKey(overlay))
            {
                _styles[overlay] = pending;
                _pending = null;
                return;
            }
        }
    }
}
