using System.Globalization;

namespace Versecraft.Tools.Bench;

/// <summary>
/// Watches the child processes of this program with a given name (Linux /proc) and keeps the largest peak resident
/// size (VmHWM) any of them reached. A sampling thread reads them every few milliseconds; the kernel keeps each
/// child's own peak, so a sample shortly before the child exits sees all of it but its last moments.
/// </summary>
public sealed class ChildMemorySampler : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    private readonly string _name;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly int _self = Environment.ProcessId;
    private long _peakKb = -1;

    public ChildMemorySampler(string name)
    {
        _name = name;
        _thread = new Thread(Loop) { IsBackground = true, Name = "child memory sampler" };
        if (Directory.Exists("/proc"))
            _thread.Start();
    }

    /// <summary>Stops sampling; the largest peak in MB, or null when no such child was seen.</summary>
    public double? Stop()
    {
        _stop.Set();
        if (_thread.IsAlive)
            _thread.Join();
        long peak = Interlocked.Read(ref _peakKb);
        return peak < 0 ? null : peak / 1024.0;
    }

    private void Loop()
    {
        do
        {
            foreach (var directory in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(directory), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    continue;
                if (PeakOfChild(directory) is { } kb && kb > Interlocked.Read(ref _peakKb))
                    Interlocked.Exchange(ref _peakKb, kb);
            }
        }
        while (!_stop.Wait(Interval));
    }

    /// <summary>VmHWM in kB of the process whose /proc folder this is, when it is our child of that name.</summary>
    private long? PeakOfChild(string directory)
    {
        try
        {
            string? name = null;
            int parent = -1;
            long? peak = null;
            foreach (var line in File.ReadLines(Path.Combine(directory, "status")))
            {
                if (line.StartsWith("Name:", StringComparison.Ordinal))
                    name = line[5..].Trim();
                else if (line.StartsWith("PPid:", StringComparison.Ordinal))
                    parent = int.Parse(line[5..].Trim(), CultureInfo.InvariantCulture);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal) &&
                    long.TryParse(line[6..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    peak = kb;
            }
            return parent == _self && name == _name ? peak : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // The process ended while being read.
            return null;
        }
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }
}
