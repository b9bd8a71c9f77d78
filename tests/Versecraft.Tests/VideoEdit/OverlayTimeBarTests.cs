/*
 * Checks how the bar for an overlay's in and out times is dragged, first as plain arithmetic and
 * then through real pointer input. The theory calls the static Dragged with a pair of times and
 * compares the pair it returns. The fact edits a ten-second window, adds a text and drags both
 * ends of its bar, then reads the stored times and the bar's width. Each pointer event is followed
 * by a host step, which lets the engine take it in before the next.
 */
using System.Numerics;
using Versecraft.Content.Templates;
using Versecraft.Engine.Input;
using Versecraft.Tests.Overlays;
using Xunit;

namespace Versecraft.Tests.VideoEdit;

public sealed class OverlayTimeBarTests
{
    /// <summary>
    /// An end of 0 stands for the video's end, so dragging the in of (0, 0) to 2 gives (2, 10). The
    /// ends stay 0.1 s apart: an in dragged to 7 past an out at 5 stops at 4.9.
    /// </summary>
    [Theory]
    // times (in, out), length, which end, dragged to: the times after
    [InlineData(0, 0, 10, true, 2, 2, 10)]
    [InlineData(0, 0, 10, false, 5, 0, 5)]
    [InlineData(2, 5, 10, true, 7, 4.9f, 5)]
    [InlineData(2, 5, 10, false, 1, 2, 2.1f)]
    [InlineData(2, 5, 10, false, 30, 2, 10)]
    [InlineData(2, 5, 10, true, -3, 0, 5)]
    // Times past the video's end are held to it.
    [InlineData(20, 30, 10, true, 4, 4, 10)]
    public void DraggingAnEndKeepsTheTimesInsideTheVideo_AndApart(float start, float end, float length, bool movesIn, float to, float newStart, float newEnd)
    {
        var moved = OverlayTimeBar.Dragged(new Vector2(start, end), length, movesIn, to);
        Assert.Equal(newStart, moved.X, 3);
        Assert.Equal(newEnd, moved.Y, 3);
    }

    [Fact]
    public void TheSelectedOverlaysBarSpansItsTimes_AndDraggingItsEndsOnTheTimelineSetsThem()
    {
        using var f = new VideoEditFixture();
        ModuleComponents.RegisterDefaults();
        var input = f.Host.Engine.Services.GetOrNull<InputSystem>() ?? InputSystem.Install(f.Host.Engine, new ScriptedInput());
        string video = f.Videos.Add("lane", 96, 54, 30, 12);
        f.Edit(video, 1000, 11000);
        OverlayFixture.Add(f.Host, "AddText", OverlayStyles.ClassicSerif);
        f.Host.Step();
        var lane = f.Host.Engine.FindAll<OverlayTimeBar>().Single();
        Assert.True(lane.StartHandle!.SceneObject.ActiveInHierarchy);
        Span<Vector3> c = stackalloc Vector3[4];
        lane.RectTransform!.GetWorldCorners(c);
        // World corners run upwards and pointer positions downwards, so the bar's middle height is
        // subtracted from the screen height.
        float left = c[0].X, right = c[3].X, y = f.Host.Engine.Screen.Height - (c[0].Y + c[1].Y) / 2;
        float X(double seconds) => left + (float)(seconds / 10) * (right - left);
        // Without times the bar is the whole video.
        Assert.Equal(right - left, lane.Bar!.SizeDelta.X, 0);

        // The second drag starts at 10 because an overlay without times still has its out handle
        // at the right edge.
        foreach (var (from, to) in new[] { (0.0, 2.0), (10.0, 5.0) })
        {
            input.InjectPointer(PointerPhase.Down, new Vector2(X(from), y));
            f.Host.Step();
            input.InjectPointer(PointerPhase.Move, new Vector2((X(from) + X(to)) / 2, y));
            f.Host.Step();
            input.InjectPointer(PointerPhase.Up, new Vector2(X(to), y));
            f.Host.Step();
        }

        var times = sticker.EditText.EditTextManager.instance!._OverlayTimes[0];
        Assert.Equal(2, times.X, 1);
        Assert.Equal(5, times.Y, 1);
        // From 2 s to 5 s is 3 of the lane's 10 seconds, hence 0.3 of its width.
        Assert.Equal((right - left) * 0.3f, lane.Bar.SizeDelta.X, 0);
        // The drag moved the overlay's times, not the video.
        Assert.True(f.Player.TimeMs > 1000 && f.Player.IsPlaying);
    }
}
