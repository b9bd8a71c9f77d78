using System.CommandLine.Parsing;
using System.Globalization;

namespace Versecraft.Desktop.Cli;

/// <summary>Numbers on the command line, read the same on every machine: digits, a dot for decimals, no group separators.</summary>
internal static class Numbers
{
    public static int Int(ArgumentResult r, int min, int max)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
        {
            return value;
        }
        r.AddError($"{OptionName(r)} takes a whole number from {min} to {max} (got '{text}').");
        return default;
    }

    /// <summary>One of <paramref name="allowed"/>, spelled as given.</summary>
    public static string OneOf(ArgumentResult r, params string[] allowed)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (allowed.Contains(text, StringComparer.Ordinal))
        {
            return text;
        }
        string choices = allowed.Length == 1 ? allowed[0] : $"{string.Join(", ", allowed[..^1])} or {allowed[^1]}";
        r.AddError($"{OptionName(r)} takes {choices} (got '{text}').");
        return allowed[0];
    }

    /// <summary>Zero or more seconds, such as 9 or 1.5.</summary>
    public static double Seconds(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryDecimal(text, out double value) && value >= 0)
        {
            return value;
        }
        r.AddError($"{OptionName(r)} takes zero or more seconds, with a dot for decimals such as 1.5 (got '{text}').");
        return default;
    }

    /// <summary>One or more seconds separated by commas, such as 1,2.5,4.</summary>
    public static IReadOnlyList<double> SecondsList(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var values = new List<double>();
        foreach (string part in text.Split(','))
        {
            if (!TryDecimal(part.Trim(), out double value) || value < 0)
            {
                r.AddError($"{OptionName(r)} takes seconds separated by commas, with a dot for decimals such as 1,2.5 (got '{text}').");
                return [];
            }
            values.Add(value);
        }
        return values;
    }

    /// <summary>More than zero seconds, such as 2 or 1.5: a length that cannot be nothing.</summary>
    public static double PositiveSeconds(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryDecimal(text, out double value) && value > 0)
        {
            return value;
        }
        r.AddError($"{OptionName(r)} takes more than zero seconds, with a dot for decimals such as 1.5 (got '{text}').");
        return default;
    }

    /// <summary>Comma-separated seconds, each more than zero and at most an hour, or empty (0: none of its own).</summary>
    public static double[] SlideSecondsList(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split(',');
        var values = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i].Trim();
            if (part.Length == 0)
            {
                continue;
            }
            if (!TryDecimal(part, out values[i]) || values[i] <= 0 || values[i] > Versecraft.SlideTimes.MaxSeconds)
            {
                r.AddError($"{OptionName(r)} takes seconds above 0 and at most {Versecraft.SlideTimes.MaxSeconds} for each picture, comma-separated, with a dot for decimals such as 3,,4.5 (got '{part}' in '{text}').");
                return [];
            }
        }
        return values;
    }

    /// <summary>The window's scale: from 1 to 4, such as 2 or 1.5.</summary>
    public static double Scale(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryDecimal(text, out double value) && value is >= 1 and <= 4)
        {
            return value;
        }
        r.AddError($"{OptionName(r)} takes a scale from 1 to 4, with a dot for decimals such as 1.5 (got '{text}').");
        return 1;
    }

    /// <summary>A finite decimal number with an optional dot: "1.5", "-2", never "1,5", "1e3" or "NaN".</summary>
    public static bool TryDecimal(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);

    /// <summary>"WxH" (or "WXH") in whole pixels.</summary>
    public static bool TrySize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;
}
