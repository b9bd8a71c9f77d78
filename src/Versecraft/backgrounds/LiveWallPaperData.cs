using Versecraft.Engine;

namespace Versecraft;

/// <summary>Root component of a live wallpaper: three variants, exactly the current aspect's one active.</summary>
public sealed class LiveWallPaperData : Component
{
    public SceneObject? _PortraitObject;
    public SceneObject? _LandscapeObject;
    public SceneObject? _SquareObject;

    public void ShowAspect(int aspect)
    {
        Aspects.ShowOnly(aspect, _PortraitObject, _LandscapeObject, _SquareObject);
    }

    /// <summary>Shows the aspect's variant of every placed wallpaper.</summary>
    public static void ShowAspectOfPlaced(int aspect)
    {
        foreach (var wallpaper in EngineHost.Current?.FindAll<LiveWallPaperData>(includeInactive: true) ?? [])
        {
            wallpaper.ShowAspect(aspect);
        }
    }
}
