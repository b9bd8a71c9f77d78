using System.Globalization;

namespace Versecraft.Service;

/// <summary>What a queue entry asks a worker to do for a job.</summary>
public enum RenderTaskKind
{
    /// <summary>The whole video in one export.</summary>
    Whole,

    /// <summary>One time segment of the video, video only, into the job's parts folder.</summary>
    Segment,

    /// <summary>The segments joined in order, the sound encoded once, put at the output's name.</summary>
    Join,
}

/// <summary>One entry of the task stream: a job's id, what to do, and for a segment its number from 1.</summary>
public sealed record RenderTask(string JobId, RenderTaskKind Kind, int Index)
{
    private static readonly Dictionary<string, RenderTaskKind> Kinds = new(StringComparer.Ordinal)
    {
        ["whole"] = RenderTaskKind.Whole,
        ["segment"] = RenderTaskKind.Segment,
        ["join"] = RenderTaskKind.Join,
    };

    public static string KindName(RenderTaskKind kind) => Kinds.First(k => k.Value == kind).Key;

    /// <summary>The entry's fields.</summary>
    public IEnumerable<KeyValuePair<string, string>> Fields() => Kind == RenderTaskKind.Segment
        ? [new("job", JobId), new("kind", KindName(Kind)), new("index", Index.ToString(CultureInfo.InvariantCulture))]
        : [new("job", JobId), new("kind", KindName(Kind))];

    /// <summary>
    /// The task an entry's fields describe; null, with the reason, for an entry that is not one. The job id is given
    /// back whenever the entry has one, so that its job can be told why.
    /// </summary>
    public static RenderTask? Parse(IReadOnlyDictionary<string, string> fields, out string? jobId, out string? problem)
    {
        jobId = fields.GetValueOrDefault("job");
        problem = null;
        if (string.IsNullOrEmpty(jobId))
        {
            problem = "the entry names no job";
            return null;
        }
        if (!fields.TryGetValue("kind", out var kindText) || !Kinds.TryGetValue(kindText, out var kind))
        {
            problem = $"the entry's kind '{kindText}' is none of whole, segment, join";
            return null;
        }
        int index = 0;
        if (kind == RenderTaskKind.Segment
            && (!fields.TryGetValue("index", out var indexText) || !int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out index) || index < 1))
        {
            problem = $"the segment entry's index '{fields.GetValueOrDefault("index")}' is not a number from 1";
            return null;
        }
        return new RenderTask(jobId, kind, index);
    }
}
