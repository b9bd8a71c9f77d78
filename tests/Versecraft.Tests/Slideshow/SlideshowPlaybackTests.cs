using Versecraft.Content.Templates;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class SlideshowPlaybackTests
{
    [Fact]
    public void TenPicturesAtTwoSeconds_LastTwentySeconds_ChangeEveryTwo_AndEndWithTimeStopped()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(10));
        var feed = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;
        var beat = Layout(Aspects.Portrait).GetComponent<SlideShowManager>()!;
        Assert.Equal(20f, Slides.TotalSecond);
        Assert.Equal(20f, Project.SlideshowVideoLength);
        Assert.Equal("00:20", Slides._TotalTime!.Text);

        double start = f.Host.Clock.Time;
        var changes = PlayToTheEnd(f, beat, feed);

        Assert.Equal(9, changes.Count);
        for (int i = 0; i < changes.Count; i++)
        {
            Assert.InRange(changes[i], 2 * (i + 1) - 0.07, 2 * (i + 1) + 0.07);
        }
        Assert.InRange(f.Host.Clock.Time - start, 19.9, 20.1);
        Assert.Equal(10, feed.CurrentImage);
        Assert.Equal(0, f.Host.Engine.TimeScale);
        Assert.True(Settings.ReplayButton_Portrait!.ActiveSelf);
        Assert.False(SelectMusic.instance!._AudioSource_SLIDESHOW!.IsPlaying);

        // Time stays stopped until a replay.
        f.Host.StepSeconds(2);
        Assert.Equal(0, f.Host.Engine.TimeScale);
        Settings.OnReplayButtonClick("0");
        f.Host.Step(2);
        Assert.Equal(1, f.Host.Engine.TimeScale);
        Assert.False(feed.CalledSlideshowOver);
        Assert.InRange(feed.CurrentImage, 1, 2);
    }

    /// <summary>Plays the show to its end: the seconds from now at which the beat moved to another slide.</summary>
    private static List<double> PlayToTheEnd(SlideshowFixture f, SlideShowManager beat, ImagesManager feed)
    {
        double start = f.Host.Clock.Time;
        var changes = new List<double>();
        int last = beat.CurrentSlide;
        f.Host.StepUntil(() =>
        {
            if (beat.CurrentSlide != last)
            {
                changes.Add(f.Host.Clock.Time - start);
                last = beat.CurrentSlide;
            }
            return feed.CalledSlideshowOver;
        }, 30 * 25, "the show to end");
        return changes;
    }

    [Fact]
    public void Beat_RaisesTheBooleansInTurn_ThenRepeats_FeedingThePicturesInOrder()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(8));
        var layout = Layout(Aspects.Portrait);
        var beat = layout.GetComponent<SlideShowManager>()!;
        var animator = beat._Animator!;
        Assert.Equal(6, beat.TotalNoOfImage);

        var raised = new List<string>();
        for (int step = 0; step < 7; step++)
        {
            f.Host.StepSeconds(Slides.CurrentSlideSpeed);
            raised.Add(string.Join("", Enumerable.Range(1, 5).Select(k => animator.GetBool(SlideShowManager.SlideBoolPrefix + k) ? "1" : "0")));
        }
        Assert.Equal(["10000", "11000", "11100", "11110", "11111", "00000", "10000"], raised);

        // Slide groups A and B take turns: after the 8th picture (index 7), group B shows picture 7 and A picture 6.
        f.Host.StepSeconds(Slides.CurrentSlideSpeed * 0.5);
        var a = beat.ImageList[0].ImageList[0];
        var b = beat.ImageList[1].ImageList[0];
        Assert.Equal(80, RedOf(b));
        Assert.Equal(70, RedOf(a));
    }

    [Theory]
    [InlineData("3.5", 3.5f)]
    [InlineData("abc", 2f)]
    [InlineData("0", 2f)]
    [InlineData("-1", 2f)]
    public void ChangeDuration_SetsTheSecondsPerSlide_AndRestartsFromTheFirstPicture(string text, float expected)
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(4));
        f.Host.StepSeconds(5);
        var feed = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;
        Assert.True(feed.CurrentImage >= 3);

        f.Host.SendAndStep("SlideManager", "ChangeDuration", text);
        f.Host.Step();

        Assert.Equal(expected, Slides.CurrentSlideSpeed);
        Assert.Equal(expected, Project.Duration);
        Assert.Equal(4 * expected, Slides.TotalSecond);
        Assert.Equal(expected, Layout(Aspects.Portrait).GetComponent<SlideShowManager>()!.Duration);
        if (text == "3.5")
        {
            Assert.Equal("00:14", Slides._TotalTime!.Text);
            Assert.InRange(feed.CurrentImage, 1, 1);
        }
    }

    [Fact]
    public void TransitionChange_WhilePlaying_PlacesTheNewTemplate_AndRestartsThePictures()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(3));
        f.Host.StepSeconds(4);
        var old = Settings.CurrentTemplate!;
        string zoom = f.Transition(TransitionTemplates.ZoomFadeName);

        f.Host.Send("LoadTemplate", "LoadTransition", zoom + "?" + TransitionTemplates.ZoomFadeName);
        f.Host.Step();
        f.Host.StepUntil(() => !Loader.isTransitionLoading && !Loader.IsDataLoading, 120, "the transition to change");
        f.Host.Step(2);

        Assert.True(old.IsDestroyed);
        var placed = Settings.CurrentTemplate!;
        Assert.Equal(TransitionTemplates.ZoomFadeName, placed.Name.Replace("(Clone)", "").Trim());
        Assert.Same(Loader.SlideShowTemplate, placed.Parent);
        Assert.Equal(TransitionTemplates.ZoomFadeName, Project._TransitionTemplateName);
        Assert.Equal(3, Project._Sprites.Count);
        var feed = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;
        Assert.InRange(feed.CurrentImage, 1, 1);
        Assert.Equal(1, f.Host.Engine.TimeScale);
        Assert.Equal("EnableFooter", f.Host.HostApp.Calls.Last(c => c.Name is "EnableFooter" or "DisableFooter").Name);
    }

    [Fact]
    public void TransitionChange_WhileOneOpens_IsIgnored()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(2));
        Loader.isTransitionLoading = true;
        var old = Settings.CurrentTemplate;

        f.Host.SendAndStep("LoadTemplate", "LoadTransition", f.Transition(TransitionTemplates.ZoomFadeName) + "?Zoom Fade");
        f.Host.Step(5);

        Assert.Same(old, Settings.CurrentTemplate);
        Assert.False(old!.IsDestroyed);
    }

    [Fact]
    public void AspectSwitch_ShowsTheLayoutOfTheAspect_AndTheStartPlaysIt()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(3));

        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", "2");
        f.Host.SendAndStep("SelectImage", "LoadImagesToSlideShow", "2");
        f.Host.Step(2);

        Assert.False(Layout(Aspects.Portrait).ActiveSelf);
        Assert.True(Layout(Aspects.Square).ActiveSelf);
        Assert.True(Settings._SquarePreview!.ActiveSelf);
        Assert.Equal(1, Layout(Aspects.Square).GetComponent<ImagesManager>()!.CurrentImage);
        Assert.False(Loader.IsDataLoading);
    }

    /// <summary>Slides with seconds of their own change at the sums of the seconds before them; the total and the time bar follow.</summary>
    [Fact]
    public void SlideDuration_GivesOneSlideItsOwnSeconds_TheOthersKeepTheShows()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(5));
        f.Host.SendAndStep("SlideManager", "SlideDuration", "1?4.5");
        f.Host.SendAndStep("SlideManager", "SlideDuration", "3?0.75");
        f.Host.Step();
        var feed = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;
        var beat = Layout(Aspects.Portrait).GetComponent<SlideShowManager>()!;
        // 2 + 4.5 + 2 + 0.75 + 2
        Assert.Equal(11.25f, Slides.TotalSecond, 3);
        Assert.Equal(11.25f, Project.SlideshowVideoLength, 3);
        Assert.Equal("00:11", Slides._TotalTime!.Text);
        Assert.Equal([0f, 4.5f, 0f, 0.75f], Project.SlideDurations);

        double start = f.Host.Clock.Time;
        var changes = PlayToTheEnd(f, beat, feed);
        double[] expected = [2, 6.5, 8.5, 9.25];
        Assert.Equal(expected.Length, changes.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(changes[i], expected[i] - 0.07, expected[i] + 0.07);
        }
        Assert.InRange(f.Host.Clock.Time - start, 11.15, 11.35);
        Assert.Equal(5, feed.CurrentImage);

        // Empty seconds give the slide the show's seconds again.
        f.Host.SendAndStep("SlideManager", "SlideDuration", "3?");
        f.Host.Step();
        Assert.Equal([0f, 4.5f], Project.SlideDurations);
        Assert.Equal(12.5f, Slides.TotalSecond, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("2")]
    [InlineData("x?2")]
    [InlineData("-1?2")]
    [InlineData("1?0")]
    [InlineData("1?-3")]
    [InlineData("1?abc")]
    [InlineData("1?NaN")]
    [InlineData("1?1e9")]
    [InlineData("1?2?3")]
    [InlineData("99999999?2")]
    public void SlideDuration_RefusesAPayloadThatIsNotASlideAndItsSeconds_AndKeepsTheShow(string payload)
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(3));
        f.Host.SendAndStep("SlideManager", "SlideDuration", "0?3");
        f.Host.Step();

        f.Host.SendAndStep("SlideManager", "SlideDuration", payload);
        f.Host.Step();

        Assert.Equal([3f], Project.SlideDurations);
        Assert.Equal(7f, Slides.TotalSecond, 3);
        Assert.True(f.Host.LogSink.Contains("SlideDuration: "));
    }

    [Fact]
    public void Draft_KeepsTheSlidesOwnSeconds_AndFitToSongSharesWhatTheyLeave()
    {
        using var f = new SlideshowFixture();
        var draft = new SlideshowDraftData
        {
            TransitionPath = f.Transition(),
            Music = f.Files.Song("s.mp3", 30),
            Ratio = "0",
            Duration = "2",
            SlideDurations = "6,,bad,4",
            ImagesPath = f.Pictures(5),
        };
        f.Host.Send("LoadTemplate", "LoadSlideshowDraftTheme", Engine.JsonMapper.ToJson(draft));
        f.WaitForSlideshow();
        Assert.Equal([6f, 0f, 0f, 4f], Project.SlideDurations);
        Assert.Equal(6 + 2 + 2 + 4 + 2, Slides.TotalSecond, 3);
        Assert.Equal("6,,,4", SlideTimes.ToText(Project.SlideDurations));

        // The song's 30 s less the 10 s of the two slides with their own, shared by the other three.
        f.Host.StepUntil(() => SelectMusic.instance!._AudioSource_SLIDESHOW!.Clip is not null);
        f.Host.SendAndStep("SlideManager", "FitDurationToSong", "");
        f.Host.Step();
        Assert.Equal(20f / 3, Slides.CurrentSlideSpeed, 2);
        Assert.Equal(30f, Slides.TotalSecond, 1);
    }

    [Fact]
    public void Draft_WithADuration_GivesEveryLayoutThatDuration_AnEmptyOneKeepsIt()
    {
        using var f = new SlideshowFixture();
        var draft = new SlideshowDraftData
        {
            TransitionPath = f.Transition(),
            Music = f.Files.Song("s.mp3", 30),
            Ratio = "1",
            Duration = "3.5",
            ImagesPath = f.Pictures(2),
        };
        f.Host.Send("LoadTemplate", "LoadSlideshowDraftTheme", Engine.JsonMapper.ToJson(draft));
        f.WaitForSlideshow();

        Assert.Equal(Aspects.Landscape, Project.CurrentSelectedSize);
        var data = Settings.CurrentTemplate!.GetComponent<SlideShowData>()!;
        Assert.All(data.Layouts(), l => Assert.Equal(3.5f, l.GetComponent<SlideShowManager>()!.Duration));
        Assert.Equal(7f, Slides.TotalSecond);

        draft.Duration = string.Empty;
        f.Host.Send("LoadTemplate", "LoadSlideshowDraftTheme", Engine.JsonMapper.ToJson(draft));
        f.WaitForSlideshow();
        Assert.Equal(3.5f, Slides.CurrentSlideSpeed);
    }

    [Fact]
    public void FitDurationToSong_SharesTheSongAmongThePictures_UntilADurationIsChosen()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(4), songSeconds: 30);
        f.Host.StepUntil(() => SelectMusic.instance!._AudioSource_SLIDESHOW!.Clip is not null);

        f.Host.SendAndStep("SlideManager", "FitDurationToSong", "");
        f.Host.Step();

        Assert.Equal(7.5f, Slides.CurrentSlideSpeed, 2);
        Assert.Equal(30f, Slides.TotalSecond, 1);
        Assert.Equal(7.5f, Layout(Aspects.Portrait).GetComponent<SlideShowManager>()!.Duration, 2);

        f.Host.SendAndStep("SlideManager", "ChangeDuration", "2");
        Assert.False(Slides.FitToSong);
        Assert.Equal(8f, Slides.TotalSecond);
    }

    [Fact]
    public void KenBurns_DriftsEachSlideItsOwnWay_InsideThePicture_AndOffLeavesThemStill()
    {
        using var f = new SlideshowFixture();
        f.Load(f.Pictures(4));
        var images = Layout(Aspects.Portrait).GetComponentsInChildren<Engine.UI.Image>().Where(i => i.CropToFill).ToList();
        Assert.NotEmpty(images);
        Assert.All(images, i => Assert.Equal(1f, i.CropZoom));

        f.Host.SendAndStep("SlideManager", "KenBurnsMotion", "1");
        var moves = new Dictionary<string, List<(float Zoom, System.Numerics.Vector2 Pan)>>();
        for (int k = 0; k < 60; k++)
        {
            f.Host.Step(4);
            foreach (var image in images.Where(i => i.Sprite is not null && i.SceneObject.ActiveInHierarchy))
            {
                Assert.InRange(image.CropZoom, 1f, 1.15f);
                Assert.InRange(image.CropPan.X, -1f, 1f);
                (moves.TryGetValue(image.Sprite!.Name, out var list) ? list : moves[image.Sprite!.Name] = []).Add((image.CropZoom, image.CropPan));
            }
        }
        Assert.True(moves.Count >= 3, $"pictures seen: {string.Join(", ", moves.Keys)}");
        Assert.All(moves.Values, m => Assert.True(m.Max(x => x.Zoom) - m.Min(x => x.Zoom) > 0.02f || m.Select(x => x.Pan).Distinct().Count() > 2));
        // Each slide another way: the pictures do not all end where the first one does.
        Assert.True(moves.Values.Select(m => m[^1].Pan).Distinct().Count() > 1);

        f.Host.SendAndStep("SlideManager", "KenBurnsMotion", "0");
        f.Host.Step(2);
        Assert.All(images, i => Assert.Equal(1f, i.CropZoom));
    }
}
