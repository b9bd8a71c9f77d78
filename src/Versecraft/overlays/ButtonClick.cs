using System.Numerics;
using sticker.EditText;
using Versecraft.Engine;
using Versecraft.Engine.Input;

namespace Versecraft;

/// <summary>The lyrics move button: pressing it hands the lyrics of the shown template to its movement object, within limits from the preview size.</summary>
public sealed class ButtonClick : Component, IPointerDownHandler, IPointerUpHandler
{
    [Runtime] public MovementManager? _MovementManager;
    [Runtime] public float maxYPosition;
    [Runtime] public float maxXPosition;

    protected override void Start()
    {
        var obj = Engine.CreateObject("LyricsMovementManager");
        _MovementManager = obj.AddComponent<MovementManager>();
        _MovementManager.ScreenSpace = SceneObject.Parent?.Transform;
    }

    protected override void OnDestroy()
    {
        if (_MovementManager is { IsDestroyed: false } m)
        {
            Engine.Destroy(m.SceneObject);
        }
    }

    public void OnPointerDown(PointerEvent e) => OnPoiterDown();

    public void OnPointerUp(PointerEvent e) => OnPoiterUp();

    /// <summary>The limits of the lyrics' local position for an aspect, from its preview image's size (w, h).</summary>
    public static (float MaxX, float MaxY) LimitsFor(int aspect, Vector2 preview) => aspect switch
    {
        Aspects.Portrait => (MathF.Abs(preview.X / 1.5f), MathF.Abs(preview.Y / 1.5f)),
        Aspects.Landscape => (MathF.Abs(preview.X / 1.5f), MathF.Abs(preview.Y / 1.3f)),
        _ => (MathF.Abs(preview.X * 0.5f - 50), MathF.Abs(preview.Y * 0.5f)),
    };

    public void OnPoiterDown()
    {
        if (Engine.TimeScale == 0 || _MovementManager is not { } movement)
        {
            return;
        }
        var record = ExportController.instance;
        var settings = SettingController.instance;
        if (settings?.CurrentTemplateData is not { } data || record is null || ContentKinds.Of(Engine).PreviewOf(record)?.LyricsMoveByPress != true)
        {
            return;
        }
        int aspect = record.CurrentSelectedSize;
        var projector = Projector.instance;
        var preview = Aspects.Pick(aspect, projector?.PreviewProjector_0, projector?.PreviewProjector_1, projector?.PreviewProjector_2);
        var (x, y) = LimitsFor(aspect, preview?.RectTransform?.Size ?? Vector2.Zero);
        maxXPosition = movement.maxXPosition = x;
        maxYPosition = movement.maxYPosition = y;
        movement._BGlyrics = true;
        movement.MovementOBJ = data.LyricsObjectOf(aspect);
    }

    public void OnPoiterUp() => _MovementManager?.OnReleaseObject();

    protected override void LateUpdate()
    {
        if (_MovementManager?.MovementOBJ is not { } moved || AudioStory.instance?._TempButton is not { IsDestroyed: false } button)
        {
            return;
        }
        if (SettingController.instance?.CurrentTemplate is null || moved.LocalPosition.X < maxXPosition)
        {
            button.Transform.LocalPosition = moved.LocalPosition;
        }
        button.Transform.LocalRotation = moved.LocalRotation;
        button.Transform.LocalScale = EditTextButtonClick.CappedScale(moved.LocalScale);
    }
}
