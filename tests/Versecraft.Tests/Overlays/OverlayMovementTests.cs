using System.Globalization;
using System.Numerics;
using sticker.EditText;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;
using static Versecraft.Tests.Overlays.OverlayFixture;

namespace Versecraft.Tests.Overlays;

public sealed class OverlayMovementTests
{
    [Theory]
    // flag, expected button and holder position, layer size
    [InlineData("0", 280, -500, 720, 1280)]
    [InlineData("1", 280, -500, 1280, 720)]
    [InlineData("3", 280, -500, 1280, 720)]
    [InlineData("2", 280, -280, 720, 720)]
    [InlineData("4", 400, -280, 720, 900)]
    public void PreparingAnAspectPullsOverlaysOutsideItBackInOnItsClampedAxes(string flag, float x, float y, float width, float height)
    {
        using var host = Start();
        Add(host, "AddSticker", OverlayStyles.Star);
        Add(host, "AddSticker", OverlayStyles.Star);
        var far = new Vector3(400, -500, 0);
        var near = new Vector3(-200, 300, 0);
        Manager._EditTextOutline[0].LocalPosition = Manager._EditTextChildParentList[0].Transform.LocalPosition = far;
        Manager._EditTextOutline[1].LocalPosition = Manager._EditTextChildParentList[1].Transform.LocalPosition = near;

        host.SendAndStep("EditTextManager", "GenerateRenderTexture", flag);

        Assert.Equal(new Vector3(x, y, 0), Manager._EditTextOutline[0].LocalPosition);
        Assert.Equal(new Vector3(x, y, 0), Holder(0));
        Assert.Equal(near, Holder(1));
        Assert.Equal(new Vector2(width, height), Manager._RawImage!.RectTransform!.SizeDelta);
        // The move buttons' layer lies over the preview frame: one layer unit is scale frame units.
        Assert.Equal(Manager.scale, Manager._RawImage.RectTransform.LocalScale.X, 4);
        Assert.InRange(Manager.scale, 0.3f, 1.01f);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("-1")]
    [InlineData("portrait")]
    public void AnyOtherFlagChangesNothing(string flag)
    {
        using var host = Start();
        Add(host, "AddSticker", OverlayStyles.Star);
        Manager._EditTextOutline[0].LocalPosition = new Vector3(400, -500, 0);
        var size = Manager._RawImage!.RectTransform!.SizeDelta;

        host.SendAndStep("EditTextManager", "GenerateRenderTexture", flag);

        Assert.Equal(new Vector3(400, -500, 0), Manager._EditTextOutline[0].LocalPosition);
        Assert.Equal(size, Manager._RawImage.RectTransform.SizeDelta);
    }

    [Fact]
    public void WithAMouseARightDragTurnsAnOverlay_AndTheWheelScalesTheOneTheLeftButtonHolds()
    {
        var input = new Engine.Input.ScriptedInput();
        ModuleComponents.RegisterDefaults();
        _ = PathOf(OverlayStyles.Star);
        using var host = Preview.PreviewFixture.Start(beforeLoad: h =>
        {
            Engine.Rendering.RenderSystem.Install(h.Engine, new Engine.Rendering.NullRenderer());
            Engine.Input.InputSystem.Install(h.Engine, input);
        });
        Add(host, "AddSticker", OverlayStyles.Star);
        Manager.DeSelectedEditText();
        host.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        Manager._EditTextOutline[0].SceneObject.RectTransform!.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        var at = new Vector2(mid.X, host.Engine.Screen.Height - mid.Y);
        var holder = Manager._EditTextChildParentList[0].Transform;

        // The right button alone: the overlay is pressed and a drag to the right turns it clockwise.
        input.Pointer = at;
        input.SecondaryDown = true;
        host.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.Pointer = at + new Vector2(10 * i, 0);
            host.Step();
        }
        input.SecondaryDown = false;
        host.Step();
        float turned = MathF.Atan2(Vector3.Transform(Vector3.UnitX, holder.LocalRotation).Y, Vector3.Transform(Vector3.UnitX, holder.LocalRotation).X) * 180 / MathF.PI;
        Assert.Equal(0, Manager._CurrentTextIndex);
        Assert.InRange(MathF.Abs(turned), 10, 30);

        // The left button holds it; two wheel steps away from the user make it larger, one back smaller again.
        input.Pointer = at;
        input.PrimaryDown = true;
        host.Step();
        var before = holder.LocalScale.X;
        foreach (var step in new[] { 1f, 1f })
        {
            input.Wheel = step;
            host.Step();
            host.Step();
        }
        var larger = holder.LocalScale.X;
        input.Wheel = -1;
        host.Step();
        host.Step();
        input.PrimaryDown = false;
        host.Step();

        Assert.InRange(larger - before, 0.1f, 0.14f);
        Assert.InRange(holder.LocalScale.X, larger - 0.07f, larger - 0.05f);
    }

    private static MovementManager Mover(HeadlessHost host, out Transform moved, bool twoFingers)
    {
        var obj = host.Create("Moved", ui: true);
        moved = obj.Transform;
        var mover = host.Create("Mover").AddComponent<MovementManager>();
        host.Step();
        mover.MovementOBJ = moved;
        mover.isRotating = twoFingers;
        mover.isDrag = !twoFingers;
        return mover;
    }

    [Theory]
    [InlineData(0.7f, 1.5f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0.3f, 1.3f)]
    [InlineData(-0.3f, 0.7f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-0.7f, 0.5f)]
    public void APinchAddsItsChangeOfScaleWithinTheLimits(float change, float expected)
    {
        using var host = Start();
        var mover = Mover(host, out var moved, twoFingers: true);

        mover.Pinch(change);

        Assert.Equal(new Vector3(expected), moved.LocalScale);
    }

    [Fact]
    public void GesturesInTheWrongModeOrWithNothingHeldAreIgnored()
    {
        using var host = Start();
        var mover = Mover(host, out var moved, twoFingers: false);
        mover.Pinch(0.3f);
        mover.Turn(30);
        Assert.Equal(Vector3.One, moved.LocalScale);
        Assert.Equal(Quaternion.Identity, moved.LocalRotation);

        mover.isDrag = false;
        mover.isRotating = true;
        mover.Drag(new Vector2(50, 0));
        Assert.Equal(Vector3.Zero, moved.LocalPosition);

        mover.OnReleaseObject();
        mover.Pinch(0.3f);
        Assert.Equal(Vector3.One, moved.LocalScale);
    }

    [Fact]
    public void TurningFollowsTheFingersCounterClockwise()
    {
        using var host = Start();
        var mover = Mover(host, out var moved, twoFingers: true);

        mover.Turn(30);
        mover.Turn(15);

        Assert.Equal(45, moved.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(1.2f, 1.2f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.7f, 1.5f)]
    public void AMoveButtonNeverGrowsPastTheLargestScale(float scale, float expected) =>
        Assert.Equal(new Vector3(expected), EditTextButtonClick.CappedScale(new Vector3(scale)));

    [Fact]
    public void LyricsLimitsComeFromThePreviewSizeOfTheAspect()
    {
        Assert.Equal((400f, 600f), ButtonClick.LimitsFor(Aspects.Portrait, new Vector2(600, 900)));
        Assert.Equal((400f, 900 / 1.3f), ButtonClick.LimitsFor(Aspects.Landscape, new Vector2(600, 900)));
        Assert.Equal((250f, 450f), ButtonClick.LimitsFor(Aspects.Square, new Vector2(600, 900)));
    }

    [Fact]
    public void AClampedDragStopsAtTheLimits()
    {
        using var host = Start();
        var mover = Mover(host, out var moved, twoFingers: false);
        mover._BGlyrics = true;
        (mover.maxXPosition, mover.maxYPosition) = (400, 600);

        mover.Drag(new Vector2(900, -2000));

        Assert.Equal(new Vector3(400, -600, 0), moved.LocalPosition);
    }

    private static string Line(string phase, float x, float y, string? with = null) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"pointer": "{{phase}}", "x": {{x}}, "y": {{y}}{{(with is null ? "" : $", \"with\": \"{with}\"")}}}""");

    private static (float X, float Y) ScreenPointOf(HeadlessHost host, Transform button)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)button).GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        return (mid.X, host.Engine.Screen.Height - mid.Y);
    }

    [Fact]
    public void AFingerDragOnAMoveButtonMovesItsOverlayByTheDistanceOnTheScreen_AndTheButtonFollows()
    {
        using var host = StartWithTextAndSticker();
        var (x, y) = ScreenPointOf(host, Manager._EditTextOutline[1]);

        var script = ScriptHost.Parse("drag.jsonl",
        [
            Line("down", x, y), """{"wait": 0.1}""",
            Line("move", x + 60, y), """{"wait": 0.1}""",
            Line("move", x + 120, y + 90), """{"wait": 0.1}""",
            Line("up", x + 120, y + 90),
        ]);
        host.Engine.AddSystem(script);
        host.StepUntil(() => script.IsFinished, 60);
        host.Step(2);

        Assert.Empty(script.Problems);
        // 120 pixels right and 90 down on the screen, in overlay units of the scaled layer.
        Assert.Equal(120 / Manager.scale, Holder(1).X, 1);
        Assert.Equal(-90 / Manager.scale, Holder(1).Y, 1);
        Assert.Equal(Vector3.Zero, Holder(0));
        Assert.Equal(Holder(1), Manager._EditTextOutline[1].LocalPosition);
        var (bx, by) = ScreenPointOf(host, Manager._EditTextOutline[1]);
        Assert.Equal(x + 120, bx, 0);
        Assert.Equal(y + 90, by, 0);
        Assert.Equal(1, Manager._CurrentTextIndex);
    }

    [Fact]
    public void TwoFingersOnAMoveButtonTurn_AndScaleItsOverlay_AndNeverMoveIt()
    {
        using var host = Start();
        Add(host, "AddSticker", OverlayStyles.Star);
        var (x, y) = ScreenPointOf(host, Manager._EditTextOutline[0]);

        var script = ScriptHost.Parse("turn.jsonl",
        [
            Line("down", x, y, "control"), """{"wait": 0.1}""",
            Line("move", x + 40, y, "control"), """{"wait": 0.1}""",
            Line("up", x + 40, y, "control"), """{"wait": 0.1}""",
            Line("down", x, y, "shift"), """{"wait": 0.1}""",
            Line("move", x, y - 100, "shift"), """{"wait": 0.1}""",
            Line("up", x, y - 100, "shift"),
        ]);
        host.Engine.AddSystem(script);
        host.StepUntil(() => script.IsFinished, 60);
        host.Step(2);

        Assert.Empty(script.Problems);
        var holder = Manager._EditTextChildParentList[0].Transform;
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        // Control and a drag right turn the fingers clockwise by half a degree a pixel.
        Assert.Equal(360 - 20, holder.LocalEulerAngles.Z, 1);
        // Shift and a drag up spread the fingers from 200 to 300 pixels.
        Assert.InRange(holder.LocalScale.X, 1.3f, 1.5f);
        Assert.Equal(holder.LocalScale, Manager._EditTextOutline[0].LocalScale);
    }
}
