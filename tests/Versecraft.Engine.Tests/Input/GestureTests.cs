using System.Numerics;
using Versecraft.Engine.Input;
using Versecraft.Engine.Input.Gestures;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Input;

public sealed class GestureTests
{
    private static (HeadlessHost Host, ScriptedInput Input, GestureSystem Gestures) Start()
    {
        var host = new HeadlessHost();
        var input = new ScriptedInput();
        InputSystem.Install(host.Engine, input);
        var gestures = GestureSystem.Of(host.Engine);
        return (host, input, gestures);
    }

    [Fact]
    public void Pan_StartsPastTheMinimumDistance_ThenReportsEachFramesChange_YUp()
    {
        var (host, input, gestures) = Start();
        using (host)
        {
            var pan = new PanGestureRecognizer();
            var deltas = new List<Vector2>();
            bool completed = false;
            pan.Recognized += _ => deltas.Add(new Vector2(pan.DeltaX, pan.DeltaY));
            pan.Completed += _ => completed = true;
            gestures.Register(pan);
            input.Pointer = new Vector2(100, 100);
            input.PrimaryDown = true;
            host.Step();
            input.Pointer = new Vector2(110, 100); // 10 px: under 0.5 cm
            host.Step();
            Assert.Empty(deltas);
            input.Pointer = new Vector2(140, 100);
            host.Step();
            input.Pointer = new Vector2(150, 90);
            host.Step();
            // The first report covers the whole movement since the press.
            Assert.Equal(new[] { new Vector2(40, 0), new Vector2(10, 10) }, deltas);
            input.PrimaryDown = false;
            host.Step();
            Assert.True(completed);
            Assert.Equal(0, gestures.Touches.Count);
        }
    }

    [Fact]
    public void Wheel_Pinches_AndRightDrag_Turns_WithTwoFingers()
    {
        var (host, input, gestures) = Start();
        using (host)
        {
            var pinch = new PinchGestureRecognizer();
            var rotate = new RotateGestureRecognizer();
            var scales = new List<float>();
            var angles = new List<float>();
            pinch.Recognized += _ => scales.Add(pinch.DeltaScale);
            rotate.Recognized += _ => angles.Add(rotate.DeltaRotationDegrees);
            gestures.Register(pinch);
            gestures.Register(rotate);
            input.Pointer = new Vector2(300, 300);
            input.SecondaryDown = true;
            host.Step();
            Assert.Equal(2, gestures.Touches.Count);
            input.Pointer = new Vector2(320, 300);
            host.Step();
            input.Wheel = 1;
            host.Step();
            Assert.Equal(new[] { -10f }, angles);
            Assert.Single(scales);
            Assert.Equal(0.06f, scales[0], 4);
        }
    }

    [Fact]
    public void TheWheel_WhileTheLeftButtonHolds_PinchesAtEveryStep_UntilTheButtonLifts()
    {
        var (host, input, gestures) = Start();
        using (host)
        {
            var pinch = new PinchGestureRecognizer();
            var scales = new List<float>();
            bool completed = false;
            pinch.Recognized += _ => scales.Add(pinch.DeltaScale);
            pinch.Completed += _ => completed = true;
            gestures.Register(pinch);
            input.Pointer = new Vector2(300, 300);
            input.PrimaryDown = true;
            host.Step();
            foreach (var step in new[] { 1f, 1f, -1f })
            {
                input.Wheel = step;
                host.Step();
                host.Step();
            }
            Assert.Equal(2, gestures.Touches.Count);
            Assert.Equal(3, scales.Count);
            Assert.Equal(0.06f, scales[0], 4);
            Assert.Equal(0.06f, scales[1], 4);
            Assert.Equal(-0.06f, scales[2], 4);
            input.PrimaryDown = false;
            host.Step();
            Assert.True(completed);
            Assert.Equal(0, gestures.Touches.Count);
        }
    }

    [Fact]
    public void ShiftDrag_PinchesByTheVerticalMovement()
    {
        var (host, input, gestures) = Start();
        using (host)
        {
            var pinch = new PinchGestureRecognizer();
            float total = 1;
            pinch.Recognized += _ => total *= 1 + pinch.DeltaScale;
            gestures.Register(pinch);
            input.Pointer = new Vector2(300, 300);
            input.PrimaryDown = true;
            input.Shift = true;
            host.Step();
            input.Pointer = new Vector2(300, 200); // up by 100: spread 200 → 300
            host.Step();
            Assert.Equal(1.5f, total, 3);
        }
    }
}
