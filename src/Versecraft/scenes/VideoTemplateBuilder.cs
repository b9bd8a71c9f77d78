using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Scenes;

/// <summary>
/// The preview's objects for video templates and effects: the video camera with the canvas of the video's objects
/// that only it draws, the effect parent in the content, the plain default effect object and the effect list.
/// </summary>
internal static class VideoTemplateBuilder
{
    /// <summary>The layer the user's video is drawn on, seen only by the video camera.</summary>
    public const int VideoLayer = ExportScreenBuilder.VideoLayer;

    /// <summary>The video camera and the root canvas the video's objects go under.</summary>
    public static CanvasScaler BuildVideoCanvas(Scene scene, out Camera camera)
    {
        camera = scene.Create("_VideoCamera").AddComponent<Camera>();
        return VideoEffectChain.CreateVideoCanvas(scene, camera, VideoLayer);
    }

    public static void Build(Scene scene, SceneObject effectParent, SelectVideo selector, Camera videoCamera, CanvasScaler videoCanvas)
    {
        selector._VideoEffectParent = effectParent;
        selector._VideoCamera = videoCamera;
        selector._VideoCanvasScaler = videoCanvas;
        selector._DefaultVideoEffect = VideoEffectChain.CreatePlainEffect();

        var list = scene.Create("VideoEffectList").AddComponent<VideoEffectList>();
        list._EffectListName = VideoEffectLibrary.DefaultList();
    }
}
