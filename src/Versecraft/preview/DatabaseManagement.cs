using Versecraft.Engine;

namespace Versecraft;

/// <summary>The stored preferences: quality, the native screen size and the one-time pinch hint flag.</summary>
/// <remarks>Survives scene loads; a second copy removes itself at once. A missing key reads 0.</remarks>
public sealed class DatabaseManagement : PersistentController<DatabaseManagement>
{
    public const string QualityKey = "Quality";
    public const string WidthKey = "Width";
    public const string HeightKey = "Height";
    public const string ResolutionStoredKey = "ResolutionStored";
    public const string ShowLyricsInfoPanelKey = "ShowLyricsInfoPanel";

    private Preferences Prefs => Engine.Services.GetOrNull<Preferences>() ?? FallbackPrefs;

    private static readonly Preferences FallbackPrefs = new();

    protected override void Start()
    {
        if (instance != this)
        {
            return;
        }
        if (GetQuality() == 0)
        {
            // As the quality message does: store it and make it the export size class.
            SetQuality(720);
            if (ExportController.instance is { } record)
            {
                record.QualityWidth = 720;
            }
        }
        if (Prefs.GetInt(ResolutionStoredKey) != 1)
        {
            StoreScreenSize();
        }
        Prefs.SetInt(ShowLyricsInfoPanelKey, 0);
    }

    /// <summary>The size classes an export can be made in.</summary>
    public static bool IsQuality(int quality) => Aspects.IsSizeClass(quality);

    /// <summary>Stores a size class; any other value is refused with a log line, so a bad message cannot spoil later exports.</summary>
    public void SetQuality(int quality)
    {
        if (!IsQuality(quality))
        {
            Log.Warn($"Quality {quality} is not a size class ({Aspects.SizeClassList}); the stored quality stays {GetQuality()}");
            return;
        }
        Prefs.SetInt(QualityKey, quality);
    }

    /// <summary>The stored size class; 0 when none is stored, and 0 with a log line for a stored value that is none.</summary>
    public int GetQuality()
    {
        int stored = Prefs.GetInt(QualityKey);
        if (stored != 0 && !IsQuality(stored))
        {
            Log.Warn($"Stored quality {stored} is not a size class ({Aspects.SizeClassList}); taken as none stored");
            return 0;
        }
        return stored;
    }

    /// <summary>Stores the current screen size as the native size, once.</summary>
    public void StoreScreenSize()
    {
        Prefs.SetInt(WidthKey, Engine.Screen.Width);
        Prefs.SetInt(HeightKey, Engine.Screen.Height);
        Prefs.SetInt(ResolutionStoredKey, 1);
    }

    public int GetWidth() => Prefs.GetInt(WidthKey);

    public int GetHeight() => Prefs.GetInt(HeightKey);

    public int GetInt(string key) => Prefs.GetInt(key);

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);
}
