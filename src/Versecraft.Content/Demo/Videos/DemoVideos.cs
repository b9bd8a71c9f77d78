using System.Globalization;

namespace Versecraft.Content.Demo.Videos;

/// <summary>Makes a video file by running ffmpeg with the given argument lists in turn (each list is one run).</summary>
/// <remarks>Throws when a run fails; a partly written output must not be left behind.</remarks>
public interface IVideoMaker
{
    void Make(IReadOnlyList<IReadOnlyList<string>> runs, string outPath, string temporaryPath);
}

/// <summary>
/// One demo video: a test picture with its frame number written in the middle and burned in as a 12-bit code along its
/// top edge (white cells for set bits, lowest bit on the left), optionally with a tone as its sound.
/// </summary>
/// <param name="Name">Folder and file name.</param>
/// <param name="Width">Upright width of the picture.</param>
/// <param name="Height">Upright height of the picture.</param>
/// <param name="FrameRate">Frames per second as ffmpeg writes it ("30", "30000/1001").</param>
/// <param name="Seconds">Length.</param>
/// <param name="WithSound">A tone plays along (a different pitch each second).</param>
/// <param name="RotationTag">Stored sideways with a rotation tag of 90°, as phones store upright videos.</param>
public sealed record DemoVideo(string Name, int Width, int Height, string FrameRate, double Seconds, bool WithSound, bool RotationTag)
{
    /// <summary>Cells of the burned-in frame code.</summary>
    public const int CodeBits = 12;

    /// <summary>The code band's height as a fraction of the upright picture's height.</summary>
    public const double CodeBand = 0.1;

    public string FileName => Name + ".mp4";

    /// <summary>The ffmpeg runs that make the file: the picture (and sound), then for a rotation tag a remux that adds it.</summary>
    public IReadOnlyList<IReadOnlyList<string>> FfmpegRuns(string temporaryPath, string outPath)
    {
        string s = Seconds.ToString(CultureInfo.InvariantCulture);
        var filter = new List<string> { "drawbox=x=0:y=0:w=iw:h=ih/10:color=black:t=fill" };
        for (int k = 0; k < CodeBits; k++)
        {
            filter.Add($"drawbox=x={k}*iw/{CodeBits}:y=0:w=iw/{CodeBits}:h=ih/10:color=white:t=fill:enable='gt(bitand(n\\,{1 << k})\\,0)'");
        }
        filter.Add("drawtext=text='%{frame_num}':x=(w-tw)/2:y=(h-th)/2:fontsize=" + (Math.Min(Width, Height) / 6).ToString(CultureInfo.InvariantCulture)
            + ":fontcolor=white:box=1:boxcolor=black@0.7:boxborderw=12");
        if (RotationTag)
        {
            filter.Add("transpose=clock");
        }
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={FrameRate}:duration={s}",
        };
        if (WithSound)
        {
            args.AddRange(["-f", "lavfi", "-i", $"aevalsrc='0.3*sin(2*PI*(330+110*floor(t))*t)':s=48000:d={s}"]);
        }
        args.AddRange(["-vf", string.Join(",", filter), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "30"]);
        if (WithSound)
        {
            args.AddRange(["-c:a", "aac", "-b:a", "128k", "-shortest"]);
        }
        args.AddRange(["-map_metadata", "-1", "-movflags", "+faststart"]);
        if (!RotationTag)
        {
            args.Add(outPath);
            return [args];
        }
        args.Add(temporaryPath);
        IReadOnlyList<string> tag =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", temporaryPath,
            "-c", "copy", "-metadata:s:v:0", "rotate=90", "-movflags", "+faststart", outPath,
        ];
        return [args, tag];
    }

    /// <summary>The frame number a decoded upright picture carries in its code band (RGBA rows top-down), or -1.</summary>
    public static int ReadCode(ReadOnlySpan<byte> rgba, int width, int height, int left = 0, int top = 0, int codeWidth = 0, int codeHeight = 0)
    {
        if (codeWidth <= 0)
        {
            codeWidth = width;
        }
        if (codeHeight <= 0)
        {
            codeHeight = (int)(height * CodeBand);
        }
        int y = top + codeHeight / 2;
        if (y < 0 || y >= height)
        {
            return -1;
        }
        int value = 0;
        for (int k = 0; k < CodeBits; k++)
        {
            int x = left + (int)((k + 0.5) * codeWidth / CodeBits);
            if (x < 0 || x >= width)
            {
                return -1;
            }
            int i = (y * width + x) * 4;
            int luma = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
            if (luma > 128)
            {
                value |= 1 << k;
            }
        }
        return value;
    }
}

/// <summary>The pack's demo videos: upright and sideways phone-like ones, with and without sound.</summary>
public sealed class DemoVideoItem(DemoVideo video, IVideoMaker maker) : IDemoItem
{
    public static readonly DemoVideo Portrait = new("city-portrait", 540, 960, "30", 8, WithSound: true, RotationTag: false);
    public static readonly DemoVideo Landscape = new("beach-landscape", 960, 540, "30", 8, WithSound: true, RotationTag: false);
    public static readonly DemoVideo Phone = new("phone-rotated", 360, 640, "30000/1001", 10, WithSound: true, RotationTag: true);
    public static readonly DemoVideo Silent = new("silent-square", 540, 540, "30", 6, WithSound: false, RotationTag: false);

    public static IReadOnlyList<DemoVideo> All => [Portrait, Landscape, Phone, Silent];

    public DemoVideo Video => video;

    public string Name => video.Name;

    public string Version => string.Create(CultureInfo.InvariantCulture, $"1:{video.Width}x{video.Height}@{video.FrameRate}:{video.Seconds}:{video.WithSound}:{video.RotationTag}");

    public void Build(string folder)
    {
        string outPath = Path.Combine(folder, video.FileName);
        string temporary = Path.Combine(folder, "." + video.Name + ".part.mp4");
        maker.Make(video.FfmpegRuns(temporary, outPath), outPath, temporary);
    }
}
