using Versecraft.Engine;
using Versecraft.Testing;

namespace Versecraft.Tests.Bridge;

/// <summary>A headless host with the module's persistent services in a small stand-in preview scene.</summary>
internal static class ModuleFixture
{
    /// <summary>Registers "PreviewScreen" (persistent services plus a marker object) and "ExportScreen", and loads the preview.</summary>
    public static HeadlessHost Start(Action<Scene>? extraPreview = null, int screenWidth = 720, int screenHeight = 1280, string? preferencesPath = null)
    {
        var host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        host.Engine.Scenes.Register(AddAudioLoding.PreviewSceneName, scene =>
        {
            scene.Create("ExportController").AddComponent<ExportController>();
            scene.Create("ShowToast").AddComponent<ShowToast>();
            scene.Create("AddAudioLoding").AddComponent<AddAudioLoding>();
            scene.Create("DatabaseManagement").AddComponent<DatabaseManagement>();
            scene.Create("PreviewMarker");
            extraPreview?.Invoke(scene);
        });
        host.Engine.Scenes.Register("ExportScreen", scene => scene.Create("ExportMarker"));
        if (preferencesPath is not null)
        {
            host.Engine.Services.Add(new Preferences(preferencesPath));
        }
        host.Engine.Scenes.LoadNow(AddAudioLoding.PreviewSceneName);
        host.Step();
        return host;
    }
}
