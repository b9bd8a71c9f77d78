using System.Globalization;

namespace Versecraft.Engine;

/// <summary>
/// Where the frames of a host spend their time: the simulation (messages, routines, Start, Update, LateUpdate,
/// destroys and scene loads) and each system in each phase, summed over the frames since it was attached. Costs
/// two timestamps per system and phase while attached, nothing when <see cref="EngineHost.Profile"/> is null.
/// </summary>
/// <remarks>It measures the machine, not the content: its timestamps come from the wall clock its maker gives
/// (<paramref name="timestamp"/> in ticks of <paramref name="ticksPerSecond"/>), never from the frame clock.</remarks>
public sealed class FrameProfile(Func<long> timestamp, long ticksPerSecond)
{
    private readonly Dictionary<string, long> _ticks = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<(Type System, FramePhase Phase), string> _sections = new();

    public long Frames { get; private set; }

    internal void EndFrame() => Frames++;

    /// <summary>A timestamp for <see cref="Add(string, long)"/>.</summary>
    public long Now() => timestamp();

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (from <see cref="Now"/>) to <paramref name="section"/>.</summary>
    public void Add(string section, long startTimestamp)
    {
        long elapsed = timestamp() - startTimestamp;
        if (_ticks.TryGetValue(section, out long sum))
        {
            _ticks[section] = sum + elapsed;
        }
        else
        {
            _ticks[section] = elapsed;
            _order.Add(section);
        }
    }

    /// <summary>Adds the time since <paramref name="startTimestamp"/> to the section of a system in a phase ("Type.Phase").</summary>
    public void Add(IFrameSystem system, FramePhase phase, long startTimestamp)
    {
        var key = (system.GetType(), phase);
        if (!_sections.TryGetValue(key, out var section))
        {
            section = _sections[key] = key.Item1.Name + "." + phase;
        }
        Add(section, startTimestamp);
    }

    /// <summary>Milliseconds per frame of each section, in the order the sections first ran.</summary>
    public IEnumerable<(string Section, double MsPerFrame)> PerFrame()
    {
        foreach (var section in _order)
        {
            yield return (section, Frames == 0 ? 0 : _ticks[section] * 1000.0 / ticksPerSecond / Frames);
        }
    }

    /// <summary>One line: the frames and every section's milliseconds per frame.</summary>
    public override string ToString() =>
        $"{Frames} frames: " + string.Join(", ", PerFrame().Where(p => p.MsPerFrame >= 0.005)
            .Select(p => p.Section + " " + p.MsPerFrame.ToString("0.00", CultureInfo.InvariantCulture) + " ms"));
}
