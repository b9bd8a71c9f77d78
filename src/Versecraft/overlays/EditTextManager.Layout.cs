using System.Globalization;
using System.Numerics;
using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace sticker.EditText;

/// <summary>Preparing the overlay layer for an output aspect, and the overlays' records for the export.</summary>
public sealed partial class EditTextManager
{
    /// <summary>What an aspect flag prepares: the overlay layer's size, its scale vector and the axes whose positions are pulled in.</summary>
    public readonly record struct AspectLayout(int ScreenHeight, int ScreenWidth, bool ClampX, bool ClampY, int PreviewAspect);

    /// <summary>Flags "0" 9:16, "1" and "3" 16:9, "2" 1:1, "4" 4:5; null for any other.</summary>
    public static AspectLayout? LayoutOf(int flag) => flag switch
    {
        0 => new AspectLayout(1280, 720, ClampX: true, ClampY: false, Aspects.Portrait),
        1 or 3 => new AspectLayout(720, 1280, ClampX: true, ClampY: false, Aspects.Landscape),
        2 => new AspectLayout(720, 720, ClampX: true, ClampY: true, Aspects.Square),
        4 => new AspectLayout(900, 720, ClampX: false, ClampY: true, Aspects.Portrait),
        _ => null,
    };

    /// <summary>Past this distance from the centre an overlay is outside the new layout...</summary>
    public const float ClampLimit = 360;

    /// <summary>...and is brought back to this distance.</summary>
    public const float ClampTo = 280;

    /// <summary>Sizes the overlay layer for the output aspect of <paramref name="flag"/> and brings overlays that fall outside it back in.</summary>
    [HostEntry]
    public void GenerateRenderTexture(string flag)
    {
        if (!isSetSize)
        {
            isSetSize = true;
            if (_TextParent?.RectTransform is { } parent && _TextControllCanvas?.RectTransform is { } canvas)
            {
                parent.LocalScale = Vector3.One;
                parent.SizeDelta = canvas.Size;
            }
        }
        if (!int.TryParse(flag, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Warn($"GenerateRenderTexture: \"{flag}\" is not an aspect flag");
            return;
        }
        if (LayoutOf(value) is not { } layout)
        {
            return;
        }
        _RawImage?.SceneObject.SetActive(true);
        _ScreenHeight = layout.ScreenHeight;
        _ScreenWidth = layout.ScreenWidth;
        // One unit of the layer is this many units of the preview frame it lies over.
        scale = PreviewFrameHeight(layout.PreviewAspect) / layout.ScreenHeight;
        var vector = new Vector3(scale, scale, scale);
        switch (value)
        {
            case 0: _9x16_Scale = vector; break;
            case 1 or 3: _16X9_Scale = vector; break;
            case 2: _1x1_Scale = vector; break;
            default: _4X5_Scale = vector; break;
        }
        for (int i = 0; i < _EditTextOutline.Count; i++)
        {
            var button = _EditTextOutline[i];
            var p = button.LocalPosition;
            var moved = new Vector3(layout.ClampX ? PullIn(p.X) : p.X, layout.ClampY ? PullIn(p.Y) : p.Y, p.Z);
            if (moved != p)
            {
                button.LocalPosition = moved;
                // The holder is what is shown: it goes where its button went.
                if (i < _EditTextChildParentList.Count)
                {
                    _EditTextChildParentList[i].Transform.LocalPosition = moved;
                }
            }
        }
        if (_RawImage?.RectTransform is { } raw)
        {
            raw.SizeDelta = new Vector2(layout.ScreenWidth, layout.ScreenHeight);
            raw.LocalScale = vector;
        }
    }

    private static float PullIn(float v) => v < -ClampLimit ? -ClampTo : v > ClampLimit ? ClampTo : v;

    /// <summary>Height of the preview frame of an aspect, in control canvas units (the layer's full height when there is none).</summary>
    private float PreviewFrameHeight(int aspect)
    {
        var projector = Projector.instance;
        var frame = Aspects.Pick(aspect, projector?.PreviewProjector_0, projector?.PreviewProjector_1, projector?.PreviewProjector_2);
        float h = frame?.RectTransform?.Size.Y ?? 0;
        if (h <= 0)
        {
            h = SetResolution.instance?._TextPreview?.RectTransform?.Size.Y ?? 0;
        }
        return h > 0 ? h : LayoutOf(aspect)!.Value.ScreenHeight;
    }

    /// <summary>Writes one export record per overlay into the project record, replacing the earlier ones.</summary>
    public void Export()
    {
        if (ExportController.instance is not { } record)
        {
            return;
        }
        record.textData = new List<TextExportData>();
        for (int i = 0; i < Count; i++)
        {
            var holder = _EditTextChildParentList[i].Transform;
            var entry = new TextExportData
            {
                templateName = _TextAssetList[i].Name,
                textPosition = new Vector2(holder.LocalPosition.X, holder.LocalPosition.Y),
                localScale = holder.LocalScale,
                Rotation = holder.LocalRotation,
                textSize = (holder as RectTransform)?.Size ?? Vector2.Zero,
                startTime = i < _OverlayTimes.Count ? _OverlayTimes[i].X : 0,
                endTime = i < _OverlayTimes.Count ? _OverlayTimes[i].Y : 0,
            };
            if (_EditTextList[i].GetComponent<EditTextData>() is { _Text.Count: > 0 } data)
            {
                var group = data._Text[0];
                if (group._Text.FirstOrDefault() is { } first)
                {
                    entry._TextSize = (int)first.FontSize;
                }
                else if (group._RichText.FirstOrDefault() is { } rich)
                {
                    entry._TextSize = (int)MathF.Round(rich.FontSize);
                }
                var text = data._TextStyleObject?.GetComponent<Text>();
                entry._TextString = (text ?? (TextBase?)data._TextStyleObject?.GetComponent<RichText>())?.Text ?? string.Empty;
                entry.FontName = text?.Font;
            }
            record.textData.Add(entry);
        }
    }
}
