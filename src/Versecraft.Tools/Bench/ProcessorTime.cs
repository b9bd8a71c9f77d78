using System.Globalization;
using System.Runtime.InteropServices;

namespace Versecraft.Tools.Bench;

/// <summary>
/// Processor time (user + system) of this process, of its waited-for children and of each of its threads, read from
/// Linux's /proc. Unlike wall time it hardly changes with the machine's load, so the benches report it beside it.
/// </summary>
public static partial class ProcessorTime
{
    /// <summary>This process's own time and that of its children that have ended and been waited for (ffmpeg runs).</summary>
    public readonly record struct Totals(double SelfSeconds, double ChildrenSeconds)
    {
        public double AllSeconds => SelfSeconds + ChildrenSeconds;

        public static Totals operator -(Totals a, Totals b) => new(a.SelfSeconds - b.SelfSeconds, a.ChildrenSeconds - b.ChildrenSeconds);
    }

    /// <summary>One thread: its id, its name and its processor seconds so far.</summary>
    public readonly record struct ThreadTime(int Id, string Name, double Seconds);

    /// <summary>True where /proc can be read (Linux).</summary>
    public static bool Available => File.Exists("/proc/self/stat");

    private static readonly double TicksPerSecond = ClockTicks();

    /// <summary>Now; zero where /proc is not there.</summary>
    public static Totals Read()
    {
        if (!Available || Fields("/proc/self/stat") is not { } f)
            return default;
        // Fields after the name: utime, stime, cutime, cstime are the 14th to 17th of the line.
        return new Totals((Tick(f[11]) + Tick(f[12])) / TicksPerSecond, (Tick(f[13]) + Tick(f[14])) / TicksPerSecond);
    }

    /// <summary>Each live thread of this process now (threads that ended are gone from it, see <see cref="Read"/>).</summary>
    public static List<ThreadTime> Threads()
    {
        var threads = new List<ThreadTime>();
        if (!Available)
            return threads;
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories("/proc/self/task").ToList();
        }
        catch (IOException)
        {
            return threads;
        }
        foreach (var folder in folders)
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                continue;
            string? line = ReadLine(Path.Combine(folder, "stat"));
            if (line is null || Fields(line, isLine: true) is not { } f)
                continue;
            int open = line.IndexOf('('), close = line.LastIndexOf(')');
            string name = open >= 0 && close > open ? line[(open + 1)..close] : "";
            threads.Add(new ThreadTime(id, name, (Tick(f[11]) + Tick(f[12])) / TicksPerSecond));
        }
        return threads;
    }

    /// <summary>The fields of a stat line after the parenthesised name (which may hold spaces), from the state on.</summary>
    private static string[]? Fields(string pathOrLine, bool isLine = false)
    {
        string? line = isLine ? pathOrLine : ReadLine(pathOrLine);
        if (line is null)
            return null;
        int close = line.LastIndexOf(')');
        if (close < 0)
            return null;
        var fields = line[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 15 ? fields : null;
    }

    private static string? ReadLine(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null; // the thread ended while being read
        }
    }

    private static double Tick(string field) =>
        long.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks) ? ticks : 0;

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    private static double ClockTicks()
    {
        const int ScClkTck = 2;
        try
        {
            long ticks = OperatingSystem.IsLinux() ? SysConf(ScClkTck) : 100;
            return ticks > 0 ? ticks : 100;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 100;
        }
    }
}
