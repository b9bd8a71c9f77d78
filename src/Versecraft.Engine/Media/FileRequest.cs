using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Media;

/// <summary>
/// A "file://" request that loads in the background and finishes on the main thread (through the engine's
/// scheduler): <see cref="IsDone"/> turns true and <see cref="Completed"/> runs in the same frame. A routine can
/// wait for it with <c>Wait.Until(() =&gt; request.IsDone)</c>.
/// </summary>
public sealed class FileRequest<T> where T : class
{
    internal FileRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }

    /// <summary>The loaded value; null when the request failed.</summary>
    public T? Result { get; private set; }

    /// <summary>Why the request failed; null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread when the request finishes (at once if it already has).</summary>
    public event Action<FileRequest<T>>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<FileRequest<T>>? _completed;

    internal AheadWork? Ahead;

    /// <summary>
    /// On a fixed-step clock, finishes a request that runs ahead now, waiting for it (main thread); otherwise nothing.
    /// </summary>
    public void Join() => Ahead?.Join();

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>Starts "file://" requests for bytes, pictures and audio clips.</summary>
public static class FileRequests
{
    /// <summary>The largest file a byte request reads unless it names its own limit.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>The largest picture file read.</summary>
    public const long MaxPictureBytes = DefaultMaxBytes;

    /// <summary>The largest song file handed to the decoder.</summary>
    public const long MaxSongBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>Reads the file's bytes; a file over <paramref name="maxBytes"/> fails before it is read.</summary>
    public static FileRequest<byte[]> GetBytes(string url, EngineHost? host = null, long maxBytes = DefaultMaxBytes) =>
        Start(url, host, path => LocalFile.ReadAllBytes(path, maxBytes));

    /// <summary>
    /// Reads and decodes a user's picture (<see cref="PhotoDecoder.FormatNames"/>; upright by its orientation), kept
    /// only as large as it must be to cover a square of <paramref name="coverSide"/> (0: whole); bytes that are not a
    /// picture fail the request with the reason.
    /// </summary>
    /// <remarks>
    /// On a fixed-step clock the decode runs on a worker from the moment of the request and lands at the start of the
    /// frame <paramref name="joinFrames"/> frames on (1: the next, as every request), or when
    /// <see cref="FileRequest{T}.Join"/> asks for it sooner: on the same frame every run either way.
    /// </remarks>
    public static FileRequest<Texture2D> GetPicture(string url, int coverSide, EngineHost? host = null, int joinFrames = 1)
    {
        var engine = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine is running");
        var request = new FileRequest<Texture2D>(url);
        request.Ahead = engine.Work.RunAhead("request for " + url, () => Load(url, path => LoadPicture(path, coverSide)),
            outcome => request.Finish(outcome.Result, outcome.Error), joinFrames);
        return request;
    }

    /// <summary>What <see cref="GetPicture"/> does, at once on the calling thread, from a local path.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture that is read.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Texture2D LoadPicture(string path, int coverSide)
    {
        var bytes = LocalFile.ReadAllBytes(path, MaxPictureBytes);
        if (!PhotoDecoder.TryDecode(bytes, Path.GetFileName(path), coverSide, out var texture, out string? error))
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} cannot be shown: {error}");
        }
        return texture;
    }

    /// <summary>Decodes a picture file (PNG, JPEG, ...) into a texture; bytes that do not decode fail the request.</summary>
    public static FileRequest<Texture2D> GetTexture(string url, EngineHost? host = null) =>
        Start(url, host, path => ImageDecoder.TryDecode(LocalFile.ReadAllBytes(path, MaxPictureBytes), Path.GetFileNameWithoutExtension(path), out var texture, out var error)
            ? texture
            : throw new InvalidDataException($"{path}: not a picture ({error})"));

    /// <summary>Decodes the file into a clip with the engine's <see cref="IAudioClipDecoder"/> service.</summary>
    public static FileRequest<AudioClip> GetAudioClip(string url, EngineHost? host = null)
    {
        var engine = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine is running");
        var decoder = engine.Services.GetOrNull<IAudioClipDecoder>();
        return Start(url, engine, path =>
        {
            if (decoder is null)
                throw new MediaException("no audio decoder is installed");
            LocalFile.CheckReadable(path, MaxSongBytes);
            return decoder.Decode(path);
        });
    }

    /// <summary>
    /// The local path of a "file://" URL (a plain absolute path is taken as it is). A relative path, plain or after
    /// "file://", is taken from the working directory, as a user's relative paths on the command line are.
    /// </summary>
    /// <exception cref="ArgumentException">Not a local file URL.</exception>
    public static string LocalPath(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new ArgumentException("empty URL");
        if (Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal))
            return url;
        // A relative path, plain or after "file://", names a file from the working directory; one that starts with
        // an invisible mark is not taken for a name.
        const string scheme = "file://";
        string relative = url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? url[scheme.Length..] : url;
        if (!url.Contains("://", StringComparison.Ordinal) || !ReferenceEquals(relative, url))
        {
            if (relative.Length > 0 && relative[0] != '/' && !relative.Contains("://", StringComparison.Ordinal)
                && char.GetUnicodeCategory(relative[0]) is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control))
                return Path.GetFullPath(relative);
        }
        string? local = null;
        try
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
                local = uri.LocalPath;
        }
        catch (Exception ex) when (ex is UriFormatException or IndexOutOfRangeException or InvalidOperationException)
        {
            // Some names (one starting with a direction mark) trip the URL parser itself.
        }
        return local ?? throw new ArgumentException($"its name is not a file path ({TextClip.Quote(url)})");
    }

    private static FileRequest<T> Start<T>(string url, EngineHost? host, Func<string, T> load) where T : class
    {
        var engine = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine is running");
        var request = new FileRequest<T>(url);
        // On the fixed step (export, tests) the load runs on the main thread at the start of the next frame, so it
        // finishes on the same frame every run; on wall time it runs on a worker.
        engine.Work.Run("request for " + url, () => Load(url, load), outcome => request.Finish(outcome.Result, outcome.Error));
        return request;
    }

    private static (T? Result, string? Error) Load<T>(string url, Func<string, T> load) where T : class
    {
        // Any failure of the load, expected or not, ends the request with an error rather than leaving it open.
        try
        {
            return (load(LocalPath(url)), null);
        }
        catch (Exception ex)
        {
            Log.Warn($"Request for {TextClip.Quote(url)} failed: {ex.Message}");
            // A media file's reason without its path: the toast names the file itself.
            return (null, ex is MediaFileException media ? media.Reason : ex.Message);
        }
    }
}
