using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using Versecraft.Testing;

namespace Versecraft.Tests.Preview;

/// <summary>A headless host running the real "PreviewScreen" scene.</summary>
internal static class PreviewFixture
{
    public static HeadlessHost Start(int screenWidth = 720, int screenHeight = 1280, IRenderer? renderer = null, Action<HeadlessHost>? beforeLoad = null)
    {
        var host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        if (renderer is not null)
        {
            host.Engine.Services.Add(renderer);
        }
        host.Engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        host.Engine.Scenes.Register(SettingController.ExportSceneName, scene =>
        {
            PreviewScreenBuilder.AddPersistentServices(scene);
            var wm = scene.Create("WaterMark").AddComponent<WaterMark>();
            var root = scene.Create("LyricsWaterMark");
            foreach (var name in Aspects.Names)
            {
                host.Engine.CreateObject(name, root).SetActive(false);
            }
            wm._LyricsWaterMark = root;
        });
        beforeLoad?.Invoke(host);
        host.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
        host.Step();
        return host;
    }

    public static SettingController Settings => SettingController.instance!;

    public static ExportController Project => ExportController.instance!;
}
