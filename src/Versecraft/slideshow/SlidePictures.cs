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
    public const int Ahead = 4;

    /// <summary>
    /// On the fixed step, the frames a picture decoded ahead has on a worker before it is joined, unless its turn comes
    /// first (which joins it then): a second and a half, so that a large photo's decode (a fifth of a second or more on a
    /// busy machine) overlaps the frames drawn meanwhile instead of holding the main thread. Joined at its turn or at
    /// this frame, a picture lands on a known frame either way.
    /// </summary>
    public const int PrefetchJoinFrames = 45;

    private readonly Dictionary<Texture2D, Source> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Sprite> _blurred = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Sprite> _originals = new(ReferenceEqualityComparer.Instance);

    /// <summary>The blurred copy kept for a picture, to fill a slide behind it; null when it has none.</summary>
    public Sprite? BlurredOf(Sprite picture) => _blurred.GetValueOrDefault(picture);

    /// <summary>The picture a blurred copy was made from; null for any other sprite.</summary>
    public Sprite? OriginalOf(Sprite sprite) => _originals.GetValueOrDefault(sprite);

    /// <summary>Makes and keeps a small blurred, dimmed copy of <paramref name="picture"/> (its pixels must be held).</summary>
    public void KeepBlurred(Sprite picture)
    {
        var texture = picture.Texture;
        if (texture.PixelsReleased || texture.Width <= 0 || texture.Height <= 0)
        {
            return;
        }
        var blurred = Sprite.Create(Blur(texture), picture.Name + " (blurred)");
        _blurred[picture] = blurred;
        _originals[blurred] = picture;
    }

    /// <summary>A copy a few dozen pixels across, box-blurred twice and dimmed: drawn large, it is a soft wash of the picture's colours.</summary>
    private static Texture2D Blur(Texture2D texture)
    {
        const int Shorter = 36;
        float scale = Math.Min(1f, (float)Shorter / Math.Min(texture.Width, texture.Height));
        int w = Math.Max(1, (int)MathF.Round(texture.Width * scale)), h = Math.Max(1, (int)MathF.Round(texture.Height * scale));
        var small = w == texture.Width && h == texture.Height ? (byte[])texture.Pixels.Clone() : ImageDecoder.Shrink(texture.Pixels, texture.Width, texture.Height, w, h);
        var temp = new byte[small.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxBlur(small, temp, w, h, 3, horizontal: true);
            BoxBlur(temp, small, w, h, 3, horizontal: false);
        }
        for (int i = 0; i < small.Length; i += 4)
        {
            small[i] = (byte)(small[i] * 0.7f);
            small[i + 1] = (byte)(small[i + 1] * 0.7f);
            small[i + 2] = (byte)(small[i + 2] * 0.7f);
            small[i + 3] = 255;
        }
        return new Texture2D(w, h, small, texture.Name + " (blurred)");
    }

    private static void BoxBlur(byte[] src, byte[] dst, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        for (int line = 0; line < lines; line++)
        {
            for (int i = 0; i < length; i++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                for (int k = Math.Max(0, i - radius); k <= Math.Min(length - 1, i + radius); k++)
                {
                    int at = (horizontal ? line * w + k : k * w + line) * 4;
                    r += src[at];
                    g += src[at + 1];
                    b += src[at + 2];
                    n++;
                }
                int to = (horizontal ? line * w + i : i * w + line) * 4;
                dst[to] = (byte)(r / n);
                dst[to + 1] = (byte)(g / n);
                dst[to + 2] = (byte)(b / n);
                dst[to + 3] = 255;
            }
        }
    }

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
    public void Clear()
    {
        _sources.Clear();
        _blurred.Clear();
        _originals.Clear();
    }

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
