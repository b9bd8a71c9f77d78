using Versecraft.Desktop.Hosting;
using Versecraft.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

public sealed class BatchExportTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Aspects.Portrait, 720, 33, 720, 1280)]
    [InlineData(Aspects.Portrait, 720, 23, 720, 1280)]
    [InlineData(Aspects.Landscape, 480, 33, 854, 480)]
    [InlineData(Aspects.Square, 1080, 33, 1080, 1080)]
    public void HandMadeLyrics_ExportsTheFrameSize_At30Fps_WithTheSong(int aspect, int quality, int api, int width, int height)
    {
        using var project = new HandMadeProject();
        string mp4 = project.Out($"out-{aspect}-{quality}-{api}.mp4");
        var outcome = ExportRun.Export(new ExportRequest(null, mp4)
        {
            Quality = quality,
            ApiLevel = api,
            Prepare = engine => project.Prepare(engine, aspect),
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.Equal(PreviewScreenBuilder.SceneName, outcome.SceneAfter);
        var probe = Media.Probe(mp4);
        var video = Media.Stream(probe, "video");
        var audio = Media.Stream(probe, "audio");
        Assert.Equal(("h264", width, height, "30/1"), (video.GetProperty("codec_name").GetString(), video.GetProperty("width").GetInt32(),
            video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
        double audioSeconds = Media.Seconds(audio), videoSeconds = Media.Seconds(video);
        output.WriteLine($"audio {audioSeconds:0.000} s, video {videoSeconds:0.000} s, song {project.Seconds} s, {outcome.RealtimeFactor:0.0}x");
        Assert.InRange(audioSeconds, project.Seconds - 1 / 30.0, project.Seconds + 1 / 30.0);
        Assert.InRange(videoSeconds, project.Seconds - 1 / 30.0, project.Seconds + 1 / 30.0);

        // The lyric line changes at one second: the lyrics area differs between half a second and two seconds.
        var before = Media.Frame(mp4, 0.5, project.Out("before.png"));
        var after = Media.Frame(mp4, 2.0, project.Out("after.png"));
        Assert.Equal(width * height * 3, before.Length);
        int changed = 0;
        int top = height / 4, bottom = height * 3 / 4;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                if (Math.Abs(before[i] - after[i]) + Math.Abs(before[i + 1] - after[i + 1]) + Math.Abs(before[i + 2] - after[i + 2]) > 90)
                {
                    changed++;
                }
            }
        }
        Assert.True(changed > width * 2, $"only {changed} pixels of the lyrics area changed");
        Assert.Empty(Directory.GetFiles(Path.Combine(project.Root, "data", "versecraft"), "*.mp4", SearchOption.AllDirectories));
    }
}
