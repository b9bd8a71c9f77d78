using Versecraft.Engine.Media;

namespace Versecraft.Tests.VideoEdit;

/// <summary>
/// Videos made in memory: every frame is one colour whose red and green bytes carry the frame's index
/// (<see cref="IndexOf"/>), so a test reads back which frame is shown. A path not added is a file that cannot be read.
/// </summary>
internal sealed class FakeVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, MediaInfo> _videos = new();

    public int ReadersOpened { get; private set; }

    /// <summary>The engine frame of every reader opened, and the first frame it reads from.</summary>
    public List<(long Frame, int First)> Opened { get; } = new();

    /// <summary>Adds a video of the given upright size, rate and length; returns its path.</summary>
    public string Add(string name, int width, int height, double fps, double seconds, bool sound = true)
    {
        string path = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "fake-videos", name + ".mp4"));
        // A file is there, as the module checks before it reads one; what it holds comes from here.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        _videos[path] = new MediaInfo
        {
            Path = path,
            DurationSeconds = seconds,
            HasVideo = true,
            HasAudio = sound,
            Width = width,
            Height = height,
            CodedWidth = width,
            CodedHeight = height,
            FrameRate = fps,
        };
        return path;
    }

    public MediaInfo Probe(string path) =>
        _videos.TryGetValue(Path.GetFullPath(path), out var info) ? info : throw new MediaFileException(path, "is not a video");

    public IVideoFrameReader OpenReader(MediaInfo info, int firstFrame)
    {
        ReadersOpened++;
        Opened.Add((Engine.EngineHost.Current?.Clock.FrameIndex ?? -1, firstFrame));
        return new Reader(info, firstFrame);
    }

    /// <summary>Runs of the decoder for single frames: one per <see cref="ExtractFrame"/>, one per <see cref="ExtractFrames"/>.</summary>
    public int ExtractRuns { get; private set; }

    public VideoFrame ExtractFrame(MediaInfo info, int frameIndex)
    {
        ExtractRuns++;
        return Frame(info, frameIndex);
    }

    public IReadOnlyList<(VideoFrame? Frame, MediaException? Error)> ExtractFrames(MediaInfo info, IReadOnlyList<int> frameIndices)
    {
        ExtractRuns++;
        return frameIndices.Select(i => ((VideoFrame?)Frame(info, i), (MediaException?)null)).ToList();
    }

    public AudioClip DecodeAudio(string path)
    {
        var info = Probe(path);
        return AudioClip.FromSamples("sound", new float[(int)(info.DurationSeconds * 8000) * 2], 2, 8000);
    }

    /// <summary>The index a frame (or a texture copied from it) carries.</summary>
    public static int IndexOf(ReadOnlySpan<byte> rgba) => rgba[0] | (rgba[1] << 8);

    private static VideoFrame Frame(MediaInfo info, int index)
    {
        // Frames are kept small: the index is in every pixel, the size is what the module frames by.
        var frame = new VideoFrame(info.Width, info.Height) { Index = index, TimeSeconds = index / info.FrameRate };
        for (int i = 0; i < frame.Pixels.Length; i += 4)
        {
            frame.Pixels[i] = (byte)(index & 0xff);
            frame.Pixels[i + 1] = (byte)(index >> 8);
            frame.Pixels[i + 2] = 0;
            frame.Pixels[i + 3] = 255;
        }
        return frame;
    }

    private sealed class Reader : IVideoFrameReader
    {
        private readonly MediaInfo _info;
        private int _next;

        public Reader(MediaInfo info, int first)
        {
            _info = info;
            FirstFrame = _next = first;
        }

        public int FirstFrame { get; }

        public bool IsCompleted => _next >= _info.FrameCount;

        public MediaException? Error => null;

        public bool TryTake(out VideoFrame? frame, TimeSpan timeout)
        {
            _ = timeout;
            if (_next >= _info.FrameCount)
            {
                frame = null;
                return false;
            }
            frame = Frame(_info, _next++);
            return true;
        }

        public void Return(VideoFrame frame) => _ = frame;

        public void Dispose()
        {
        }
    }
}
