/*
 * Checks that input events posted between two frames become the next frame's events, in order and
 * with their own timestamps. Posting only queues; NextFrame makes the queued events readable
 * through Frame and KeyPressAges and drops those of the frame before.
 */
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Xunit;

namespace Versecraft.Engine.Tests.Input;

public sealed class InputEventQueueTests
{
    /// <summary>
    /// A clock set by hand, so that ages come out as fixed numbers.
    /// </summary>
    private sealed class Clock : ITimeSource
    {
        public double Seconds { get; set; }
    }

    [Fact]
    public void APressAndItsReleaseInOneFrame_AreBothTheNextFramesEvents_InOrder_WithTheirOwnTimes()
    {
        var clock = new Clock { Seconds = 10 };
        var queue = new InputEventQueue(clock);
        queue.Post(InputEvent.KeyPress(Key.Space, 10.002));
        queue.Post(InputEvent.KeyRelease(Key.Space, 10.004));
        queue.Post(InputEvent.ButtonPress(PointerButton.Primary, 10.010, new(5, 6)));
        queue.Post(InputEvent.ButtonRelease(PointerButton.Primary, 10.011, new(5, 6)));
        Assert.Empty(queue.Frame);

        queue.NextFrame();
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.ButtonDown, InputEventKind.ButtonUp], queue.Frame.Select(e => e.Kind));
        Assert.Equal(new System.Numerics.Vector2(5, 6), queue.Frame[2].Position);
        // Read by any number of readers during the frame, gone the frame after.
        clock.Seconds = 10.030;
        // The age counts from the press's own time, 10.030 - 10.002 = 0.028, and not from the
        // frame that delivered it.
        Assert.Equal(0.028, Assert.Single(queue.KeyPressAges(Key.Space)), 6);
        Assert.Single(queue.KeyPressAges(Key.Space));
        Assert.Empty(queue.KeyPressAges(Key.Enter));
        queue.NextFrame();
        Assert.Empty(queue.Frame);
    }

    [Fact]
    public void FourTapsBetweenTwoFrames_AreFourPresses()
    {
        var queue = new InputEventQueue(new Clock { Seconds = 1 });
        foreach (double t in new[] { 0.90, 0.92, 0.95, 0.97 })
        {
            queue.Post(InputEvent.KeyPress(Key.Space, t));
            queue.Post(InputEvent.KeyRelease(Key.Space, t + 0.005));
        }
        queue.NextFrame();
        // Ages keep the order of posting, oldest first: 1 - 0.90 = 0.10. Rounding removes the
        // floating-point error of the subtraction.
        Assert.Equal([0.10, 0.08, 0.05, 0.03], queue.KeyPressAges(Key.Space).Select(a => Math.Round(a, 6)));
    }
}
