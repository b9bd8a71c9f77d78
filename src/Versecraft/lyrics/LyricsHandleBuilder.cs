using System.Numerics;
using Versecraft.Engine;

namespace Versecraft.Scenes;

/// <summary>Builds the lyrics handle's canvas over the preview frames and the audio story object that owns the handle.</summary>
public static class LyricsHandleBuilder
{
    /// <param name="scene">The preview scene.</param>
    /// <param name="frames">The object the aspect preview frames are centred in.</param>
    /// <param name="loader">Gets the handle canvas.</param>
    public static AudioStory Build(Scene scene, SceneObject frames, LoadTemplate loader)
    {
        var canvas = UiKit.Centered("LyricsHandleCanvas", frames, Vector2.Zero, Aspects.ReferenceResolution(Aspects.Portrait));
        loader._BtnMainObject = canvas.RectTransform;

        // The handle itself is an invisible rectangle: the lyrics under it are what the user sees and moves.
        var template = new SceneObject("ClickableBtn", ui: true);
        template.RectTransform!.SizeDelta = new Vector2(400, 200);
        // Nearly transparent, so that a press finds it.
        UiKit.Paint(template, new Versecraft.Engine.Rendering.Color(1, 1, 1, 1f / 255));
        template.AddComponent<ButtonClick>();

        var story = scene.Create("AudioStory").AddComponent<AudioStory>();
        story._ClickableBtn = template;
        story._btnParent = canvas;
        return story;
    }
}
