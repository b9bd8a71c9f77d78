#if DEBUG
using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

/// <summary>Debug builds refuse changes to live scene objects from threads other than the frames' one.</summary>
public sealed class MainThreadCheckTests
{
    public static TheoryData<string> Changes => new() { "SetActive", "AddComponent", "SetParent", "Enabled", "Destroy", "CreateObject" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeOfALiveObjectFromAnotherThreadFails_AndNamesTheChange(string change)
    {
        using var host = new HeadlessHost();
        var obj = host.Create("Card");
        var other = host.Create("Other");
        var light = obj.AddComponent<Light>();
        host.Step();

        var ex = OnAnotherThread(() => Assert.Throws<InvalidOperationException>(() => Apply(change, host, obj, other, light)));

        Assert.Contains("not on the engine's main thread", ex.Message);
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.Parent);
        Assert.True(light.Enabled);
    }

    [Fact]
    public void ObjectsOutsideASceneAreBuiltOnAnyThread_AndTheMainThreadChangesThemFreely()
    {
        using var host = new HeadlessHost();
        var built = OnAnotherThread(() =>
        {
            var root = new SceneObject("Built");
            new SceneObject("Child").SetParent(root);
            root.AddComponent<Light>();
            root.SetActive(false);
            return root;
        });

        host.Engine.Scenes.Active.AddRoot(built);
        built.SetActive(true);
        host.Step();

        Assert.True(built.ActiveInHierarchy);
    }

    private static T OnAnotherThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure is null ? result : throw new InvalidOperationException("the other thread failed", failure);
    }

    private static void Apply(string change, HeadlessHost host, SceneObject obj, SceneObject other, Component light)
    {
        switch (change)
        {
            case "SetActive": obj.SetActive(false); break;
            case "AddComponent": obj.AddComponent<Camera>(); break;
            case "SetParent": obj.SetParent(other); break;
            case "Enabled": light.Enabled = false; break;
            case "Destroy": host.Engine.DestroyImmediate(obj); break;
            default: host.Engine.CreateObject("Late"); break;
        }
    }
}
#endif
