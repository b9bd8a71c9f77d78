using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>
/// Holds in memory only the slideshow pictures near the one being shown: the pictures still in a slide group, the
/// one going in now and the next <see cref="Ahead"/>. The others are evicted (their size stays, so their sprites keep
/// their shape) and decoded again from their file when their turn comes near.
/// </summary>
/// <remarks>
/// The next pictures are decoded ahead on workers: in the window as they come, on the fixed step joined
/// <see cref="PrefetchJoinFrames"/> frames after they start (or when their turn comes first), so an export has them
/// at the same frame every run while the decodes overlap the frames drawn meanwhile. A picture whose turn comes before
/// its decode is done is decoded at once, so no slide is ever shown without its picture. The decode is the chain's
/// own, so a picture decoded again is the same picture.
/// </remarks>
public sealed class SlidePictures
{
    /// <summary>Pictures decoded ahead of the one going into a slide group.</summary>
    public const int Ahead = 2;

    /// <summary>
    /// On the fixed step, the frames a picture decoded ahead has on a worker before it is joined: a third of a second,
    /// less than any slide lasts, so the decode overlaps the frames drawn meanwhile.
    /// </summary>
    public const int PrefetchJoinFrames = 10;

    private readonly Dictionary<Texture2D, Source> _sources = new(ReferenceEqualityComparer.Instance);

    private sealed class Source(string url, int coverSide)
    {
        public string Url { get; } = url;
        public int CoverSide { get; } = coverSide;
        public FileRequest<Texture2D>? Loading;
    }

    /// <summary>Pictures this keeps track of.</summary>
    public int Count => _sources.Count;

    /// <summary>Pictures of <paramref name="pictures"/> whose pixels are held (CPU or renderer copy).</summary>
    public int Held(IEnumerable<Sprite> pictures) =>
        pictures.Count(p => _sources.ContainsKey(p.Texture) && !p.Texture.IsEvicted);

    /// <summary>Forgets every picture (a new chain starts).</summary>
    public void Clear() => _sources.Clear();

    /// <summary>
    /// Tracks a picture decoded from <paramref name="url"/> for <paramref name="coverSide"/>; one that is not among the
    /// first <see cref="Ahead"/> + 1 of the show (<paramref name="index"/>) is evicted at once.
    /// </summary>
    public void Add(Texture2D texture, string url, int coverSide, int index)
    {
        texture.KeepPixels = false;
        _sources[texture] = new Source(url, coverSide);
        if (index > Ahead)
        {
            texture.Evict();
        }
    }

    /// <summary>
    /// Picture <paramref name="current"/> of <paramref name="pictures"/> goes into a slide group now (-1: the show
    /// restarts, nothing goes in yet): it is made ready at once if it is not, the next <see cref="Ahead"/> start
    /// decoding, and those that are neither near nor in <paramref name="shown"/> are evicted.
    /// </summary>
    public void Around(IReadOnlyList<Sprite> pictures, int current, IReadOnlySet<Sprite> shown, EngineHost engine)
    {
        for (int j = 0; j < pictures.Count; j++)
        {
            var texture = pictures[j].Texture;
            if (!_sources.TryGetValue(texture, out var source))
            {
                continue;
            }
            if (j == current)
            {
                ReadyNow(texture, source);
            }
            else if (j > current && j <= current + Ahead)
            {
                Prefetch(texture, source, engine);
            }
            else if (!shown.Contains(pictures[j]))
            {
                source.Loading = null;
                texture.Evict();
            }
        }
    }

    private static void ReadyNow(Texture2D texture, Source source)
    {
        if (!texture.IsEvicted)
        {
            return;
        }
        // A decode running ahead is waited for (on the fixed step) rather than done a second time.
        source.Loading?.Join();
        if (!texture.IsEvicted)
        {
            return;
        }
        if (source.Loading is { IsDone: true, Result: { } done } && Fits(texture, done))
        {
            source.Loading = null;
            Restore(texture, done);
            return;
        }
        source.Loading = null;
        try
        {
            var fresh = FileRequests.LoadPicture(FileRequests.LocalPath(source.Url), source.CoverSide);
            if (Fits(texture, fresh))
            {
                Restore(texture, fresh);
            }
            else
            {
                Log.Warn($"Picture {texture.Name} changed on disk since it was loaded; its slide stays blank");
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"Picture {texture.Name} cannot be read again: {ex.Message}; its slide stays blank");
        }
    }

    private static void Prefetch(Texture2D texture, Source source, EngineHost engine)
    {
        if (!texture.IsEvicted || source.Loading is not null)
        {
            return;
        }
        FileRequest<Texture2D> request;
        try
        {
            request = FileRequests.GetPicture(source.Url, source.CoverSide, engine, PrefetchJoinFrames);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warn($"Picture {texture.Name} cannot be requested again: {ex.Message}");
            return;
        }
        source.Loading = request;
        request.Completed += r =>
        {
            // A request given up (the picture was evicted again or made ready at once) is dropped.
            if (!ReferenceEquals(source.Loading, r))
            {
                return;
            }
            source.Loading = null;
            if (r.Result is { } done && texture.IsEvicted && Fits(texture, done))
            {
                Restore(texture, done);
            }
        };
    }

    /// <summary>Gives an evicted picture its pixels again, laid over the show's backdrop as when it was first read.</summary>
    private static void Restore(Texture2D texture, Texture2D decoded)
    {
        ShowBackdrop.Flatten(decoded.Pixels, decoded.Width, decoded.Height);
        texture.Restore(decoded.Pixels);
    }

    private static bool Fits(Texture2D texture, Texture2D decoded) =>
        decoded.Width == texture.Width && decoded.Height == texture.Height && !decoded.PixelsReleased;
}
