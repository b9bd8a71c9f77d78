using System.Globalization;

namespace Versecraft;

/// <summary>
/// How long each slide of a slideshow lasts: its own seconds when the host gave it some
/// (<c>SlideManager.SlideDuration</c>), else the show's seconds per slide.
/// </summary>
public static class SlideTimes
{
    /// <summary>Longest time one slide may be given, in seconds (an hour).</summary>
    public const float MaxSeconds = 3600;

    /// <summary>The seconds of each of <paramref name="pictures"/> slides, the show's <paramref name="showSeconds"/> where a slide has none of its own.</summary>
    public static float[] Of(IReadOnlyList<float> own, float showSeconds, int pictures)
    {
        var seconds = new float[Math.Max(0, pictures)];
        for (int i = 0; i < seconds.Length; i++)
        {
            seconds[i] = i < own.Count && own[i] > 0 ? own[i] : showSeconds;
        }
        return seconds;
    }

    /// <summary>The slides of the project's show, with <paramref name="showSeconds"/> (the record's own by default) for those without their own.</summary>
    public static float[] Of(ExportController record, float? showSeconds = null) =>
        Of(record.SlideDurations, showSeconds ?? record.Duration, record._Sprites.Count);

    /// <summary>Whether any slide among the first <paramref name="pictures"/> has seconds of its own.</summary>
    public static bool AnyOwn(IReadOnlyList<float> own, int pictures) => own.Take(pictures).Any(s => s > 0);

    /// <summary>
    /// Reads "INDEX?SECONDS" (the slide from 0, a positive decimal number; empty seconds: the show's again) into
    /// <paramref name="own"/>; null when done, else why the payload was refused.
    /// </summary>
    public static string? Set(List<float> own, string? payload)
    {
        var parts = (payload ?? string.Empty).Split('?');
        if (parts.Length != 2 || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index > 10_000)
        {
            return $"\"{payload}\" is not INDEX?SECONDS (a slide from 0 and its seconds)";
        }
        float seconds = 0;
        string text = parts[1].Trim();
        if (text.Length > 0 && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
            || !float.IsFinite(seconds) || seconds <= 0 || seconds > MaxSeconds))
        {
            return $"\"{text}\" is not a number of seconds above 0 and at most {MaxSeconds}";
        }
        while (own.Count <= index)
        {
            own.Add(0);
        }
        own[index] = seconds;
        while (own.Count > 0 && own[^1] <= 0)
        {
            own.RemoveAt(own.Count - 1);
        }
        return null;
    }

    /// <summary>The slides' own seconds as a draft keeps them: "2.5,,4" (empty: the show's seconds).</summary>
    public static string ToText(IReadOnlyList<float> own) =>
        string.Join(',', own.Select(s => s > 0 ? s.ToString("R", CultureInfo.InvariantCulture) : string.Empty));

    /// <summary>Reads <see cref="ToText"/>'s form; entries that are not positive numbers count as none.</summary>
    public static List<float> FromText(string? text)
    {
        var own = new List<float>();
        foreach (var part in (text ?? string.Empty).Split(','))
        {
            own.Add(float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s) && s > 0 && s <= MaxSeconds ? s : 0);
        }
        while (own.Count > 0 && own[^1] <= 0)
        {
            own.RemoveAt(own.Count - 1);
        }
        return own;
    }
}
