using System.Globalization;
using System.Text.Json;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg;

/// <summary>Reads what a media file holds with ffprobe.</summary>
public sealed class FFmpegProbe(FFmpegTools tools)
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>The largest video side decoded (8K is 7680): a larger one is refused rather than allocated.</summary>
    public const int MaxVideoSide = 8192;

    /// <summary>
    /// What the file holds. A file already probed by these tools, unchanged since (same size and modification time),
    /// is not probed again.
    /// </summary>
    /// <exception cref="MediaException">The file is missing, empty, not media, or ffprobe failed.</exception>
    public MediaInfo Probe(string path)
    {
        var file = FFmpegTools.CheckedInput(path);
        var key = new ProbeCache.Key(file.FullName, file.Length, file.LastWriteTimeUtc.Ticks);
        if (tools.Probes.TryGet(key) is { } known)
            return known with { Path = path };
        var info = ProbeNow(path, file.FullName);
        tools.Probes.Add(key, info);
        return info;
    }

    private MediaInfo ProbeNow(string path, string full)
    {
        string[] arguments =
        [
            "-v", "error", "-print_format", "json", "-show_format", "-show_streams", FFmpegTools.FileArgument(full),
        ];
        byte[] json;
        try
        {
            json = ProcessExecution.Run(tools.Runner, tools.FFprobePath, arguments, Timeout, ProcessExecution.ReadAll);
        }
        catch (MediaProcessFailedException ex)
        {
            throw new MediaFileException(path, Unreadable(ex.StderrTail));
        }
        try
        {
            return Parse(path, json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new MediaFileException(path, "unreadable stream information: " + ex.Message);
        }
    }

    internal static MediaInfo Parse(string path, byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var streams = new List<MediaStreamInfo>();
        JsonElement? video = null, audio = null;
        if (root.TryGetProperty("streams", out var list))
        {
            foreach (var stream in list.EnumerateArray())
            {
                var kind = Str(stream, "codec_type") switch
                {
                    "video" => MediaStreamKind.Video,
                    "audio" => MediaStreamKind.Audio,
                    "subtitle" => MediaStreamKind.Subtitle,
                    "data" => MediaStreamKind.Data,
                    _ => MediaStreamKind.Other,
                };
                // Cover art in audio files is a one-picture "video" stream; it is not a video.
                var attachedPicture = stream.TryGetProperty("disposition", out var d)
                    && d.TryGetProperty("attached_pic", out var pic) && pic.GetInt32() == 1;
                if (kind == MediaStreamKind.Video && attachedPicture)
                    kind = MediaStreamKind.Other;
                streams.Add(new MediaStreamInfo(stream.GetProperty("index").GetInt32(), kind, Str(stream, "codec_name") ?? ""));
                if (kind == MediaStreamKind.Video && video is null)
                    video = stream.Clone();
                if (kind == MediaStreamKind.Audio && audio is null)
                    audio = stream.Clone();
            }
        }
        if (video is null && audio is null)
            throw new MediaFileException(path, "holds no audio or video stream");

        var format = root.TryGetProperty("format", out var f) ? f : default;
        var duration = Num(format, "duration");
        if (duration <= 0 && video is { } vd)
            duration = Num(vd, "duration");
        if (duration <= 0 && audio is { } ad)
            duration = Num(ad, "duration");

        int codedWidth = 0, codedHeight = 0, rotation = 0;
        double fps = 0;
        if (video is { } v)
        {
            codedWidth = v.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            codedHeight = v.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            if (codedWidth < 0 || codedHeight < 0 || codedWidth > MaxVideoSide || codedHeight > MaxVideoSide)
                throw new MediaFileException(path, $"its video is {codedWidth} x {codedHeight}, more than the {MaxVideoSide} pixels a side that can be decoded");
            rotation = Rotation(v);
            fps = FrameGrid(Rate(Str(v, "avg_frame_rate")), Rate(Str(v, "r_frame_rate")));
        }
        var swap = rotation is 90 or 270;
        return new MediaInfo
        {
            Path = path,
            FormatName = format.ValueKind == JsonValueKind.Object ? Str(format, "format_name") ?? "" : "",
            DurationSeconds = Math.Max(0, duration),
            VideoDurationSeconds = video is { } vs ? Math.Max(0, Num(vs, "duration")) : 0,
            HasVideo = video is not null,
            HasAudio = audio is not null,
            CodedWidth = codedWidth,
            CodedHeight = codedHeight,
            Width = swap ? codedHeight : codedWidth,
            Height = swap ? codedWidth : codedHeight,
            Rotation = rotation,
            FrameRate = fps,
            AudioSampleRate = audio is { } a1 && int.TryParse(Str(a1, "sample_rate"), CultureInfo.InvariantCulture, out var sr) ? sr : 0,
            AudioChannels = audio is { } a2 && a2.TryGetProperty("channels", out var ch) ? ch.GetInt32() : 0,
            Streams = streams,
        };
    }

    /// <summary>Clockwise display rotation in degrees (0, 90, 180, 270), from the display matrix or the old rotate tag.</summary>
    private static int Rotation(JsonElement stream)
    {
        double degrees = 0;
        if (stream.TryGetProperty("side_data_list", out var sideData))
        {
            foreach (var item in sideData.EnumerateArray())
            {
                if (item.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var value))
                    degrees = -value; // The display matrix counts counter-clockwise.
            }
        }
        else if (stream.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var rotate)
                 && double.TryParse(rotate.GetString(), CultureInfo.InvariantCulture, out var tagged))
        {
            degrees = tagged;
        }
        var quarter = (int)Math.Round(degrees / 90.0);
        return ((quarter % 4) + 4) % 4 * 90;
    }

    /// <summary>The highest frame grid a decoder resamples to (a base rate above it is a time base, not a rate).</summary>
    public const double MaxFrameGrid = 120;

    /// <summary>
    /// The constant rate frames are placed on. A video of constant rate has its own; in a variable-rate video (the base
    /// rate above the average) every frame is placed at its own time on the base rate's grid, each shown until the next
    /// one's time, so no frame is lost and the picture keeps to the sound. A base rate that is only a time base puts
    /// frames on a 60 fps grid.
    /// </summary>
    internal static double FrameGrid(double average, double baseRate)
    {
        if (average <= 0)
            return baseRate is > 0 and <= MaxFrameGrid ? baseRate : 0;
        if (baseRate <= average * 1.001)
            return average;
        return baseRate <= MaxFrameGrid ? baseRate : Math.Max(average, 60);
    }

    private static string? Str(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String
            ? p.GetString()
            : null;

    private static double Num(JsonElement element, string name) =>
        double.TryParse(Str(element, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0)
            return num / den;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
    }

    /// <summary>
    /// The first line of a tool's error output as words for a person: without the "[mp3 @ 0x5608…]" that names the
    /// tool's internals, and bounded in length.
    /// </summary>
    /// <summary>Why ffprobe could not read a file, in words (with the tool's own line where it says more).</summary>
    internal static string Unreadable(string stderrTail)
    {
        if (stderrTail.Contains("moov atom not found", StringComparison.Ordinal))
        {
            return "its index is missing (the recording was not finished, or the file is cut short)";
        }
        string toolLine = FirstLine(stderrTail);
        return toolLine.Contains("invalid data found", StringComparison.OrdinalIgnoreCase)
            ? $"it is not a video, song or picture that can be read ({toolLine})"
            : $"not a readable media file ({toolLine})";
    }

    internal static string FirstLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0)
        {
            return "no details";
        }
        string line = System.Text.RegularExpressions.Regex.Replace(lines[0], @"^(\[[^\]]*\]\s*)+", "");
        if (line.Length == 0)
        {
            return "no details";
        }
        return TextClip.Clip(char.ToLowerInvariant(line[0]) + line[1..], 120);
    }
}
