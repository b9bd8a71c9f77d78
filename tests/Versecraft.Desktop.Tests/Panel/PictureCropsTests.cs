/*
 * Checks how pictures are cut to the video's shape. CentreCrop is tested alone on raw pixels for
 * its size and starting column. AskForCrop is then run whole: the app call reads picture files,
 * writes cropped copies in the background, and sends their paths as JSON to LyricsImageManager,
 * where the recorder picks them up.
 */
using StbImageWriteSharp;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class PictureCropsTests
{
    /// <summary>
    /// For 4000 by 3000 in portrait the height is kept and the width is 3000 * 9 / 16 = 1687.5,
    /// rounded to 1688; the crop starts at column (4000 - 1688) / 2 = 1156. For 900 by 1600 in
    /// landscape the width is kept and the height is 506.25, cut to 506.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, Aspects.Portrait, 1688, 3000, 1156)]
    [InlineData(4000, 3000, Aspects.Landscape, 4000, 2250, 0)]
    [InlineData(4000, 3000, Aspects.Square, 3000, 3000, 500)]
    [InlineData(900, 1600, Aspects.Portrait, 900, 1600, 0)]
    [InlineData(900, 1600, Aspects.Landscape, 900, 506, 0)]
    public void CentreCrop_TakesTheLargestCentredPartOfTheAspectsShape(int width, int height, int aspect, int cw, int ch, int x0)
    {
        // Each pixel's red channel holds its column (mod 256), so the crop's first pixel tells where it starts.
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = (byte)(i % width);
        }
        var (w, h, crop) = PictureCrops.CentreCrop(width, height, rgba, aspect);
        Assert.Equal((cw, ch), (w, h));
        // Both sides wrap at 256: column 1156 is stored as 132, and the expected 1156 is cast to
        // the same 132.
        Assert.Equal((byte)x0, crop[0]);
    }

    [Fact]
    public void AskForCrop_SendsTheCroppedCopiesForThatAspect_AddedToIt()
    {
        using var host = new HeadlessHost();
        using var sent = host.Engine.Messages.Record();
        var app = new DesktopHostApp();
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-crops-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string picture = Path.Combine(folder, "wide.png");
            using (var stream = File.Create(picture))
            {
                new ImageWriter().WritePng(new byte[320 * 180 * 3], 320, 180, ColorComponents.RedGreenBlue, stream);
            }
            // Register must come before the call below, since it is what makes the app answer
            // AskForCrop.
            new PictureCrops(app, host.Engine, folder) { TransitionPath = "/t/Soft Slide.bundle" }.Register();

            // Paths come joined by "?". The second file does not exist, and the request checked
            // below lists only the first, so a missing picture does not stop the others.
            app.Call("AskForCrop", "0", picture + "?" + Path.Combine(folder, "missing.png"));
            // Background work on the fixed step: cropped at the next frame, the message taken the frame after.
            host.StepUntil(() => sent.Arguments("LyricsImageManager", "LoadImageToLyrics").Count > 0, 5, "the cropped pictures: " + string.Join(" | ", app.LogLines));

            var request = JsonMapper.FromJson<TransitionData>(sent.Arguments("LyricsImageManager", "LoadImageToLyrics")[0]);
            Assert.Equal("0", request.videoSize);
            Assert.Equal("1", request.manageFlag);
            Assert.Equal([picture], request.orignalImagePath);
            Assert.Equal("/t/Soft Slide.bundle", request.SlideShowBundlePath);
            var info = StbImageSharp.ImageInfo.FromStream(File.OpenRead(Assert.Single(request.cropImagePath)));
            // The 320 by 180 picture keeps its height, and 180 * 9 / 16 = 101.25 gives a width of
            // 101.
            Assert.Equal((101, 180), (info!.Value.Width, info.Value.Height));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
