using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class SelectImageTests
{
    [Theory]
    [InlineData(12)]
    [InlineData(3)]
    public void Chain_CountsEveryPictureWithTwoDigits_AndFillsEachBarByItsShare(int count)
    {
        using var f = new SlideshowFixture();
        var pictures = f.Pictures(count);
        f.Host.SendAndStep("LoadTemplate", "LoadSlideShowData", Request(pictures, f.Files.Song("s.mp3", 60), f.Transition()));
        Assert.Equal("", Settings.LoadingDialouge_Portrait!.Text);
        Assert.Equal(0, Settings.ImageLoader_Portrait!.FillAmount);
        var seen = new List<(string Text, float Fill)>();
        f.Host.StepUntil(() =>
        {
            string text = Settings.LoadingDialouge_Portrait!.Text;
            if (text.Length > 0 && (seen.Count == 0 || seen[^1].Text != text))
            {
                seen.Add((text, Settings.ImageLoader_Square!.FillAmount));
            }
            return Images.IsImageLoadingDone;
        }, 900, "the pictures to load");

        var expected = Enumerable.Range(1, count).Select(i => $"{i:00}/{count:00}").ToArray();
        Assert.Equal(expected, seen.Select(s => s.Text));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal((i + 1) / (float)count, seen[i].Fill, 3);
        }
        Assert.Equal(Settings.LoadingDialouge_Portrait!.Text, Settings.LoadingDialouge_Landscape!.Text);
        Assert.Equal(count, Project._Sprites.Count);
    }

    [Fact]
    public void Pictures_ArriveInRequestOrder_WhateverTheirSizes_EachAtLeastATenthOfASecond()
    {
        using var f = new SlideshowFixture();
        string[] pictures = [f.Picture("big.png", 2400, 1600), f.Picture("tiny.png", 8, 8), f.Picture("tall.png", 60, 400)];
        long start = f.Host.FrameIndex;
        f.Load(pictures);

        Assert.Equal(["big.png", "tiny.png", "tall.png"], Project._Sprites.Select(s => s.Name));
        Assert.True(f.Host.FrameIndex - start >= 3 * 3, "three pictures take at least 0.3 s");
        var first = Project._Sprites[0];
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(100f, first.PixelsPerUnit);
        // Kept as large as it must be to cover the largest frame in any aspect: its shorter side at the frame's longer.
        Assert.Equal((1920, SelectImage.PictureCoverSide), (first.Texture.Width, first.Texture.Height));
    }

    [Theory]
    [InlineData("480", 1920, 1280)]
    [InlineData("720", 1920, 1280)]
    [InlineData("1080", 2880, 1920)]
    public void Pictures_AreKeptToCoverTheFramesOfTheProjectsSizeClass(string quality, int width, int height)
    {
        // A 3:2 photo in a portrait frame of 1080 × 1920 must keep 1920 rows, or the export enlarges it 1.5 times.
        using var f = new SlideshowFixture();
        f.Host.SendAndStep("SettingController", "SelectQuality", quality);
        f.Load([f.Picture("photo.png", 3000, 2000)]);

        var picture = Project._Sprites.Single().Texture;
        Assert.Equal((width, height), (picture.Width, picture.Height));
    }

    [Fact]
    public void UnreadablePicture_IsNamedInAToast_AndLeftOut_TheShowGoesOnWithTheRest()
    {
        using var f = new SlideshowFixture();
        string broken = f.Files.Text("holiday.jpg", "not a picture at all");
        string[] pictures = [f.Picture("a.png", 32, 32), broken, f.Files.PathOf("missing.png"), f.Picture("b.png", 32, 32)];
        f.Load(pictures);

        Assert.Equal(["a.png", "b.png"], Project._Sprites.Select(s => s.Name));
        Assert.Contains(f.Toasts, t => t.Contains("holiday.jpg", StringComparison.Ordinal) && t.Contains("left out", StringComparison.Ordinal));
        Assert.Contains(f.Toasts, t => t.Contains("missing.png", StringComparison.Ordinal));
        Assert.Equal(["holiday.jpg", "missing.png"], Images.LeftOut);
        Assert.Equal("04/04", Settings.LoadingDialouge_Portrait!.Text);
        Assert.Equal(2 * Slides.CurrentSlideSpeed, Slides.TotalSecond);
        Assert.Equal("EnableFooter", f.Host.HostApp.Calls.Last(c => c.Name is "EnableFooter" or "DisableFooter").Name);
    }

    [Fact]
    public void NoReadablePicture_EndsTheLoad_WithAToast()
    {
        using var f = new SlideshowFixture();
        f.Load([f.Files.Text("x.png", "nope")]);

        Assert.Empty(Project._Sprites);
        Assert.Contains(f.Toasts, t => t.StartsWith("None of the pictures", StringComparison.Ordinal));
        Assert.False(Loader.IsDataLoading);
    }

    [Fact]
    public void StartWithAnUnknownAspect_PlaysTheSong_AndEndsTheLoad_ButStartsNoLayout()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(2));
        var layout = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;
        f.Host.StepSeconds(1);
        int shown = layout.CurrentImage;
        Loader.IsDataLoading = true;

        f.Host.SendAndStep("SelectImage", "LoadImagesToSlideShow", "7");

        Assert.False(Loader.IsDataLoading);
        Assert.True(SelectMusic.instance!._AudioSource_SLIDESHOW!.IsPlaying);
        Assert.Equal("EnableFooter", f.Host.HostApp.Calls[^1].Name);
        Assert.True(layout.CurrentImage >= shown, "the layout was not restarted");
    }

    [Fact]
    public void NewImages_ReplaceThePictures_AndKeepTemplateAndSong()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(2));
        var template = Settings.CurrentTemplate;
        var song = SelectMusic.instance!._AudioSource_SLIDESHOW!.Clip;

        f.Host.Send("SelectImage", "LoadNewImages", Engine.JsonMapper.ToJson(new UserImageData { imagesPath = f.Pictures(5, 20, 20), videoSize = "0" }));
        f.WaitForSlideshow();

        Assert.Equal(5, Project._Sprites.Count);
        Assert.Same(template, Settings.CurrentTemplate);
        Assert.Same(song, SelectMusic.instance!._AudioSource_SLIDESHOW!.Clip);
        Assert.Equal(5 * Slides.CurrentSlideSpeed, Slides.TotalSecond);
    }

    [Fact]
    public void APictureWithHoles_ShowsTheShowsBackdropThroughThem_WhenFirstReadAndWhenReadAgain()
    {
        using var f = new SlideshowFixture();
        string holes = f.Files.PathOf("cutout.png");
        var rgba = new byte[40 * 20 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            bool left = (i / 4) % 40 < 20;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = left ? ((byte)250, (byte)10, (byte)10, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
        }
        using (var stream = File.Create(holes))
        {
            new StbImageWriteSharp.ImageWriter().WritePng(rgba, 40, 20, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }
        f.Load([holes, .. f.Pictures(5)]);

        var texture = Project._Sprites[0].Texture;
        void Check(string when)
        {
            var top = texture.GetPixel(35, 0);
            Assert.True(Math.Abs(top.R - ShowBackdrop.Top.R) < 0.01f && Math.Abs(top.B - ShowBackdrop.Top.B) < 0.01f && top.A == 1f, $"{when}: the hole shows {top}");
            Assert.True(texture.GetPixel(5, 10).R > 0.95f, when);
        }
        Check("first read");
        texture.Evict();
        Project._SlidePictures.Around(Project._Sprites, 0, new HashSet<Engine.Rendering.Sprite>(), f.Host.Engine);
        Check("read again");
    }
}
