using System.Globalization;
using System.Security.Cryptography;
using Versecraft.Engine.Media;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// Records as the given recorders do, and writes the MD5 of every picture committed, before it is encoded, one line
/// per frame: its number in the whole video (a segment's first is the segment's first frame) and the hash. Two exports
/// made the same pictures when their lines are the same; the parts of a segmented export, put one after the other,
/// give the lines of the whole.
/// </summary>
public sealed class FrameHashes(IMediaRecorderFactory inner, string path, Func<long> firstFrame) : IMediaRecorderFactory
{
    public IMediaRecorder Create(RecordingSettings settings, Action<string>? onComplete = null, Action<MediaException>? onFailed = null) =>
        new Hashing(inner.Create(settings, onComplete, onFailed), path, firstFrame());

    /// <summary>The lines of a file written by <see cref="FrameHashes"/>: frame number and hash.</summary>
    public static IReadOnlyList<(long Frame, string Hash)> Read(string path) =>
        [.. File.ReadLines(path).Where(l => l.Length > 0).Select(l => l.Split(' ')).Select(p => (long.Parse(p[0], CultureInfo.InvariantCulture), p[1]))];

    private sealed class Hashing(IMediaRecorder inner, string path, long first) : IMediaRecorder, IRgbaFrameLease
    {
        private readonly StreamWriter _writer = new(path, append: false);
        private long? _origin;
        private long _next;

        public RecordingSettings Settings => inner.Settings;

        public string TemporaryPath => inner.TemporaryPath;

        public void CommitFrame(ReadOnlySpan<byte> rgba, bool bottomUp, long timestampNs)
        {
            Note(rgba, timestampNs);
            inner.CommitFrame(rgba, bottomUp, timestampNs);
        }

        public byte[] RentRgbaFrame() => inner is IRgbaFrameLease lease ? lease.RentRgbaFrame() : new byte[Settings.Width * Settings.Height * 4];

        public void CommitRentedFrame(byte[] rgba, bool bottomUp, long timestampNs)
        {
            Note(rgba, timestampNs);
            if (inner is IRgbaFrameLease lease)
            {
                lease.CommitRentedFrame(rgba, bottomUp, timestampNs);
            }
            else
            {
                inner.CommitFrame(rgba, bottomUp, timestampNs);
            }
        }

        public void CommitSamples(ReadOnlySpan<float> interleaved) => inner.CommitSamples(interleaved);

        public Task<string> Finish()
        {
            lock (_writer)
            {
                _writer.Flush();
            }
            return inner.Finish();
        }

        public void Dispose()
        {
            lock (_writer)
            {
                _writer.Dispose();
            }
            inner.Dispose();
        }

        // Placed as the recorder places pictures: the first is frame 0, a gap repeats, a second for one frame is dropped.
        private void Note(ReadOnlySpan<byte> rgba, long timestampNs)
        {
            _origin ??= timestampNs;
            long index = (long)Math.Round(Math.Max(0, timestampNs - _origin.Value) * Settings.FrameRate / 1e9);
            if (index < _next)
            {
                return;
            }
            string hash = Convert.ToHexStringLower(MD5.HashData(rgba[..(Settings.Width * Settings.Height * 4)]));
            lock (_writer)
            {
                for (; _next <= index; _next++)
                {
                    _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{first + _next} {hash}"));
                }
            }
        }
    }
}
