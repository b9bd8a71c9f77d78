using StbImageWriteSharp;
using Versecraft.Content.Templates;
using Versecraft.Tests.Lyrics;

namespace Versecraft.Tests.Slideshow;

/// <summary>The real preview scene (fake song decoder, toast log) with pictures and the demo transitions written into a temporary folder.</summary>
internal sealed class SlideshowFixture : IDisposable
{
    public SlideshowFixture(int aspect = Aspects.Portrait)
    {
        Lyrics = new LyricsLoadFixture(aspect);
    }

    public LyricsLoadFixture Lyrics { get; }

    public Testing.HeadlessHost Host => Lyrics.Host;

    public LyricsFiles Files => Lyrics.Files;

    public List<string> Toasts => Lyrics.ToastLog.Shown;

    public static LoadTemplate Loader => LoadTemplate.instance!;

    public static SelectImage Images => SelectImage.instance!;

    public static SlideManager Slides => SlideManager.instance!;

    public static ExportController Project => ExportController.instance!;

    public static SettingController Settings => SettingController.instance!;

    /// <summary>A PNG of one colour; its red channel tells the pictures apart.</summary>
    public string Picture(string name, int width, int height, byte red = 200)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = red;
            rgb[i + 1] = 40;
            rgb[i + 2] = 90;
        }
        string path = Files.PathOf(name);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        return path;
    }

    /// <summary>Pictures p0.png, p1.png, ... with red 10, 20, 30, ...</summary>
    public string[] Pictures(int count, int width = 64, int height = 48) =>
        Enumerable.Range(0, count).Select(i => Picture($"p{i}.png", width, height, (byte)(10 * (i + 1)))).ToArray();

    /// <summary>A demo transition bundle written as "NAME.bundle".</summary>
    public string Transition(string name = TransitionTemplates.SoftSlideName)
    {
        string path = Files.PathOf(name + ".bundle");
        if (!File.Exists(path))
        {
            var bundle = name == TransitionTemplates.ZoomFadeName ? TransitionTemplates.ZoomFade() : TransitionTemplates.SoftSlide();
            bundle.Write(path);
        }
        return path;
    }

    public static string Request(string[] pictures, string song, string transition, string aspect = "0") => Engine.JsonMapper.ToJson(new SlideShowUserData
    {
        imagesPath = pictures,
        SongPath = song,
        videoSize = aspect,
        SlideShowBundlePath = transition,
        PrefabName = Path.GetFileNameWithoutExtension(transition),
    });

    /// <summary>Loads a slideshow and steps until it runs.</summary>
    public void Load(string[] pictures, double songSeconds = 60, string aspect = "0", string? transition = null)
    {
        Host.Send("LoadTemplate", "LoadSlideShowData", Request(pictures, Files.Song("song.mp3", songSeconds), transition ?? Transition(), aspect));
        WaitForSlideshow();
    }

    public void WaitForSlideshow()
    {
        Host.Step();
        Host.StepUntil(() => Loader.IsLoadedAllSlideshowData && !Loader.IsDataLoading, 900, "the slideshow to start");
    }

    /// <summary>The layout of the placed transition for an aspect.</summary>
    public static Engine.SceneObject Layout(int aspect) => Settings.CurrentTemplate!.GetComponent<SlideShowData>()!.LayoutOf(aspect)!;

    /// <summary>The red channel of the picture each slide group shows now (-1 for none).</summary>
    public static int RedOf(Engine.UI.Image image) => image.Sprite?.Texture.GetPixel(0, 0) is { } c ? (int)MathF.Round(c.R * 255) : -1;

    public void Dispose() => Lyrics.Dispose();
}
