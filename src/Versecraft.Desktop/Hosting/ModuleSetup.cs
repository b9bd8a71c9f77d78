using Versecraft.Content.Pack;
using Versecraft.Scenes;

namespace Versecraft.Desktop.Hosting;

/// <summary>Registers the module's scenes, components and systems with a session's engine.</summary>
internal static class ModuleSetup
{
    public static void Install(AppSession session)
    {
        ModuleComponents.RegisterDefaults();
        session.Engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        session.Engine.Scenes.Register(ExportScreenBuilder.SceneName, ExportScreenBuilder.Build);
    }

    /// <summary>Builds the demo content pack when it holds no lyrics template yet (the first run).</summary>
    public static void EnsureContent(AppSession session) => EnsureContent(session.Folders);

    /// <summary>Builds the demo content pack into the data folder unless it is there.</summary>
    public static void EnsureContent(Versecraft.Engine.AppFolders folders)
    {
        var folder = Path.Combine(folders.DataFolder, "content");
        if (PackManifest.Read(folder) is { } manifest && manifest.OfKind("lyrics-template").Any())
        {
            return;
        }
        Console.Error.WriteLine("Building the demo content pack (first run)…");
        try
        {
            ContentPackBuilder.Build(folder, DemoPack.Items(new FFmpegAudioEncoder(), new FFmpegVideoMaker()), Console.Error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The demo content pack could not be built: {ex.Message}");
        }
    }

    /// <summary>Loads the first scene, the preview.</summary>
    public static void Start(AppSession session) => session.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
}
