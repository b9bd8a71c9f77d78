using Versecraft.Engine;
using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>A video template in the export: the layout of the export's size around the video, with the project's texts.</summary>
public static class VideoTempleteExport
{
    /// <summary>The export's video texture of an aspect and size class.</summary>
    public static RenderTexture? VideoTextureOf(ApplyExportSettings export, int aspect, int sizeClass) => export.VideoTextureOf(aspect, sizeClass);

    /// <summary>
    /// When <paramref name="placed"/> (the copy of the project's effect object) is a template: its layout for the
    /// export's size shows the video camera's texture in its places, and its texts are the project's. True for a template.
    /// </summary>
    public static bool Show(SceneObject placed, ApplyExportSettings export, ExportController record)
    {
        if (placed.GetComponent<VideoData>() is not { } template)
        {
            return false;
        }
        var texture = VideoTextureOf(export, export.Aspect, export.SizeClass);
        // The export's player's frame when it has one (the composer places the template at the video's first frame).
        template.Show(export.Aspect, (ITexture?)export.VCR?.GetComponent<VCR>()?.FrameTexture ?? texture);
        if (export._VideoCamera is { } camera && texture is not null)
        {
            camera.TargetTexture = texture;
        }
        if (record.TemplateTextJson.Length > 0 && EditableTexts.Parse(record.TemplateTextJson, "Export template texts") is { } texts)
        {
            EditableTexts.Show(texts, template.EditableText);
        }
        return true;
    }
}
