using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Rendering;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The host's cropping of pictures for the pictures behind the lyrics: each picture is cut from its centre to the
/// aspect's shape and written into the module's data folder ("crops"), then the module gets the cropped copies. It
/// answers the module's <c>AskForCrop</c> with the cropped copies for the asked aspect, added to that aspect.
/// </summary>
public sealed class PictureCrops
{
    /// <summary>The longer side of a cropped copy.</summary>
    public const int MaxSide = 1280;

    private readonly DesktopHostApp _host;
    private readonly EngineHost _engine;
    private readonly string _folder;

    public PictureCrops(DesktopHostApp host, EngineHost engine, string dataFolder)
    {
        _host = host;
        _engine = engine;
        _folder = Path.Combine(dataFolder, "crops");
    }

    /// <summary>The transition and filter of the last pictures sent; a crop for another aspect uses them again.</summary>
    public string TransitionPath { get; set; } = string.Empty;

    public string FilterPath { get; set; } = string.Empty;

    private IDisposable? _registration;

    /// <summary>Takes the call back from the desktop host.</summary>
    public void Unregister()
    {
        _registration?.Dispose();
        _registration = null;
    }

    public PictureCrops Register()
    {
        _registration = _host.On("AskForCrop", args =>
        {
            string aspect = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
            string joined = args.Length > 1 ? args[1]?.ToString() ?? "" : "";
            var originals = joined.Split('?', StringSplitOptions.RemoveEmptyEntries);
            Start(originals, aspect, "1");
        });
        return this;
    }

    /// <summary>Crops the pictures for an aspect off the main thread and puts them behind the lyrics (a new selection).</summary>
    public void PutBehindLyrics(IReadOnlyList<string> originals, string aspect) => Start(originals, aspect, "0");

    /// <summary>Crops as the engine's background work; the module gets the copies on the main thread.</summary>
    private void Start(IReadOnlyList<string> originals, string aspect, string manageFlag) =>
        _engine.Work.Run("crop pictures", () =>
        {
            try
            {
                return Request(originals, aspect, manageFlag);
            }
            catch (Exception ex)
            {
                // What went wrong goes to the log and a toast, never lost.
                _host.Note("Cropping failed: " + ex.Message);
                _host.ShowShortToast("The pictures could not be cropped: " + ex.Message);
                return null;
            }
        }, json =>
        {
            if (json is not null)
            {
                _engine.Messages.Send("LyricsImageManager", "LoadImageToLyrics", json);
            }
        });

    /// <summary>Crops the pictures and gives the request that puts them behind the lyrics (null when none could be cropped).</summary>
    private string? Request(IReadOnlyList<string> originals, string aspect, string manageFlag)
    {
        if (!Aspects.TryParse(aspect, out int a))
        {
            _host.Note($"AskForCrop: \"{aspect}\" is not an aspect");
            return null;
        }
        var cropped = new List<string>();
        var kept = new List<string>();
        foreach (var original in originals)
        {
            try
            {
                cropped.Add(Crop(original, a));
                kept.Add(original);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _host.ShowShortToast($"Cannot crop the picture {Path.GetFileName(original)}: {ex.Message}");
            }
        }
        if (cropped.Count == 0)
        {
            return null;
        }
        var request = new TransitionData
        {
            cropImagePath = cropped.ToArray(),
            orignalImagePath = kept.ToArray(),
            videoSize = aspect,
            manageFlag = manageFlag,
            SlideShowBundlePath = TransitionPath,
            PrefabName = Path.GetFileNameWithoutExtension(TransitionPath),
            FilterBundlePath = cropped.Count == 1 ? FilterPath : string.Empty,
        };
        _host.Note($"Cropped {cropped.Count} picture(s) for {Aspects.Names[a]}");
        return JsonMapper.ToJson(request);
    }

    /// <summary>Writes the centre of a picture in the aspect's shape as a JPEG and returns its path (made once per picture and aspect).</summary>
    public string Crop(string original, int aspect)
    {
        Directory.CreateDirectory(_folder);
        string key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(original) + "|" + File.GetLastWriteTimeUtc(original).Ticks)))[..12];
        string path = Path.Combine(_folder, $"{Aspects.Names[aspect].ToLowerInvariant()}-{key}-{Path.GetFileNameWithoutExtension(original)}.jpg");
        if (File.Exists(path))
        {
            return path;
        }
        if (!PhotoDecoder.TryDecode(File.ReadAllBytes(original), Path.GetFileName(original), MaxSide, out var texture, out string? error))
        {
            throw new InvalidDataException(error ?? "not a picture");
        }
        var (w, h, rgba) = CentreCrop(texture.Width, texture.Height, texture.Pixels, aspect);
        if (Math.Max(w, h) > MaxSide)
        {
            float scale = (float)MaxSide / Math.Max(w, h);
            int dw = Math.Max(1, (int)MathF.Round(w * scale)), dh = Math.Max(1, (int)MathF.Round(h * scale));
            rgba = ImageDecoder.Shrink(rgba, w, h, dw, dh);
            (w, h) = (dw, dh);
        }
        TemporaryFiles.WriteBeside(path, stream => new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream, 92));
        return path;
    }

    /// <summary>The largest centred part of an RGBA picture that has the aspect's shape (9:16, 16:9 or 1:1).</summary>
    public static (int Width, int Height, byte[] Rgba) CentreCrop(int width, int height, byte[] rgba, int aspect)
    {
        var (fw, fh) = Aspects.FrameSize(aspect, 720);
        int cw = width, ch = (int)Math.Round((double)width * fh / fw);
        if (ch > height)
        {
            ch = height;
            cw = (int)Math.Round((double)height * fw / fh);
        }
        cw = Math.Clamp(cw, 1, width);
        ch = Math.Clamp(ch, 1, height);
        int x0 = (width - cw) / 2, y0 = (height - ch) / 2;
        var result = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
        {
            Buffer.BlockCopy(rgba, ((y0 + y) * width + x0) * 4, result, y * cw * 4, cw * 4);
        }
        return (cw, ch, result);
    }
}
