using Versecraft.Engine;
using Xunit;

namespace Versecraft.Tests.Bridge;

public sealed class LoadFooterTests
{
    /// <summary>A loader whose load fails after it turned the footer off.</summary>
    private sealed class FailingLoader : Component
    {
        [HostEntry]
        public void Load(string when)
        {
            AndroidPluginClass.DisableFooter(" ");
            if (when == "now")
            {
                throw new ArgumentException("Null character in path.");
            }
            if (when == "later")
            {
                StartRoutine(FailLater());
            }
        }

        [HostEntry]
        public void Finish(string nullParams)
        {
            _ = nullParams;
            AndroidPluginClass.EnableFooter(" ");
        }

        [HostEntry]
        public void Fail(string nullParams)
        {
            _ = nullParams;
            throw new InvalidOperationException("not during a load");
        }

        private IEnumerator<Wait> FailLater()
        {
            yield return Wait.NextFrame;
            throw new NullReferenceException();
        }
    }

    [Theory]
    [InlineData("now")]
    [InlineData("later")]
    public void A_Load_That_Fails_After_DisableFooter_Still_Ends_With_EnableFooter_And_A_Toast(string when)
    {
        var toasts = new ToastLog();
        using var host = ModuleFixture.Start(scene => scene.Create("FailingLoader").AddComponent<FailingLoader>());
        host.Engine.Services.Add<IToastPresenter>(toasts);
        host.HostApp.Clear();

        host.Send("FailingLoader", "Load", when);
        for (int i = 0; i < 3; i++)
        {
            try
            {
                host.Step();
            }
            catch (EngineException)
            {
                // The test host rethrows frame failures; the module has answered by then.
            }
        }

        Assert.Equal(["DisableFooter", "EnableFooter"], host.HostApp.Names.Where(n => n.EndsWith("Footer", StringComparison.Ordinal)));
        Assert.Contains(toasts.Shown, t => t.StartsWith("Loading failed", StringComparison.Ordinal));
        Assert.False(LoadFooter.IsOff);
    }

    [Fact]
    public void AFailureOutsideALoadSendsNoFooterCall()
    {
        using var host = ModuleFixture.Start(scene => scene.Create("FailingLoader").AddComponent<FailingLoader>());
        host.SendAndStep("FailingLoader", "Load", "ok");
        host.SendAndStep("FailingLoader", "Finish");
        host.HostApp.Clear();
        host.Send("FailingLoader", "Fail");
        Assert.Throws<EngineException>(() => host.Step());

        Assert.DoesNotContain(host.HostApp.Names, n => n.EndsWith("Footer", StringComparison.Ordinal));
    }
}
