using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// How the user's video reaches the picture, in the preview and in the export alike: the video camera draws the framed
/// video (its own canvas, seen by no other camera) into a texture of the output's size; the effect object's camera runs
/// the effect object's image effects over that texture; the effect object's picture shows the texture in the content.
/// </summary>
public static class VideoEffectChain
{
    /// <summary>Cameras run in depth order: the video first, then the effects over it, then the composition.</summary>
    public const float VideoCameraDepth = -2;

    /// <summary>The depth of the effect object's camera, between the video camera and the main camera.</summary>
    public const float EffectCameraDepth = -1;

    /// <summary>
    /// The plain effect object: as its first child the object that receives the effect components, with the camera
    /// that runs them over the video's texture, then the picture that shows the texture over the whole parent.
    /// </summary>
    /// <remarks>Its camera stays off until <see cref="Show"/> gives it the texture, so it never draws onto the screen.</remarks>
    public static SceneObject CreatePlainEffect()
    {
        var effect = new SceneObject("DefaultVideoEffect", ui: true);
        effect.RectTransform!.Stretch();
        var slot = new SceneObject("Effects", ui: true);
        slot.SetParent(effect);
        var camera = slot.AddComponent<Camera>();
        camera.Depth = EffectCameraDepth;
        camera.ClearFlags = ClearFlags.Nothing;
        camera.CullingMask = 0;
        camera.Enabled = false;
        var picture = new SceneObject("Picture", ui: true);
        picture.SetParent(effect);
        picture.RectTransform!.Stretch();
        var image = picture.AddComponent<RawImage>();
        image.RaycastTarget = false;
        // Nothing to show until the texture comes: a picture without a texture would be a white sheet.
        image.Enabled = false;
        return effect;
    }

    /// <summary>
    /// Points a plain effect object (not a template) at the video's texture: its first picture shows it and its first
    /// camera runs the effects over it. False when the object has no picture.
    /// </summary>
    public static bool Show(SceneObject effect, RenderTexture texture)
    {
        if (effect.GetComponentInChildren<RawImage>(includeInactive: true) is not { } picture)
        {
            return false;
        }
        picture.Texture = texture;
        picture.Enabled = true;
        if (effect.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
        {
            camera.TargetTexture = texture;
            camera.Enabled = true;
        }
        return true;
    }

    /// <summary>
    /// The root canvas of the video's objects, drawn by <paramref name="camera"/> alone into its texture, laid out like
    /// the content canvas of the output's aspect (<see cref="Aim"/>).
    /// </summary>
    public static CanvasScaler CreateVideoCanvas(Scene scene, Camera camera, int layer)
    {
        var scaler = Scenes.UiKit.CameraCanvas(scene, "VideoCanvas", layer, camera);
        camera.Depth = VideoCameraDepth;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = ClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        // Without a texture a camera draws onto the screen: it waits for Aim.
        camera.Enabled = false;
        return scaler;
    }

    /// <summary>The video camera draws into <paramref name="texture"/>, its canvas laid out for <paramref name="aspect"/>.</summary>
    public static void Aim(Camera camera, CanvasScaler? canvas, RenderTexture texture, int aspect)
    {
        camera.TargetTexture = texture;
        camera.Enabled = true;
        if (!camera.SceneObject.ActiveSelf)
        {
            camera.SceneObject.SetActive(true);
        }
        if (canvas is not null)
        {
            canvas.ReferenceResolution = Aspects.ReferenceResolution(aspect);
        }
    }

    /// <summary>The size of the effect parent for an aspect: the content canvas of that aspect.</summary>
    public static Vector2 ParentSize(int aspect) => Aspects.Pick(aspect, new Vector2(720, 1280), new Vector2(1280, 720), new Vector2(720, 720));
}
