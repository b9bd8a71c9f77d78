using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class ScriptedTouchTests
{
    [Fact]
    public void AHeadlessScriptPressesDrags_AndReleasesOnThePreview_AndTheElementUnderItReceivesDownMoves_AndUp()
    {
        using var host = Start(beforeLoad: h => RenderSystem.Install(h.Engine, new NullRenderer()));
        // A move handle over the middle of the preview, as the lyrics move button sits there.
        var backdrop = host.Engine.Find("PreviewBack")!;
        var handleObj = host.Create("MoveHandle", backdrop, ui: true);
        handleObj.RectTransform!.SizeDelta = new Vector2(160, 160);
        var handle = handleObj.AddComponent<PointerTrigger>();
        var got = new List<string>();
        handle.Down += e => got.Add($"down {e.Position.X:0},{e.Position.Y:0}");
        handle.Moved += e => got.Add($"move {e.Delta.X:0},{e.Delta.Y:0}");
        handle.Up += e => got.Add($"up {e.Position.X:0},{e.Position.Y:0}");
        var tapArea = backdrop.FindChild("TapArea")!.GetComponent<Button>()!;
        int taps = 0;
        tapArea.Clicked += () => taps++;
        host.Step();

        Span<Vector3> c = stackalloc Vector3[4];
        handleObj.RectTransform.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        var (x, y) = ((int)mid.X, (int)(host.Engine.Screen.Height - mid.Y));
        string Line(string phase, int px, int py) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{"pointer": "{{phase}}", "x": {{px}}, "y": {{py}}}""");
        var script = ScriptHost.Parse("touch.jsonl",
        [
            Line("down", x, y),
            """{"wait": 0.1}""",
            Line("move", x + 40, y),
            """{"wait": 0.1}""",
            Line("move", x + 40, y + 25),
            Line("up", x + 60, y + 25),
        ]);
        host.Engine.AddSystem(script);
        host.StepUntil(() => script.IsFinished, 60);
        host.Step();

        Assert.Empty(script.Problems);
        Assert.Equal([$"down {x},{y}", "move 40,0", "move 0,25", "move 20,0", $"up {x + 60},{y + 25}"], got);
        Assert.Equal(0, taps);
        // The script's finger is the screen's input: gestures and the preview read it as they read a mouse.
        Assert.NotNull(host.Engine.Services.GetOrNull<InputSystem>());
    }
}
