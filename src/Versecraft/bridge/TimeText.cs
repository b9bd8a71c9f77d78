using System.Globalization;

namespace Versecraft;

/// <summary>Times as the module shows them: "MM:SS", minutes counted modulo 60 (3725 s shows "02:05").</summary>
public static class TimeText
{
    public static string Mmss(float seconds)
    {
        float l = Math.Max(0, seconds);
        return Mmss((int)MathF.Floor(l / 60) % 60, (int)MathF.Floor(l % 60));
    }

    /// <summary>A running time for progress: "MM:SS" under an hour, "H:MM:SS" from an hour on (7200 s shows "2:00:00").</summary>
    public static string Clock(double seconds)
    {
        long whole = (long)Math.Floor(double.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
        return whole < 3600
            ? Mmss((int)(whole / 60), (int)(whole % 60))
            : string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}");
    }

    public static string Mmss(int minutes, int seconds) =>
        minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
}
