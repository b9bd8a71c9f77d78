using System.Globalization;
using System.Text.Json;

namespace Versecraft.Service;

/// <summary>What <c>jobs</c> shows of a job: its state, its progress over all its segments and the join, and each part.</summary>
public sealed record JobView(string Id, string State, int Percent, int Segments, int SegmentsDone, string Out, string? Error, string? Warning, IReadOnlyList<PartView> Parts)
{
    /// <summary>The view of a job's hash fields.</summary>
    public static JobView From(string id, IReadOnlyDictionary<string, string> fields)
    {
        int Number(string name) => int.TryParse(fields.GetValueOrDefault(name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        int segments = Math.Clamp(Number("segments"), 0, RenderJob.MaxSegments);
        var parts = Enumerable.Range(1, segments).Select(i => PartView.From($"seg.{i.ToString(CultureInfo.InvariantCulture)}", $"segment {i.ToString(CultureInfo.InvariantCulture)}", fields)).ToList();
        if (segments > 1)
        {
            parts.Add(PartView.From("join", "join", fields));
        }
        string state = fields.GetValueOrDefault("state") ?? "unknown";
        int percent;
        if (state == JobStates.Done)
        {
            percent = 100;
        }
        else if (segments <= 1)
        {
            percent = parts.Count == 1 ? parts[0].Percent : 0;
        }
        else
        {
            // The segments are most of the work; the join copies them and encodes the sound.
            percent = (int)(parts.Take(segments).Average(p => p.Percent) * 0.95 + parts[^1].Percent * 0.05);
        }
        int done = parts.Take(segments).Count(p => p.State == JobStates.Done);
        return new JobView(id, state, percent, segments, done, fields.GetValueOrDefault("out") ?? "", fields.GetValueOrDefault("error"), fields.GetValueOrDefault("warning"), parts);
    }

    /// <summary>One line of the table of <c>jobs</c>.</summary>
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"{Id,-20} {State,-10} {Percent,3} %  {SegmentsDone}/{Segments,-3}  {Out}") + (Error is null ? "" : $"\n    {Error}");

    public static string Header => $"{"JOB",-20} {"STATE",-10} {"DONE",5}  {"SEGMENTS",-5}  OUT";

    /// <summary>The job as one JSON line (what scripts read).</summary>
    public string Json() => JsonSerializer.Serialize(new
    {
        id = Id, state = State, percent = Percent, segments = Segments, segmentsDone = SegmentsDone, @out = Out, error = Error, warning = Warning,
        parts = Parts.Select(p => new { name = p.Name, state = p.State, percent = p.Percent, worker = p.Worker }),
    });
}

/// <summary>A segment or the join of a job: its state, progress and the worker that has (or had) it.</summary>
public sealed record PartView(string Name, string State, int Percent, string? Worker)
{
    public static PartView From(string slot, string name, IReadOnlyDictionary<string, string> fields) => new(name,
        fields.GetValueOrDefault(slot + ".state") ?? JobStates.Queued,
        int.TryParse(fields.GetValueOrDefault(slot + ".progress"), NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? Math.Clamp(p, 0, 100) : 0,
        fields.GetValueOrDefault(slot + ".worker"));
}
