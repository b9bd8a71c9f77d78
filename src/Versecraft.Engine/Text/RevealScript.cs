using System.Globalization;

namespace Versecraft.Engine.Text;

/// <summary>
/// A text with animation tags taken apart: the text to show (rich tags b, i, color, size and alpha kept,
/// animation tags and unknown tags left out) and the effect spans over the shown characters. Tags nest in
/// any order; a closing tag ends the latest open tag of its name; tags left open run to the end.
/// </summary>
public sealed class RevealScript
{
    public const float DefaultWiggleAmplitude = 0.5f;
    public const float DefaultWiggleFrequency = 0.5f;

    private RevealScript(string shown, int count, IReadOnlyList<RevealSpan> spans)
    {
        ShownText = shown;
        CharCount = count;
        Spans = spans;
    }

    /// <summary>The text for the rich-text element.</summary>
    public string ShownText { get; }

    /// <summary>Characters (grapheme clusters) of the shown text outside tags (spaces and line breaks count).</summary>
    public int CharCount { get; }

    /// <summary>Effect spans, ordered by where their tag opened.</summary>
    public IReadOnlyList<RevealSpan> Spans { get; }

    public static readonly RevealScript Empty = new("", 0, []);

    public static bool TryEffect(string tagName, out RevealEffect effect)
    {
        switch (tagName)
        {
            case "shake": effect = RevealEffect.Shake; return true;
            case "wiggle": effect = RevealEffect.Wiggle; return true;
            case "wave": effect = RevealEffect.Wave; return true;
            case "slide": effect = RevealEffect.Slide; return true;
            case "bounce": effect = RevealEffect.Bounce; return true;
            case "rot": effect = RevealEffect.Rot; return true;
            case "swing": effect = RevealEffect.Swing; return true;
            case "incr": effect = RevealEffect.Incr; return true;
            case "rainb": effect = RevealEffect.Rainb; return true;
            case "fade": effect = RevealEffect.Fade; return true;
            case "speed": effect = RevealEffect.Speed; return true;
            case "waitfor": effect = RevealEffect.WaitFor; return true;
            default: effect = default; return false;
        }
    }

    private static bool IsRichTag(string name) => MarkupTag.IsRichName(name);

    public static RevealScript Parse(string? tagged)
    {
        if (string.IsNullOrEmpty(tagged))
        {
            return Empty;
        }
        var shown = new System.Text.StringBuilder(tagged.Length);
        var plain = new System.Text.StringBuilder(tagged.Length);
        var open = new List<(RevealEffect Effect, string Name, int Start, float A, float F, float Value, int Order)>();
        var done = new List<(RevealSpan Span, int Order)>();
        int count = 0, order = 0;
        for (int i = 0; i < tagged.Length; i++)
        {
            char c = tagged[i];
            if (c == '<' && MarkupTag.TryRead(tagged, i, out var tag))
            {
                if (TryEffect(tag.Name, out var effect))
                {
                    if (!tag.Closing)
                    {
                        float a = 0, f = 0, value = 0;
                        if (effect == RevealEffect.Wiggle)
                        {
                            a = Number(tag.Attribute("a"), DefaultWiggleAmplitude);
                            f = Number(tag.Attribute("f"), DefaultWiggleFrequency);
                        }
                        else if (effect is RevealEffect.Speed or RevealEffect.WaitFor)
                        {
                            value = tag.TryNumber(out float v) ? v : effect == RevealEffect.Speed ? 1 : 0;
                        }
                        open.Add((effect, tag.Name, count, a, f, value, order++));
                    }
                    else
                    {
                        for (int k = open.Count - 1; k >= 0; k--)
                        {
                            if (open[k].Name == tag.Name)
                            {
                                var o = open[k];
                                done.Add((new RevealSpan(o.Effect, o.Start, count, o.A, o.F, o.Value), o.Order));
                                open.RemoveAt(k);
                                break;
                            }
                        }
                    }
                }
                else if (IsRichTag(tag.Name))
                {
                    shown.Append(tagged, i, tag.Length);
                }
                i += tag.Length - 1;
                continue;
            }
            shown.Append(c);
            plain.Append(c);
            count = plain.Length;
        }
        foreach (var o in open)
        {
            done.Add((new RevealSpan(o.Effect, o.Start, count, o.A, o.F, o.Value), o.Order));
        }
        done.Sort((x, y) => x.Order.CompareTo(y.Order));
        // Spans were taken in UTF-16 units of the plain text; characters are its grapheme clusters.
        var clusterAt = ClusterIndices(plain.ToString());
        var spans = done.Select(d => d.Span with { Start = clusterAt[d.Span.Start], End = clusterAt[d.Span.End] }).ToArray();
        return new RevealScript(shown.ToString(), clusterAt[count], spans);
    }

    /// <summary>For each UTF-16 position (and the end), the index of the cluster starting there or the next one.</summary>
    private static int[] ClusterIndices(string plain)
    {
        var at = new int[plain.Length + 1];
        int k = 0;
        for (int i = 0; i < plain.Length;)
        {
            int len = Graphemes.LengthAt(plain, i);
            at[i] = k;
            for (int j = i + 1; j < i + len; j++)
            {
                at[j] = k + 1;
            }
            k++;
            i += len;
        }
        at[plain.Length] = k;
        return at;
    }

    private static float Number(string? text, float fallback) =>
        text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;
}
