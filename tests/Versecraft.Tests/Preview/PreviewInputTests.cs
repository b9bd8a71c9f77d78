using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Rendering;
using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class PreviewInputTests
{
    private static (Testing.HeadlessHost Host, ScriptedInput Input) StartWithInput()
    {
        var input = new ScriptedInput();
        var host = Start(beforeLoad: h =>
        {
            RenderSystem.Install(h.Engine, new NullRenderer());
            InputSystem.Install(h.Engine, input);
        });
        return (host, input);
    }

    private static Vector2 ScreenCentre(SceneObject obj, int screenHeight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        return new Vector2(mid.X, screenHeight - mid.Y);
    }

    private static void Click(Testing.HeadlessHost host, ScriptedInput input, Vector2 at)
    {
        input.Pointer = at;
        input.PrimaryDown = true;
        host.Step();
        input.PrimaryDown = false;
        host.Step();
    }

    [Fact]
    public void ClickingTheExportButton_StartsTheExport_AndADisabledButtonDoesNothing()
    {
        var (host, input) = StartWithInput();
        using (host)
        {
            var save = Settings._Save!.SceneObject;
            var at = ScreenCentre(save, host.Engine.Screen.Height);
            PreviewControllerTests.GiveContent();
            Settings.SaveDisable();
            Click(host, input, at);
            Assert.Empty(host.HostApp.Named("hideUIWhenRecord"));
            Settings.SaveEnable();
            Click(host, input, at);
            Assert.Single(host.HostApp.Named("hideUIWhenRecord"));
        }
    }

    [Fact]
    public void TheBackKey_TellsTheHost()
    {
        var (host, input) = StartWithInput();
        using (host)
        {
            input.PressKey(Key.Back);
            host.Step();
            host.Step();
            Assert.Single(host.HostApp.Named("backToMain"));
        }
    }

    [Fact]
    public void TheReplayButton_IsOnTopOfTheTapArea()
    {
        var (host, input) = StartWithInput();
        using (host)
        {
            Settings.VideoReplayBtnOn();
            Project.IsSlideshow = true;
            host.Step();
            Click(host, input, ScreenCentre(Settings.ReplayButton_Portrait!, host.Engine.Screen.Height));
            Assert.False(Settings.ReplayButton_Portrait!.ActiveSelf);
            Assert.Equal(1f, host.Engine.TimeScale);
        }
    }
}
