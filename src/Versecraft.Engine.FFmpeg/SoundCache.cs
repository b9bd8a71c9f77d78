using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// The sound of video files decoded by one set of tools, by full path, size and modification time, held weakly: the
/// players of one video (its pictures and its sound, the preview's and the export's) share one decode while any of
/// them keeps the clip, also when they ask at the same time. A file that changed is decoded again; failures are not
/// kept.
/// </summary>
internal sealed class SoundCache
{
    /// <summary>Past this many files, entries whose clip was let go are forgotten.</summary>
    private const int SweepAt = 64;

    private readonly object _lock = new();
    private readonly Dictionary<ProbeCache.Key, WeakReference<AudioClip>> _decoded = new();
    private readonly Dictionary<ProbeCache.Key, Lazy<AudioClip>> _decoding = new();

    /// <summary>The clip of <paramref name="path"/>: one still held, or the one <paramref name="decode"/> makes.</summary>
    /// <exception cref="MediaException">The file is missing or empty, or the decode failed.</exception>
    public AudioClip Get(string path, Func<AudioClip> decode)
    {
        var file = FFmpegTools.CheckedInput(path);
        var key = new ProbeCache.Key(file.FullName, file.Length, file.LastWriteTimeUtc.Ticks);
        Lazy<AudioClip>? decoding;
        lock (_lock)
        {
            if (_decoded.TryGetValue(key, out var held) && held.TryGetTarget(out var clip))
                return clip;
            if (!_decoding.TryGetValue(key, out decoding))
            {
                decoding = new Lazy<AudioClip>(decode, LazyThreadSafetyMode.ExecutionAndPublication);
                _decoding[key] = decoding;
            }
        }
        try
        {
            var clip = decoding.Value;
            lock (_lock)
            {
                _decoding.Remove(key);
                if (_decoded.Count >= SweepAt)
                {
                    foreach (var (k, weak) in _decoded.ToList())
                    {
                        if (!weak.TryGetTarget(out _))
                            _decoded.Remove(k);
                    }
                }
                _decoded[key] = new WeakReference<AudioClip>(clip);
            }
            return clip;
        }
        catch
        {
            lock (_lock)
            {
                if (_decoding.TryGetValue(key, out var current) && ReferenceEquals(current, decoding))
                    _decoding.Remove(key);
            }
            throw;
        }
    }
}
