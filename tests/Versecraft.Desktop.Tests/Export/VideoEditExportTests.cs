/*
 * Exports edited videos and measures the results against their sources. Most tests write a script
 * of messages that loads a trimmed video and sets its options, run it through ExportRun, then
 * probe the file. Pictures are checked by the frame codes read back from the output or by PSNR
 * against the preview, sound by the frequency and amplitude of test tones. Template tests share a
 * bundle and a script builder. A trim is written behind the video's path as start and end in
 * milliseconds, parted by question marks.
 */
using System.Globalization;
using System.Security.Cryptography;
using Versecraft.Content.Authoring;
using Versecraft.Content.Demo.Videos;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// Edited videos exported from the demo pack's phone video: stored sideways with a rotation tag, 29.97 fps, with a
/// frame code burned into its top edge, read back from every frame of the output.
/// </summary>
public sealed class VideoEditExportTests(DemoContentFolders folders, ITestOutputHelper output) : IClassFixture<DemoContentFolders>
{
    /// <summary>
    /// The NTSC rate, about 29.97 fps, slightly slower than the 30 fps of the exports. Over a long
    /// enough span some source frames therefore show twice in the output.
    /// </summary>
    private const double SourceFps = 30000 / 1001.0;

    private string PhoneVideo() => DemoVideoFile(DemoVideoItem.Phone);

    /// <summary>
    /// Single throws when the file is missing or found twice, so a wrong content folder shows at
    /// once.
    /// </summary>
    private string DemoVideoFile(DemoVideo video) => Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content", "videos"),
        video.FileName, SearchOption.AllDirectories).Single();

    /// <summary>
    /// The number of the source frame on show at a time: 1000 ms gives 29.97 and so frame 29, 9000
    /// ms gives 269.73 and so frame 269. The small addition keeps a time that falls exactly on a
    /// frame, such as 1001 ms for frame 30, from rounding down to the one before.
    /// </summary>
    private static int SourceFrameAt(double ms) => (int)Math.Floor(ms / 1000 * SourceFps + 1e-6);

    /// <summary>
    /// The script loads the video trimmed to 1 to 5 s, waits until the footer is enabled, picks the
    /// aspect and stretches the picture over the frame. Stretching keeps the top edge with its
    /// frame code in view whatever the aspect.
    /// </summary>
    [Theory]
    [InlineData(Aspects.Portrait, 720, 720, 1280)]
    [InlineData(Aspects.Landscape, 480, 854, 480)]
    [InlineData(Aspects.Square, 720, 720, 720)]
    public void TheRotatedPhoneVideo_ExportsUpright_TrimmedAndStretched_WithEveryFrameInOrder(int aspect, int quality, int width, int height)
    {
        string script = folders.Out($"edit-{aspect}-{quality}.jsonl");
        string data = JsonMapper.ToJson(new Video_EditingData { VideoPath = PhoneVideo() + "?1000?5000" });
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectVideo.VideoEditingData", ["arg"] = data }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            $$"""{"send": "VideoSizeSelector.PreviewLoader", "arg": "{{aspect.ToString(CultureInfo.InvariantCulture)}}"}""",
            """{"wait": 0.5}""",
            """{"send": "SelectVideo.Stretch", "arg": ""}""",
        ]);
        string mp4 = folders.Out($"edit-{aspect}-{quality}.mp4");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = quality }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        var probe = Media.Probe(mp4);
        var video = Media.Stream(probe, "video");
        Assert.Equal((width, height, "30/1"), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
        // The video keeps its own sound (API 33): recorded into the file along the picture.
        Assert.InRange(Media.Seconds(Media.Stream(probe, "audio")), 4 - 0.1, 4 + 0.1);
        // Only the strip at the top that holds the code is read, scaled to the height of this
        // export.
        var codes = Media.FrameCodes(mp4, width, height, 0, 0, width, (int)(height * DemoVideo.CodeBand));
        output.WriteLine(string.Join(' ', codes));
        Assert.InRange(codes.Count, 4 * 30 - 1, 4 * 30 + 1);
        // Upright: the code band is at the top. Frame n of the output is the source's frame of its time.
        for (int n = 0; n < codes.Count; n++)
        {
            // Output frame n shows the source at 1000 ms plus n thirtieths of a second. Frame 60
            // is at 3000 ms, which is source frame 89, and one frame either way is accepted.
            Assert.InRange(codes[n], SourceFrameAt(1000 + n * 1000 / 30.0) - 1, SourceFrameAt(1000 + n * 1000 / 30.0) + 1);
        }
        // Equal neighbours are allowed because the 30 fps output may repeat a frame of the slower
        // source. A smaller code after a larger one would mean that frames were swapped.
        Assert.True(codes.Zip(codes.Skip(1)).All(p => p.Second >= p.First), "frames in order");
    }

    [Fact]
    public void TheVideoEditExample_IsFilled_AndItsLengthIsTheTrimChangedByItsSlowAndFastSpans()
    {
        string mp4 = folders.Out("video-edit.mp4");
        string script = Path.Combine(Path.GetDirectoryName(folders.Script)!, "video-edit.jsonl");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4), new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        // The export uses the default quality here, and the strip read is the top tenth of a 720
        // by 1280 picture.
        var codes = Media.FrameCodes(mp4, 720, 1280, 0, 0, 720, 128);
        output.WriteLine($"{outcome.ContentSeconds:0.000} s: " + string.Join(' ', codes));
        // 8 s trimmed, about +1.5 s slow (3 s held at half speed) and about -1 s fast (1 s held at double speed).
        Assert.InRange(codes.Count / 30.0, outcome.ContentSeconds - 0.05, outcome.ContentSeconds + 0.05);
        // 8 s plus 1.5 s minus 1 s gives 8.5 s, with 0.3 s of room on either side.
        Assert.InRange(outcome.ContentSeconds, 8.2, 8.8);
        Assert.Equal(SourceFrameAt(1000), codes[0]);
        // The trim ends at 9 s, which is source frame 269, so the last code must lie between 267
        // and 269.
        Assert.InRange(codes[^1], SourceFrameAt(9000) - 2, SourceFrameAt(9000));
        // The step between neighbouring codes tells the speed: mostly 1 at normal speed, 0 and 1
        // in turn at half speed, and 2 at double speed.
        var steps = codes.Zip(codes.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.InRange(s, 0, 2));
        // Three seconds at half speed are 90 output frames, of which about 45 repeat the one
        // before. The limit of 30 leaves room for spans that come out a little shorter.
        Assert.True(steps.Count(s => s == 0) > 30, "a slow span shows frames twice");
        // One second at double speed is 30 output frames with steps of about 2, so more than 20 of
        // them are expected.
        Assert.True(steps.Count(s => s == 2) > 20, "a fast span skips every other frame");
    }
    [Fact]
    public void AFittedVideo_ExportsTheFrameItsPreviewShows_BackdropAndAll()
    {
        // Still bars, wider than the portrait frame: above and below the fitted picture its dimmed backdrop shows.
        string clip = Media.Make(folders.Out("bars-640x360.mp4"), "-f", "lavfi", "-i", "smptebars=size=640x360:rate=30", "-t", "3",
            "-c:v", "libx264", "-pix_fmt", "yuv420p");
        string script = folders.Out("fitted.jsonl");
        string data = JsonMapper.ToJson(new Video_EditingData { VideoPath = clip + "?0?3000" });
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectVideo.VideoEditingData", ["arg"] = data }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            """{"send": "VideoSizeSelector.PreviewLoader", "arg": "0"}""",
            """{"wait": 0.5}""",
            """{"send": "SelectVideo.FitToScreen", "arg": ""}""",
            """{"wait": 0.5}""",
        ]);
        (byte[] Pixels, int Width, int Height)? preview = null, exported = null;
        // Counts the frames drawn while recording. The test for recording comes first in the
        // condition below, so frames drawn before the recording starts don't count.
        int recorded = 0;
        var outcome = ExportRun.Export(new ExportRequest(script, folders.Out("fitted.mp4"))
        {
            Prepare = engine => preview = Composed(engine, Projector.instance!.TextureOf(Aspects.Portrait)!),
            EveryFrame = engine =>
            {
                // The thirtieth recorded frame is about one second in. As the bars stand still, it
                // needn't match the preview's moment in time.
                if (VorelTuno.ReplayCam.instance is { IsRecording: true } && ++recorded == 30)
                {
                    // The active camera with the greatest depth draws last, so its target holds
                    // the finished picture.
                    var top = Engine.Rendering.RenderRegistry.Of(engine).Cameras.Where(c => c.IsActiveAndEnabled).MaxBy(c => c.Depth)!;
                    exported = Composed(engine, top.TargetTexture!);
                }
            },
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.NotNull(preview);
        Assert.NotNull(exported);
        double psnr = Psnr(preview.Value, exported.Value);
        output.WriteLine($"preview {preview.Value.Width}x{preview.Value.Height}, export {exported.Value.Width}x{exported.Value.Height}: PSNR {psnr:0.0} dB");
        // 35 dB is a root mean square error of about 4.5 levels out of 255. It allows for the two
        // pictures being sampled at different sizes, but not for a missing or differently dimmed
        // backdrop.
        Assert.True(psnr >= 35, $"PSNR {psnr:0.0} dB between the preview and the export");
    }

    /// <summary>
    /// The source carries a steady 1000 Hz tone. Slowing it to half speed by plain resampling would
    /// drop the tone to 500 Hz, far outside the accepted 950 to 1050 Hz.
    /// </summary>
    [Fact]
    public void ASlowSpan_KeepsTheVideosOwnSoundAtItsPitch()
    {
        string clip = Media.Make(folders.Out("tone-1k.mp4"), "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30:duration=6",
            "-f", "lavfi", "-i", "sine=frequency=1000:duration=6:sample_rate=48000", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "192k");
        string script = folders.Out("slow-tone.jsonl");
        string data = JsonMapper.ToJson(new Video_EditingData { VideoPath = clip + "?0?5000" });
        // The waits decide where the slow span lies: after about 1 s of playing the speed is set
        // to one half, it is held for 2 s, then released.
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectVideo.VideoEditingData", ["arg"] = data }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            """{"send": "SelectVideo.MotionApplyOnLongClick", "arg": "true"}""",
            """{"wait": 1}""",
            """{"send": "TimeLineManager.SlowFastMotion", "arg": "0.5"}""",
            """{"send": "TimeLineManager.SlowFastMotionGenerate", "arg": ""}""",
            """{"wait": 2}""",
            """{"send": "TimeLineManager.MotionClickUp", "arg": ""}""",
        ]);
        string mp4 = folders.Out("slow-tone.mp4");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = 480 }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        // 5 s, with about one second held at half speed: about 6 s, the slow part from about 1 s to 3 s of the output.
        Assert.InRange(outcome.ContentSeconds, 5.8, 6.2);
        // The three listening windows keep clear of the edges of the span: 0.2 to 0.8 s before it,
        // 1.5 to 2.5 s inside it and 4 to 5 s after it.
        double before = Media.ToneFrequency(Media.Sound(mp4, 0.2, 0.6));
        double slow = Media.ToneFrequency(Media.Sound(mp4, 1.5, 1));
        double after = Media.ToneFrequency(Media.Sound(mp4, 4, 1));
        output.WriteLine($"tone before {before:0} Hz, in the slow span {slow:0} Hz, after {after:0} Hz");
        Assert.All(new[] { before, slow, after }, f => Assert.InRange(f, 950, 1050));
    }

    /// <summary>
    /// The video's sound is a 1000 Hz tone and the song a 440 Hz tone, so each can be measured by
    /// itself in the mixed result.
    /// </summary>
    [Fact]
    public void TheVideosOwnSound_AndASong_AreRecordedTogether_AtTheirVolumes_FadedInAndOut()
    {
        string clip = Media.Make(folders.Out("own-1k.mp4"), "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30:duration=6",
            "-f", "lavfi", "-i", "sine=frequency=1000:duration=6:sample_rate=48000", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "192k");
        // The song is 20 s long, far more than the 5 s of video, so the video's length must decide
        // where the export and its fade-out end.
        string song = Media.Make(folders.Out("song-440.wav"), "-f", "lavfi", "-i", "sine=frequency=440:duration=20:sample_rate=48000");
        string script = folders.Out("own-and-song.jsonl");
        string data = JsonMapper.ToJson(new Video_EditingData { VideoPath = clip + "?0?5000" });
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectVideo.VideoEditingData", ["arg"] = data }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            """{"send": "SelectMusic.KeepVideoSound", "arg": "true"}""",
            """{"send": "SelectMusic.SetSoundVolumes", "arg": "0.5?1"}""",
            """{"send": "SelectMusic.SetSoundFades", "arg": "1?1.5"}""",
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectMusic.LoadVideoEditMusic", ["arg"] = song }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            """{"wait": 0.5}""",
        ]);
        string mp4 = folders.Out("own-and-song.mp4");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = 480 }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        // The two fades lie inside the 5 s and don't lengthen the result.
        Assert.InRange(outcome.ContentSeconds, 4.9, 5.1);
        // Both tones are made at 1/8 of full scale and played on both channels, which the mono read-back adds at −3 dB
        // each: the song at volume 1, the video's own sound at 0.5.
        double songFull = 0.125 * Math.Sqrt(2), ownFull = songFull * 0.5;
        // The second from 2 to 3 s lies after the fade-in, which ends at 1 s, and before the
        // fade-out, which starts at 3.5 s, so both sounds are at their full volume. The expected
        // amplitudes are about 0.177 for the song and 0.088 for the video's own.
        var middle = Media.Sound(mp4, 2, 1);
        double own = Amplitude(middle, 1000), tune = Amplitude(middle, 440);
        output.WriteLine($"middle: own sound {own:0.0000}, song {tune:0.0000}");
        Assert.InRange(tune, songFull * 0.93, songFull * 1.07);
        Assert.InRange(own, ownFull * 0.93, ownFull * 1.07);
        // A linear fade in over 1 s and out over the last 1.5 s, of both.
        foreach (var (at, gain) in new[] { (0.25, 0.25), (0.5, 0.5), (0.75, 0.75), (4.0, 2 / 3.0), (4.5, 1 / 3.0) })
        {
            // A window of 0.1 s centred on the moment, in which a linear fade averages to its
            // value at the centre. At 48 kHz it holds 44 whole cycles of the song's tone and 100
            // of the video's, so neither tone leaks into the other's measurement. At 4 s the
            // fade-out has 1 of its 1.5 s left, hence two thirds.
            var part = Media.Sound(mp4, at - 0.05, 0.1);
            double t = Amplitude(part, 440) / songFull, o = Amplitude(part, 1000) / ownFull;
            output.WriteLine($"{at:0.00} s: song x{t:0.00}, own sound x{o:0.00}, fade x{gain:0.00}");
            Assert.InRange(t, gain - 0.1, gain + 0.1);
            Assert.InRange(o, gain - 0.1, gain + 0.1);
        }
        // Over the first 0.05 s the fade-in averages only 0.025 of full volume, well below the
        // limit of a tenth.
        Assert.True(Amplitude(Media.Sound(mp4, 0, 0.05), 440) < songFull * 0.1, "the sound starts from silence");
    }

    /// <summary>The amplitude of the part of <paramref name="samples"/> (48 kHz) at <paramref name="frequency"/>.</summary>
    private static double Amplitude(float[] samples, double frequency)
    {
        // The samples are correlated with a cosine and a sine of the frequency, the two parts of a
        // single Fourier term, so the phase of the tone doesn't matter.
        double re = 0, im = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double phase = 2 * Math.PI * frequency * i / 48000;
            re += samples[i] * Math.Cos(phase);
            im += samples[i] * Math.Sin(phase);
        }
        // A tone of amplitude A over N samples gives a correlation of about A times N / 2, so
        // doubling and dividing by N gives A back. The lower bound of 1 makes an empty array
        // return 0 rather than NaN.
        return 2 * Math.Sqrt(re * re + im * im) / Math.Max(1, samples.Length);
    }

    /// <summary>Draws the frame and reads a render texture.</summary>
    private static (byte[] Pixels, int Width, int Height) Composed(EngineHost engine, Engine.Rendering.RenderTexture texture)
    {
        var system = engine.GetSystem<Engine.Rendering.RenderSystem>()!;
        // Rendering first brings the texture up to date with the engine's current state; only then
        // are its pixels read, four bytes each.
        system.Render(engine);
        var pixels = new byte[texture.Width * texture.Height * 4];
        system.Renderer.ReadPixels(texture, pixels);
        return (pixels, texture.Width, texture.Height);
    }

    /// <summary>PSNR over the whole frame of RGB, the larger picture sampled at the smaller one's pixel centres.</summary>
    private static double Psnr((byte[] Pixels, int Width, int Height) a, (byte[] Pixels, int Width, int Height) b)
    {
        // After the swap a is the narrower picture, so the loops visit each of its pixels once and
        // look up a partner in b.
        if (a.Width > b.Width)
        {
            (a, b) = (b, a);
        }
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
        {
            // The half moves to the pixel's centre before scaling. With 480 rows against 720, row
            // 0 maps to 0.75 and so to 0, and row 1 to 2.25 and so to 2. The minimum keeps the
            // index inside the picture.
            int by = Math.Min(b.Height - 1, (int)((y + 0.5) * b.Height / a.Height));
            for (int x = 0; x < a.Width; x++)
            {
                int bx = Math.Min(b.Width - 1, (int)((x + 0.5) * b.Width / a.Width));
                // Red, green and blue only; the fourth byte, alpha, is left out, which is why the
                // mean below divides by three values per pixel.
                for (int c = 0; c < 3; c++)
                {
                    double d = a.Pixels[(y * a.Width + x) * 4 + c] - b.Pixels[(by * b.Width + bx) * 4 + c];
                    sum += d * d;
                }
            }
        }
        double mse = sum / (a.Width * a.Height * 3.0);
        // Equal pictures have no error to divide by, so they count as infinitely good and pass any
        // lower limit.
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>A template whose layouts are one place filling the frame, so the video's frame code can be read in every aspect.</summary>
    private string FullFrameTemplate()
    {
        string path = folders.Out("Full Frame.bundle");
        // The bundle is written once and used again by later tests of the class, as they share the
        // same output folder.
        if (!File.Exists(path))
        {
            var b = new BundleBuilder();
            var root = b.AddObject("Full Frame", ui: true).Stretch();
            var data = root.Add<VideoData>();
            foreach (var aspect in Aspects.Names)
            {
                // The layouts start inactive; the test depends on the template's own code to show
                // the one for the chosen aspect.
                var layout = root.Child(aspect, ui: true).Stretch().SetActive(false);
                var place = layout.Child("Video", ui: true).Stretch().Add<RawImage>().Set("RaycastTarget", false);
                layout.Add<VideoTempleteData>().Set("RawImageList", new object[] { place });
                // Each layout is stored under its aspect's name followed by "Template", so the
                // names in Aspects must match the members of VideoData.
                data.Set(aspect + "Template", layout);
            }
            b.Main = root;
            b.Write(path);
        }
        return path;
    }

    /// <summary>One second of the phone video (1 s .. 2 s) in a template, under three seconds of a demo song.</summary>
    private string TemplateScript(int aspect, string? video = null)
    {
        string song = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content", "songs"), "golden-hour-drive.mp3", SearchOption.AllDirectories).Single();
        string script = folders.Out($"template-{aspect}.jsonl");
        // The video's trim is in milliseconds, the song's in seconds: 1000 to 2000 is one second
        // of picture, 5 to 8 three seconds of song.
        string data = JsonMapper.ToJson(new Video_TempleteData { VideoPath = (video ?? PhoneVideo()) + "?1000?2000", VideoTemplete = FullFrameTemplate(), Song = song + "?5?8" });
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SelectVideo.LoadVideoTemplete", ["arg"] = data }),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
            $$"""{"send": "VideoSizeSelector.PreviewLoader", "arg": "{{aspect.ToString(CultureInfo.InvariantCulture)}}"}""",
            """{"wait": 0.5}""",
        ]);
        return script;
    }

    /// <summary>
    /// Both runs use the same script, so differences can only come from the export itself.
    /// </summary>
    [Fact]
    public void TwoExportsOfOneProject_GiveTheSameFile()
    {
        string script = TemplateScript(Aspects.Portrait);
        string Export(string name)
        {
            var outcome = ExportRun.Export(new ExportRequest(script, folders.Out(name)), new StringWriter());
            Assert.True(outcome.Succeeded, outcome.Error);
            return outcome.OutputPath!;
        }

        string first = Export("twice-1.mp4");
        string second = Export("twice-2.mp4");

        var frames = Media.FrameHashes(first, "v:0");
        // Three seconds of song at 30 fps make 90 frames, give or take one. The check also keeps
        // two empty results from passing as equal.
        Assert.InRange(frames.Length, 89, 91);
        Assert.Equal(frames, Media.FrameHashes(second, "v:0"));
        Assert.Equal(Media.FrameHashes(first, "a:0"), Media.FrameHashes(second, "a:0"));
        // The hash of the whole file covers the container's headers and timing as well. Comparing
        // the streams first shows whether picture or sound is to blame when it fails.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(first))), Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(second))));
    }

    [Theory]
    [InlineData(Aspects.Portrait, 480, 480, 854)]
    [InlineData(Aspects.Landscape, 480, 854, 480)]
    [InlineData(Aspects.Square, 720, 720, 720)]
    public void AVideoInATemplate_ExportsInEveryAspect_ForItsSongsLength_WithTheTrimmedVideoPlayingOverAndOver(int aspect, int quality, int width, int height)
    {
        // A place shows the middle of the video at the video's own proportions: a video of the place's shape keeps its
        // frame code (at the top) in the picture. The portrait one is the rotated phone video.
        var source = aspect switch { Aspects.Landscape => DemoVideoItem.Landscape, Aspects.Square => DemoVideoItem.Silent, _ => DemoVideoItem.Phone };
        // The video is chosen by the aspect, since the frame code has to stay inside the cropped
        // picture to be read.
        string script = TemplateScript(aspect, DemoVideoFile(source));
        string mp4 = folders.Out($"template-{aspect}-{quality}.mp4");

        var outcome = ExportRun.Export(new ExportRequest(script, mp4) { Quality = quality }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        var probe = Media.Probe(mp4);
        var video = Media.Stream(probe, "video");
        Assert.Equal((width, height), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        // The sound lasts as long as the cut of the song, 3 s, and not as long as the one second
        // of video.
        Assert.InRange(Media.Seconds(Media.Stream(probe, "audio")), 3 - 0.1, 3 + 0.1);
        var codes = Media.FrameCodes(mp4, width, height, 0, 0, width, (int)(height * DemoVideo.CodeBand));
        output.WriteLine(string.Join(' ', codes));
        Assert.InRange(codes.Count, 3 * 30 - 1, 3 * 30 + 1);
        // Every frame is one of the trimmed second's, in order within a pass, and the pass starts again twice.
        Assert.All(codes, c => Assert.InRange(c, SourceFrameAt(1000) - 1, SourceFrameAt(2000) + 1));
        // Within a pass the code rises by 0 to 2 a frame. When the video starts again it falls by
        // about 30, from around 59 to around 29, so a step below −20 marks a new pass. One second
        // of video under three of song gives three passes and therefore two such falls.
        var steps = codes.Zip(codes.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(2, steps.Count(s => s < -20));
        Assert.All(steps.Where(s => s >= -20), s => Assert.InRange(s, 0, 2));
        // The last frame must come from the final tenth of the trimmed second, codes 56 to 60,
        // which shows that the third pass runs to its end.
        Assert.InRange(codes[^1], SourceFrameAt(1900), SourceFrameAt(2000) + 1);
    }
}
