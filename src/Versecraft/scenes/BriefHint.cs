using Versecraft.Engine;

namespace Versecraft.Scenes;

/// <summary>
/// A first-use hint that shows for a few seconds each time it is shown and then gets out of the way (of the
/// spectrum and the lyrics under it); counted on unscaled time, so that it also goes while the preview is paused.
/// </summary>
public sealed class BriefHint : Component
{
    public float Seconds = 4;

    [Runtime] private double _shownAt;

    protected override void OnEnable() => _shownAt = Engine.Clock.UnscaledTime;

    protected override void Update()
    {
        if (Engine.Clock.UnscaledTime - _shownAt >= Seconds)
        {
            SceneObject.SetActive(false);
        }
    }
}
