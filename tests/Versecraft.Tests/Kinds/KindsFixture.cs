using System.Numerics;
using StbImageWriteSharp;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Tests.Export;
using Versecraft.Tests.Lyrics;
using Versecraft.Tests.Slideshow;
using Versecraft.Tests.VideoEdit;

namespace Versecraft.Tests.Kinds;

/// <summary>
/// The real preview and export scenes with songs, pictures, videos and bundles made in a temporary folder, and each
/// content kind started the way the host starts it, waited for until it plays.
/// </summary>
internal sealed class KindsFixture : IDisposable
{
    public KindsFixture()
    {
        ModuleComponents.RegisterDefaults();
        Export = new ExportFixture();
        Host.Engine.Services.Add<IVideoBackend>(Videos);
        Host.Engine.Services.Add<IAudioClipDecoder>(new FakeSongDecoder());
        Project.androidVertion = 33;
        Video = Videos.Add("clip", 96, 54, 30, 10);
    }

    public ExportFixture Export { get; }

    public FakeVideoBackend Videos { get; } = new();

    public LyricsFiles Files { get; } = new();

    public Testing.HeadlessHost Host => Export.Host;

    public ExportController Project => Export.Project;

    /// <summary>The test video: 10 s at 30 fps.</summary>
    public string Video { get; }

    private static LoadTemplate Loader => LoadTemplate.instance!;

    // ----- Starting each kind -----

    /// <summary>A lyrics project of a 20-second song (or <paramref name="seconds"/>) over the "Neon" template, playing.</summary>
    public void Lyrics(double seconds = 20)
    {
        string song = Files.Song($"song{seconds}.mp3", seconds);
        string lyrics = Files.Lyrics("song.json", ("one", "2"), ("two", "12"));
        string bundle = Files.Template("Neon", new Vector2(500, 120), Vector3.Zero);
        Host.Send("LoadTemplate", "LoadAssetBundleWithSongBundleLyricAndTemplate",
            string.Join("?", song, lyrics, bundle, Path.GetFileNameWithoutExtension(bundle)));
        WaitForLyrics();
    }

    /// <summary>One picture behind the lyrics, in the default filter.</summary>
    public void Pictures()
    {
        string picture = Picture("behind.png", 64, 48);
        Host.Send("LyricsImageManager", "LoadImageToLyrics", JsonMapper.ToJson(new TransitionData
        {
            cropImagePath = [picture],
            orignalImagePath = [picture],
            videoSize = Project.CurrentSelectedSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            manageFlag = "0",
        }));
        Host.Step();
        Host.StepUntil(() => LyricsImageManager.instance!.currentFilter is { IsDestroyed: false } && !Loader.IsDataLoading, 600, "the picture behind the lyrics");
        WaitForLyrics();
    }

    /// <summary>The test video's first 4 s behind the lyrics.</summary>
    public void VideoBehind()
    {
        Host.HostApp.Clear();
        Host.Send("SelectVideo", "LoadVideoToLyrics", VideoEditFixture.Triple(Video, 0, 4000));
        Host.StepUntil(() => Host.HostApp.Names.Contains("EnableFooter") && VCR.instance?.PlayingPlayer is { IsOpen: true }, 600, "the video behind the lyrics");
        WaitForLyrics();
    }

    /// <summary>The "Aurora Drift" live wallpaper behind the lyrics.</summary>
    public void Wallpaper()
    {
        string path = Written(WallpaperTemplates.AuroraName, WallpaperTemplates.AuroraDrift);
        Host.HostApp.Clear();
        Host.Send("SelectWallPaper", "WallPaperData", path + "?" + WallpaperTemplates.AuroraName);
        Host.StepUntil(() => Host.HostApp.Names.Contains("EnableFooter"), 300, "the wallpaper");
        Host.Step(2);
    }

    /// <summary>A slideshow of three pictures through "Soft Slide".</summary>
    public void Slideshow()
    {
        string transition = Written(TransitionTemplates.SoftSlideName, TransitionTemplates.SoftSlide);
        string[] pictures = Enumerable.Range(0, 3).Select(i => Picture($"slide{i}.png", 64, 48, (byte)(40 * (i + 1)))).ToArray();
        Host.Send("LoadTemplate", "LoadSlideShowData", SlideshowFixture.Request(pictures, Files.Song("slides.mp3", 20), transition));
        Host.Step();
        Host.StepUntil(() => Loader.IsLoadedAllSlideshowData && !Loader.IsDataLoading, 900, "the slideshow to start");
        Host.Step(2);
    }

    /// <summary>An audio story of the "Paper Diary" template over a picture, in the default filter (five fields), its song 20 s long (or <paramref name="seconds"/>).</summary>
    public void Story(double seconds = 20)
    {
        string template = Written(AudioStoryTemplates.TypedName, AudioStoryTemplates.PaperDiary);
        Host.Send("AudioStory", "AudioStoryData", string.Join("?", template, Files.Song($"story{seconds}.mp3", seconds),
            Files.Lyrics("story.json", ("first", "1"), ("second", "4")), Picture("story.png", 30, 40), "Night Drive"));
        Host.Step();
        Host.StepUntil(() => AudioStory.instance is { _CurrentTemplete: { IsDestroyed: false }, _PictureLoading: false } && !Loader.IsDataLoading
            && SelectMusic.instance!._AudioSource_LYRICS!.IsPlaying, 900, "the story to play");
        Host.Step(2);
    }

    /// <summary>The test video edited with its trim 1 s to 5 s.</summary>
    public void VideoEdit()
    {
        Host.HostApp.Clear();
        Host.Send("SelectVideo", "VideoEditingData", JsonMapper.ToJson(new Video_EditingData { VideoPath = VideoEditFixture.Triple(Video, 1000, 5000) }));
        Host.StepUntil(() => Host.HostApp.Names.Contains("EnableFooter"), 600, "the edited video");
        Host.Step(2);
    }

    /// <summary>The "Film Frame" video template over the test video.</summary>
    public void Template()
    {
        string path = Written(VideoTemplates.FilmName, VideoTemplates.FilmFrame);
        Host.Send("SelectVideo", "LoadVideoTemplete", JsonMapper.ToJson(new Video_TempleteData { VideoPath = Video + "?1000?9000", VideoTemplete = path }));
        Host.Step();
        Host.StepUntil(() => !SelectVideo.instance!.templeteLoading && SelectVideo.instance.LiveVideoTextures > 0, 600, "the video template");
        Host.Step(2);
    }

    /// <summary>The "Wedding Hearts" particle effect over what plays.</summary>
    public void Particles()
    {
        string path = Written(ParticleTemplates.WeddingName, ParticleTemplates.WeddingHearts);
        Host.Send("ParticleEffects", "LoadParticleNow", path);
        Host.Step();
        Host.StepUntil(() => ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: not null }, 300, "the particle effect");
        Host.Step();
    }

    /// <summary>
    /// Starts a kind by its name ("pictures", "video", "wallpaper", "particles", "slideshow", "story", "video edit",
    /// "template"), or runs "ClearImagesAndVideo", "OnBackToStopAudio" or "Back".
    /// </summary>
    public void Start(string kind)
    {
        Action start = kind switch
        {
            "pictures" => Pictures,
            "video" => VideoBehind,
            "wallpaper" => Wallpaper,
            "particles" => Particles,
            "slideshow" => Slideshow,
            "story" => () => Story(),
            "video edit" => VideoEdit,
            "template" => Template,
            "Back" => Back,
            "ClearImagesAndVideo" or "OnBackToStopAudio" => () =>
            {
                Host.SendAndStep("SettingController", kind, string.Empty);
                Host.Step(2);
            },
            _ => throw new ArgumentException($"No kind named \"{kind}\"", nameof(kind)),
        };
        start();
    }

    /// <summary>Loads the export scene and steps until the recording runs, then <paramref name="frames"/> frames more.</summary>
    public ApplyExportSettings ExportStarted(int frames = 3)
    {
        Host.Engine.Scenes.Load(Scenes.ExportScreenBuilder.SceneName);
        Host.Step();
        Host.StepUntil(() => VorelTuno.ReplayCam.instance is { IsRecording: true } || Export.ActiveScene != Scenes.ExportScreenBuilder.SceneName, 300, "recording start");
        Host.Step(frames);
        return ApplyExportSettings.instance!;
    }

    /// <summary>Back from the export to the preview, as after a finished export.</summary>
    public void BackFromExport()
    {
        Project.IsExport = false;
        Project.IsBackFromRecord = true;
        Host.Engine.Scenes.Load(Scenes.PreviewScreenBuilder.SceneName);
        Host.Step(3);
    }

    /// <summary>Back on the device: the back key, and the host's answer to "backToMain".</summary>
    public void Back()
    {
        Host.HostApp.Clear();
        SettingController.instance!.OnBackClick();
        if (Host.HostApp.Names.Contains("backToMain"))
        {
            Host.SendAndStep("SettingController", "OnBackToStopAudio", string.Empty);
        }
        Host.Step(2);
    }

    public void WaitForLyrics()
    {
        Host.Step();
        Host.StepUntil(() => !Loader.IsDataLoading && !Loader.isLyricsLoading, 900, "the lyrics load to end");
        Host.Step(2);
    }

    /// <summary>The bundle "NAME.bundle", written once from <paramref name="make"/>.</summary>
    public string Written(string name, Func<Versecraft.Content.Authoring.BundleBuilder> make)
    {
        string path = Files.PathOf(name + ".bundle");
        if (!File.Exists(path))
        {
            make().Write(path);
        }
        return path;
    }

    /// <summary>A PNG of one colour.</summary>
    public string Picture(string name, int width, int height, byte red = 200)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (red, 40, 90);
        }
        string path = Files.PathOf(name);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        return path;
    }

    public void Dispose()
    {
        Export.Dispose();
        Files.Dispose();
    }
}
