using System.Collections.Concurrent;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>
/// The stream information of files already probed, by full path, size and modification time: a file that changed is
/// probed again. Failures are not kept. Bounded: past <see cref="Capacity"/> files it starts over.
/// </summary>
internal sealed class ProbeCache
{
    public const int Capacity = 256;

    public readonly record struct Key(string FullPath, long Length, long LastWriteTicks);

    private readonly ConcurrentDictionary<Key, MediaInfo> _known = new();

    public MediaInfo? TryGet(Key key) => _known.TryGetValue(key, out var info) ? info : null;

    public void Add(Key key, MediaInfo info)
    {
        if (_known.Count >= Capacity)
            _known.Clear();
        _known[key] = info;
    }
}
