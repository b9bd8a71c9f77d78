using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Scenes;

/// <summary>
/// The preview's objects for video templates and effects: the effect parent over the content, the video camera
/// that draws the video layer into the per-size texture, the plain default effect object and the effect list.
/// </summary>
internal static class VideoTemplateBuilder
{
    /// <summary>The layer the user's video is drawn on, seen only by the video camera.</summary>
    public const int VideoLayer = ExportScreenBuilder.VideoLayer;

    public static void Build(Scene scene, SceneObject contentCanvas, SelectVideo selector)
    {
        var parent = UiKit.Fill("_VideoEffectParent", contentCanvas);
        selector._VideoEffectParent = parent;

        var cameraObject = scene.Create("_VideoCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = -2;
        camera.CullingMask = 1 << VideoLayer;
        camera.BackgroundColor = Color.Black;
        selector._VideoCamera = camera;

        selector._DefaultVideoEffect ??= DefaultEffect();

        var list = scene.Create("VideoEffectList").AddComponent<VideoEffectList>();
        list._EffectListName = VideoEffectLibrary.DefaultList();
    }

    /// <summary>
    /// The plain effect: a picture showing the video's texture, and as its first child the object that receives the
    /// effect components, with the camera that runs them over that texture.
    /// </summary>
    public static SceneObject DefaultEffect()
    {
        var effect = new SceneObject("DefaultVideoEffect", ui: true);
        effect.RectTransform!.Stretch();
        var slot = new SceneObject("Effects");
        slot.SetParent(effect);
        var camera = slot.AddComponent<Camera>();
        camera.Depth = -1;
        camera.ClearFlags = ClearFlags.Nothing;
        camera.CullingMask = 0;
        var picture = new SceneObject("Picture", ui: true);
        picture.SetParent(effect);
        picture.RectTransform!.Stretch();
        picture.AddComponent<RawImage>().RaycastTarget = false;
        return effect;
    }
}
