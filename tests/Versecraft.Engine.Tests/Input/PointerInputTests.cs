using System.Numerics;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Input;

public sealed class PointerInputTests
{
    /// <summary>
    /// A 720 × 1280 overlay with a move handle (a pointer trigger) centred at (200, 300), a button at (500, 300) and a
    /// slider across (360, 900), each 100 px high; y down in screen pixels. Everything the UI receives goes to a log.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInput Input = new();
        public readonly InputSystem System;
        public readonly PointerTrigger Handle;
        public readonly Button Button;
        public readonly Slider Slider;
        public readonly List<string> Log = new();

        public Fixture()
        {
            RenderSystem.Install(Host.Engine, new NullRenderer());
            System = InputSystem.Install(Host.Engine, Input);
            var canvas = Host.Create("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            Handle = Element("handle", canvas, new Vector2(200, 300), new Vector2(100, 100)).AddComponent<PointerTrigger>();
            Button = Element("button", canvas, new Vector2(500, 300), new Vector2(100, 100)).AddComponent<Button>();
            Slider = Element("slider", canvas, new Vector2(360, 900), new Vector2(600, 100)).AddComponent<Slider>();
            Handle.Down += e => Log.Add($"down {e.Position.X},{e.Position.Y}");
            Handle.Moved += e => Log.Add($"move {e.Delta.X},{e.Delta.Y}");
            Handle.Up += e => Log.Add($"up {e.Position.X},{e.Position.Y} {(e.Over ? "over" : "off")}");
            Button.Clicked += () => Log.Add("click");
            Slider.PointerDown += s => Log.Add("scrub start");
            Slider.PointerUp += s => Log.Add($"scrub end {s.Value:0.00}");
            System.PressedOnNothing += p => Log.Add($"nothing {p.X},{p.Y}");
            Host.Step();
        }

        private SceneObject Element(string name, SceneObject canvas, Vector2 centreYDown, Vector2 size)
        {
            var obj = Host.Create(name, canvas, ui: true);
            var rect = obj.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.SizeDelta = size;
            rect.AnchoredPosition = new Vector2(centreYDown.X, -centreYDown.Y);
            return obj;
        }

        public void Script(params (PointerPhase Phase, float X, float Y)[] steps)
        {
            foreach (var (phase, x, y) in steps)
            {
                System.InjectPointer(phase, new Vector2(x, y));
            }
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AHeldDragReportsDownEachMove_AndUpToTheElementItBeganOnEven_WhenLetGoElsewhere()
    {
        using var f = new Fixture();
        f.Script((PointerPhase.Down, 200, 300));
        Assert.True(f.Handle.IsHeld);
        f.Script((PointerPhase.Move, 230, 290));
        f.Script((PointerPhase.Move, 230, 290), (PointerPhase.Move, 400, 600));
        // Held without a new step: the press lasts over frames.
        f.Host.Step(2);
        Assert.True(f.System.State.PrimaryDown);
        f.Script((PointerPhase.Up, 400, 600));

        Assert.Equal(["down 200,300", "move 30,-10", "move 170,310", "up 400,600 off"], f.Log);
        Assert.False(f.Handle.IsHeld);
        Assert.False(f.System.State.PrimaryDown);
    }

    [Theory]
    [InlineData("script")]
    [InlineData("source")]
    public void APress_AndReleaseInsideOneFrameAreBothDelivered(string from)
    {
        using var f = new Fixture();
        foreach (var at in new[] { new Vector2(200, 300), new Vector2(500, 300) })
        {
            if (from == "script")
            {
                f.Script((PointerPhase.Down, at.X, at.Y), (PointerPhase.Up, at.X, at.Y));
            }
            else
            {
                // The window saw the button go down and up between two frames: it is up now, with both edges.
                f.Input.Pointer = at;
                f.Input.PrimaryPressed = true;
                f.Input.PrimaryReleased = true;
                f.Host.Step();
            }
        }

        Assert.Equal(["down 200,300", "up 200,300 over", "click"], f.Log);
    }

    [Fact]
    public void TheRightButtonAlonePressesDrags_AndLetsGoOfWhatIsUnderThePointer()
    {
        using var f = new Fixture();
        f.Input.Pointer = new Vector2(200, 300);
        f.Input.SecondaryDown = true;
        f.Host.Step();
        Assert.True(f.Handle.IsHeld);
        f.Input.Pointer = new Vector2(240, 300);
        f.Host.Step();
        f.Input.SecondaryDown = false;
        f.Host.Step();

        Assert.Equal(["down 200,300", "move 40,0", "up 240,300 over"], f.Log);
    }

    [Theory]
    [InlineData("held")]
    [InlineData("queued")]
    public void ARightClickOnAButtonOrASliderPressesNothing_AndALeftClick_AfterItClicks(string from)
    {
        using var f = new Fixture();
        f.Slider.Value = 0.5f;
        foreach (var at in new[] { new Vector2(500, 300), new Vector2(100, 900) })
        {
            f.Input.Pointer = at;
            if (from == "held")
            {
                f.Input.SecondaryDown = true;
                f.Host.Step();
                f.Input.Pointer = at + new Vector2(5, 0);
                f.Host.Step();
                f.Input.SecondaryDown = false;
                f.Host.Step();
            }
            else
            {
                f.Input.QueueButton(PointerButton.Secondary, true, at);
                f.Input.QueueButton(PointerButton.Secondary, false, at);
                f.Host.Step();
            }
        }
        Assert.Empty(f.Log);
        Assert.Equal(0.5f, f.Slider.Value);

        f.Input.Pointer = new Vector2(500, 300);
        f.Input.QueueButton(PointerButton.Primary, true);
        f.Input.QueueButton(PointerButton.Primary, false);
        f.Host.Step();
        Assert.Equal(["click"], f.Log);
    }

    [Fact]
    public void ClicksTheWindowQueuedInsideOneFrameAreEachDeliveredWhereTheyWere()
    {
        using var f = new Fixture();
        // Two quick clicks on the button and a tap on the handle, all between two frames; the button is up again.
        f.Input.Pointer = new Vector2(500, 300);
        foreach (var at in new[] { new Vector2(500, 300), new Vector2(500, 300), new Vector2(200, 300) })
        {
            f.Input.QueueButton(PointerButton.Primary, true, at);
            f.Input.QueueButton(PointerButton.Primary, false, at);
        }
        f.Host.Step();
        f.Host.Step();

        Assert.Equal(["click", "click", "down 200,300", "up 200,300 over"], f.Log);
        Assert.False(f.Handle.IsHeld);
    }

    [Fact]
    public void APressOnNoElementIsATapOutside_AndAPressOnOneIsNot()
    {
        using var f = new Fixture();
        f.Script((PointerPhase.Down, 650, 100), (PointerPhase.Up, 650, 100));
        f.Script((PointerPhase.Down, 500, 300), (PointerPhase.Up, 500, 300));
        f.Handle.Interactable = false;
        f.Script((PointerPhase.Down, 200, 300), (PointerPhase.Up, 200, 300));

        Assert.Equal(["nothing 650,100", "click", "nothing 200,300"], f.Log);
    }

    [Fact]
    public void ASliderTells_WhenScrubbingStarts_AndEnds_AndFollowsThePointerBetween()
    {
        using var f = new Fixture();
        var values = new List<float>();
        f.Slider.ValueChanged += v => values.Add(v);
        f.Script((PointerPhase.Down, 210, 900));
        Assert.True(f.Slider.IsHeld);
        f.Script((PointerPhase.Move, 510, 880));
        // Past the end the value stays at the maximum.
        f.Script((PointerPhase.Up, 900, 900));

        Assert.Equal(["scrub start", "scrub end 1.00"], f.Log);
        Assert.Equal([0.25f, 0.75f, 1f], values);
        Assert.False(f.Slider.IsHeld);
    }

    [Fact]
    public void AButtonClicksOnly_WhenLetGoOverIt_AndAMouseLetGoOffTheScreenClicksNothing()
    {
        using var f = new Fixture();
        f.Script((PointerPhase.Down, 500, 300), (PointerPhase.Move, 100, 900), (PointerPhase.Up, 100, 900));
        f.Input.Pointer = new Vector2(500, 300);
        f.Input.PrimaryDown = true;
        f.Host.Step();
        f.Input.Pointer = null;
        f.Input.PrimaryDown = false;
        f.Host.Step();
        Assert.Empty(f.Log);

        f.Input.Pointer = new Vector2(500, 300);
        f.Input.PrimaryDown = true;
        f.Host.Step();
        f.Input.PrimaryDown = false;
        f.Host.Step();
        Assert.Equal(["click"], f.Log);
    }
}
