using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The grey tone of what plays behind the lyrics: the user's pictures (in their filter or their transition) and the
/// user's video (its blurred backdrop and the framed video in front), never the lyrics over them.
/// </summary>
/// <remarks>
/// Each background holder carries one tone effect that applies to everything placed under it, so a filter or
/// transition placed later is grey at once, in the preview and the export alike.
/// </remarks>
public static class BackgroundTone
{
    /// <summary>Gives each holder a tone effect for its whole subtree at <paramref name="level"/> (0 to 1).</summary>
    public static void Set(float level, params SceneObject?[] holders)
    {
        float clamped = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        foreach (var holder in holders)
        {
            if (holder is null)
            {
                continue;
            }
            var tone = holder.GetComponent<ToneEffect>() ?? holder.AddComponent<ToneEffect>();
            tone.AppliesToChildren = true;
            tone.ToneLevel = clamped;
        }
    }

    /// <summary>The preview's backgrounds behind the lyrics, set to the project's grey tone.</summary>
    public static void ApplyToPreview(float level)
    {
        var pictures = LyricsImageManager.instance;
        var video = SelectVideo.instance;
        Set(level,
            pictures?._UserWallpaper?.SceneObject, pictures?._TransitionParent,
            video?.VideoRendererBack?.SceneObject, video?._SetOriginal?.SceneObject, video?._SetFitTOScale?.SceneObject, video?._SetStretch?.SceneObject);
    }
}
