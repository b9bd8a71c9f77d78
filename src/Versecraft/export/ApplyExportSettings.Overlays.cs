using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>The text and sticker overlays of the export, placed from their style bundles.</summary>
public sealed partial class ApplyExportSettings
{
    /// <summary>Places every text and sticker overlay of the project from its style bundle.</summary>
    public void SetTextSticker()
    {
        var record = Record;
        if (record is null || record.textData.Count == 0 || textParent is null || textSizeObject is null)
        {
            return;
        }
        foreach (var entry in record.textData)
        {
            var store = record._AssetBundleStores.FirstOrDefault(s => s.templateName == entry.templateName && s.assetBundle is { IsLoaded: true });
            if (store?.assetBundle is not { IsLoaded: true } bundle)
            {
                continue;
            }
            try
            {
                if (bundle.Load(entry.templateName) is not { } style)
                {
                    Log.Warn($"Export: no object '{entry.templateName}' in its style bundle; the overlay is left out");
                    continue;
                }
                textParent.SetActive(true);
                var holder = Engine.Instantiate(textSizeObject, textParent);
                holder.SetActive(true);
                holder.Transform.LocalPosition = new Vector3(entry.textPosition, 0);
                holder.Transform.Rotation = entry.Rotation;
                holder.Transform.LocalScale = entry.localScale;
                if (holder.RectTransform is { } rect)
                {
                    rect.SizeDelta = entry.textSize;
                }
                var copy = Engine.Instantiate(style, holder);
                copy.SetActive(true);
                ShowTypedText(copy, entry._TextString);
                if (entry.endTime > entry.startTime)
                {
                    var timed = holder.AddComponent<TimedOverlay>();
                    (timed.InTime, timed.OutTime, timed.Shown) = (entry.startTime, entry.endTime, copy);
                    copy.SetActive(entry.ShowsAt(OverlayTimes.Now()));
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Export overlay '{entry.templateName}': {ex.Message}", ex);
            }
        }
    }

    /// <summary>A text overlay shows what the user typed, not its style's placeholder.</summary>
    private static void ShowTypedText(SceneObject copy, string text)
    {
        if (string.IsNullOrEmpty(text) || copy.GetComponent<sticker.EditText.EditTextData>() is not { _Text.Count: > 0 } data)
        {
            return;
        }
        sticker.EditText.EditTextManager.SetGroupText(data._Text[0], text);
    }
}

/// <summary>An export overlay with in and out times: its picture shows only between them.</summary>
public sealed class TimedOverlay : Component
{
    public float InTime;
    public float OutTime;
    public SceneObject? Shown;

    protected override void LateUpdate()
    {
        bool on = OverlayTimes.Shows(InTime, OutTime, OverlayTimes.Now());
        if (Shown is { IsDestroyed: false } shown && shown.ActiveSelf != on)
        {
            shown.SetActive(on);
        }
    }
}
