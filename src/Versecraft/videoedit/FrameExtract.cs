using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;

namespace Versecraft;

/// <summary>
/// Extracts ten frames of the trimmed video into one thumbnail strip for the timeline, sizes the timeline from it,
/// and when the tenth frame is drawn runs the playback controller's completion hook.
/// </summary>
/// <remarks>
/// Frame k (1..10) shows the trimmed video at k tenths of its length less 200 ms; the ten are decoded in the background
/// in one decoder run and drawn one a frame. A frame that cannot be decoded leaves its place black; the strip still completes.
/// </remarks>
public sealed class FrameExtract : Component
{
    public static FrameExtract? instance;

    static FrameExtract() => ControllerInstances.Track(() => instance, () => instance = null);

    public int NumFrames = 10;
    public MediaPlayer? _player;
    public bool _accurateSeek = true;
    public int _timeoutMs = 100;
    public bool _asyncExtract = true;
    public bool _busyProcessingFrame;
    public int _timeStepSeconds;
    public int _frameIndex;
    public bool frameExtractComplete;
    public int tempThumbHeight;
    public int tempThumbWidth;
    public bool frameLoading;

    [Runtime] private Texture2D? _displaySheet;
    [Runtime] private bool _prepared;
    [Runtime] private MediaPlayer? _listening;
    [Runtime] private int _generation;

    /// <summary>The thumbnails decoded together and not drawn yet, in strip order (null while they are decoded).</summary>
    [Runtime] private Queue<(VideoFrame? Frame, MediaException? Error)>? _decoded;

    /// <summary>The thumbnail strip (null until the first frame of the video is ready).</summary>
    public Texture2D? Strip => _displaySheet;

    private static ExportController? Record => ExportController.instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        Unlisten();
        _generation++;
        _displaySheet?.Destroy();
        _displaySheet = null;
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts over for the given player: the strip is prepared at the video's first frame.</summary>
    public void ExtractVideoFrame()
    {
        frameExtractComplete = false;
        frameLoading = false;
        _busyProcessingFrame = false;
        _frameIndex = 0;
        _prepared = false;
        _decoded = null;
        _generation++;
        Unlisten();
        if (_player is null)
        {
            return;
        }
        _player.Events += OnEvent;
        _listening = _player;
        if (_player.CurrentFrame is not null)
        {
            PrepareStrip();
        }
    }

    private void Unlisten()
    {
        if (_listening is not null)
        {
            _listening.Events -= OnEvent;
            _listening = null;
        }
    }

    private void OnEvent(MediaPlayer player, MediaPlayerEvent kind, MediaException? error)
    {
        _ = (player, error);
        if (kind == MediaPlayerEvent.FirstFrameReady && !_prepared)
        {
            PrepareStrip();
        }
    }

    /// <summary>The strip's size and one thumbnail's size for a video of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static (int StripW, int StripH, int ThumbW, int ThumbH) StripSize(int w, int h) =>
        h > w ? (520, 90, 50, 90) : h < w ? (920, 50, 90, 50) : (920, 90, 90, 90);

    private void PrepareStrip()
    {
        var info = _player?.Info;
        if (info is null)
        {
            return;
        }
        _prepared = true;
        NumFrames = 10;
        // The trim window; without an end (the whole video) it ends at the file's duration, which the first frame
        // already knows though the project learns it only after this.
        float start = VCR.instance?.videoStartTime ?? 0;
        float end = VCR.instance?.videoEndTime ?? float.MaxValue;
        if (end >= float.MaxValue || end <= start)
        {
            end = (float)_player!.DurationMs;
        }
        _timeStepSeconds = (int)Math.Round(end / 1000 / 10, MidpointRounding.ToEven);
        var (sw, sh, tw, th) = StripSize(info.Width, info.Height);
        tempThumbWidth = tw;
        tempThumbHeight = th;
        _displaySheet?.Destroy();
        _displaySheet = new Texture2D(sw, sh, "thumbnail strip");
        for (int i = 3; i < _displaySheet.Pixels.Length; i += 4)
        {
            _displaySheet.Pixels[i] = 255;
        }
        _displaySheet.MarkChanged();
        _timeoutMs = (int)Math.Max(0, end - start) / NumFrames;
        var timeline = TimeLineManager.instance;
        float scale = DisplayScale(tw, timeline?._TimeLineParent?.RectTransform?.SizeDelta.X ?? 0);
        float width = (tw * 10 + 2) * scale, height = th * scale;
        if (timeline is not null)
        {
            if (timeline._TimeLineThumbParent is { } thumbs)
            {
                thumbs.Texture = _displaySheet;
                thumbs.RectTransform!.SizeDelta = new Vector2(width, height);
                // The strip's backing is as wide as the thumbnails, so they stay centred under the preview.
                if (thumbs.SceneObject.Parent?.RectTransform is { } backing)
                {
                    backing.SizeDelta = new Vector2(width, backing.SizeDelta.Y);
                }
            }
            timeline._TimeLineWidth = (int)(tw * 10 * scale);
        }
        if (VCR.instance?._videoSeekSlider?.RectTransform is { } slider)
        {
            slider.SizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>
    /// The scale the strip is shown at: 1, or less when ten thumbnails of width <paramref name="thumbWidth"/> are wider
    /// than the timeline (<paramref name="room"/>; 0 when unknown), so that the whole strip, the playhead and every bar
    /// stay on the screen.
    /// </summary>
    public static float DisplayScale(int thumbWidth, float room)
    {
        float width = thumbWidth * 10 + 2;
        return room > 0 && width > room ? room / width : 1;
    }

    protected override void Update()
    {
        if (Record is not { isVideoEditing: true } || _displaySheet is null || _player is null || frameLoading
            || _frameIndex < 0 || _frameIndex >= NumFrames || _busyProcessingFrame)
        {
            return;
        }
        if (_decoded is not null)
        {
            // The thumbnails are on their way, or being drawn.
            return;
        }
        frameLoading = true;
        _busyProcessingFrame = true;
        // Every thumbnail from one decoder run.
        float start = VCR.instance?.videoStartTime ?? 0;
        var times = Enumerable.Range(_frameIndex, NumFrames - _frameIndex).Select(k => _asyncExtract
            ? Math.Max(0, start + _timeoutMs * (k + 1) - 200)
            : _timeStepSeconds * k * 1000.0).ToList();
        int generation = _generation;
        var decoded = _decoded = new Queue<(VideoFrame?, MediaException?)>();
        _player.ExtractFramesAsync(times, frames =>
        {
            if (generation != _generation || IsDestroyed)
            {
                return;
            }
            foreach (var frame in frames)
            {
                decoded.Enqueue(frame);
            }
            StartRoutine(DrawDecoded(generation), nameof(DrawDecoded));
        });
    }

    /// <summary>
    /// One thumbnail a frame, the first at once, each before the frame's updates: as when each came from a decoder
    /// run of its own.
    /// </summary>
    private IEnumerator<Wait> DrawDecoded(int generation)
    {
        while (generation == _generation && _decoded is { Count: > 0 } decoded)
        {
            var (frame, error) = decoded.Dequeue();
            if (frame is null)
            {
                Log.Warn($"Thumbnail {_frameIndex + 1} of {_player?.Path}: {error?.Message}");
            }
            DrawFrame(frame);
            if (decoded.Count > 0)
            {
                yield return Wait.NextFrame;
            }
        }
        if (generation == _generation && _frameIndex < NumFrames)
        {
            // Fewer came than were asked for: the next update asks for the rest.
            _decoded = null;
        }
    }

    private void DrawFrame(VideoFrame? frame)
    {
        var sheet = _displaySheet!;
        if (frame is not null)
        {
            int x = (tempThumbWidth + 2) * _frameIndex;
            int y = sheet.Height / 2 - tempThumbHeight / 2;
            Blit(frame, sheet, x, y, tempThumbWidth, tempThumbHeight);
            sheet.MarkChanged();
        }
        _busyProcessingFrame = false;
        _frameIndex++;
        frameLoading = false;
        if (_frameIndex >= NumFrames)
        {
            frameExtractComplete = true;
            var vcr = VCR.instance;
            vcr?.OnVideoSeekSlider1();
            vcr?.CheckFramExtract();
            vcr?.OnPlayButton();
            TimeLineManager.instance?._TimeLineParent?.SetActive(true);
        }
    }

    /// <summary>Draws a frame scaled into a rectangle of the sheet (nearest pixel; parts outside the sheet are left out).</summary>
    public static void Blit(VideoFrame frame, Texture2D sheet, int x, int y, int w, int h)
    {
        for (int row = 0; row < h; row++)
        {
            int dy = y + row;
            if (dy < 0 || dy >= sheet.Height)
            {
                continue;
            }
            int sy = Math.Min(frame.Height - 1, row * frame.Height / h);
            for (int col = 0; col < w; col++)
            {
                int dx = x + col;
                if (dx < 0 || dx >= sheet.Width)
                {
                    continue;
                }
                int sx = Math.Min(frame.Width - 1, col * frame.Width / w);
                int s = (sy * frame.Width + sx) * 4;
                int d = (dy * sheet.Width + dx) * 4;
                sheet.Pixels[d] = frame.Pixels[s];
                sheet.Pixels[d + 1] = frame.Pixels[s + 1];
                sheet.Pixels[d + 2] = frame.Pixels[s + 2];
                sheet.Pixels[d + 3] = 255;
            }
        }
    }
}
