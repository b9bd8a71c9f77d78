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

    /// <summary>Builds the demo content pack first when the script reaches it through the {demo} placeholder.</summary>
    public static void EnsureContentForScript(AppSession session, string scriptPath)
    {
        if (File.Exists(scriptPath) && File.ReadAllText(scriptPath).Contains("{demo}", StringComparison.Ordinal))
        {
            EnsureContent(session);
        }
    }

    /// <summary>
    /// Builds the demo content pack into the data folder unless it is there; a run that finds another one building
    /// it waits for that one.
    /// </summary>
    public static void EnsureContent(Versecraft.Engine.AppFolders folders)
    {
        var folder = Path.Combine(folders.DataFolder, "content");
        try
        {
            ContentPackBuilder.EnsureBuilt(folder, () => DemoPack.Items(new FFmpegAudioEncoder(), new FFmpegVideoMaker()),
                manifest => manifest.OfKind("lyrics-template").Any(), TimeSpan.FromMinutes(10), Console.Error,
                building: () => Console.Error.WriteLine("Building the demo content pack (first run)…"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The demo content pack could not be built: {ex.Message}");
        }
    }

    /// <summary>Loads the first scene, the preview.</summary>
    public static void Start(AppSession session) => session.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
}
