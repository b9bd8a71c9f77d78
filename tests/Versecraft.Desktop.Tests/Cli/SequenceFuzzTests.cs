/*
 * Tests the rules that decide which steps may follow one another in a fuzzed sequence, and the
 * picture arithmetic used when a preview is compared with an export. The sequence tests hang on
 * one idea: a step can start a project, need a certain kind of project, or end one, and Follows
 * replays the steps to tell which project is open. One test draws sequences from the generator,
 * while the others build theirs by hand with Step. The picture tests make small images with Fill
 * and need no sequence.
 */
using Versecraft.Desktop.Checks;
using Versecraft.Tools.Fuzz;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>The sequences <c>fuzz sequences</c> draws are ones a user can make, and the check's comparison of pictures.</summary>
public sealed class SequenceFuzzTests
{
    /// <summary>
    /// These must match the generator's step names exactly: a name that matches no step is skipped
    /// by the loop below without failing.
    /// </summary>
    private static readonly string[] Backgrounds = ["pictures behind", "video behind", "wallpaper Aurora Drift", "wallpaper Ember Glow"];

    [Fact]
    public void EveryChoiceIsMadeInAProjectThatTakesIt()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            // The seeds are fixed, so a failing sequence can be drawn again from the same pair of
            // numbers.
            var steps = SequenceFuzz.Generate(SequenceFuzz.SequenceSeed(1, seed));
            Assert.True(SequenceFuzz.IsValid(steps), SequenceFuzz.Describe(steps));
            Assert.NotNull(steps[0].Starts);
            // The first step has nothing before it and was already checked to start a project, so
            // the walk begins at the second.
            for (int i = 1; i < steps.Count; i++)
            {
                // Only the steps before this one are replayed, which gives the project open at the
                // moment the choice is made.
                var before = SequenceFuzz.Follows(steps.Take(i));
                if (Backgrounds.Contains(steps[i].Name))
                {
                    Assert.True(before == ProjectKind.Lyrics, $"{steps[i].Name} after [{SequenceFuzz.Describe(steps.Take(i).ToList())}]");
                }
                // With no project open, the only step allowed is one that starts a new one.
                if (before is null)
                {
                    Assert.True(steps[i].Starts is not null, $"{steps[i].Name} with no project after [{SequenceFuzz.Describe(steps.Take(i).ToList())}]");
                }
            }
        }
    }

    /// <summary>
    /// A clearing step ends a project only if its kind is among those the step may end. ClearVideo
    /// therefore leaves null after a video but keeps lyrics open, and ClearImages keeps lyrics even
    /// with pictures behind them. Back ends any kind, and a later start opens a new one.
    /// </summary>
    public static TheoryData<string[], ProjectKind?> Projects() => new()
    {
        { ["lyrics", "pictures behind", "ClearImages"], ProjectKind.Lyrics },
        { ["video", "ClearVideo"], null },
        { ["lyrics", "ClearVideo"], ProjectKind.Lyrics },
        { ["story", "Back"], null },
        { ["story", "Back", "slideshow"], ProjectKind.Slideshow },
        { ["slideshow", "ClearImagesAndVideo"], null },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void TheProject_AfterASequenceIsTheLastOneStarted_AndNotTakenAway(string[] names, ProjectKind? expected)
    {
        var steps = names.Select(Step).ToList();
        Assert.Equal(expected, SequenceFuzz.Follows(steps));
    }

    [Fact]
    public void ABackgroundWithoutLyricsOrAChoice_AfterTheProjectWentIsNoSequence()
    {
        // A video project is open here, but the step can be made only in lyrics. The next two fail
        // because no project is open at their last step, and the valid one starts a video before
        // clearing it.
        Assert.False(SequenceFuzz.IsValid([Step("video"), Step("pictures behind")]));
        Assert.False(SequenceFuzz.IsValid([Step("lyrics"), Step("Back"), Step("ClearImages")]));
        Assert.False(SequenceFuzz.IsValid([Step("pictures behind")]));
        Assert.True(SequenceFuzz.IsValid([Step("lyrics"), Step("Back"), Step("video"), Step("ClearVideo")]));
    }

    /// <summary>
    /// The first pair is the picture's size, the second the size it is compared with, the third the
    /// result: 404x720 stays below 480x854, while 720x1280 comes down to it.
    /// </summary>
    [Theory]
    [InlineData(404, 720, 480, 854, 404, 720)]
    [InlineData(720, 1280, 480, 854, 480, 854)]
    [InlineData(480, 480, 480, 480, 480, 480)]
    public void PicturesAreComparedAtTheSmallerSize(int pw, int ph, int ew, int eh, int w, int h) =>
        Assert.Equal((w, h), PreviewExportCheck.ComparedSize(Picture.Black(pw, ph), ew, eh));

    [Fact]
    public void TheExportColourLossKeepsBrightness_AndFlatColour_ButNotOnePixelColourEdges()
    {
        // Brightness steps without colour, and one colour all over, come back as they were (to rounding).
        var grey = Fill(4, 4, (_, y) => (60 * y, 60 * y, 60 * y));
        // With a peak of 255, 45 dB allows a root mean square error of about 1.4 levels, which
        // leaves room for rounding only.
        Assert.True(grey.WithChromaOf420().Psnr(grey) > 45);
        var flat = Fill(4, 4, (_, _) => (200, 40, 40));
        Assert.True(flat.WithChromaOf420().Psnr(flat) > 45);
        // Red and blue columns one pixel wide share their colour: a sharp colour edge is lost, as in an MP4.
        var stripes = Fill(4, 4, (x, _) => x % 2 == 0 ? (255, 0, 0) : (0, 0, 255));
        // Below 20 dB means an error of more than about 25 levels, far beyond rounding.
        Assert.True(stripes.WithChromaOf420().Psnr(stripes) < 20);
    }

    private static Picture Fill(int w, int h, Func<int, int, (int R, int G, int B)> colour)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                // Four bytes per pixel, row by row: in a picture 4 wide, pixel (1, 2) starts at
                // byte (2 * 4 + 1) * 4 = 36.
                int i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        }
        return new Picture(w, h, pixels);
    }

    /// <summary>A step by what it does, as the generator marks it.</summary>
    private static SequenceStep Step(string name) => name switch
    {
        "lyrics" => new(name, []) { Starts = ProjectKind.Lyrics },
        "slideshow" => new(name, []) { Starts = ProjectKind.Slideshow },
        "story" => new(name, []) { Starts = ProjectKind.Story },
        "video" => new(name, []) { Starts = ProjectKind.Video },
        "pictures behind" => new(name, []) { MadeIn = ProjectKinds.Lyrics },
        "ClearVideo" => new(name, []) { MayEnd = ProjectKinds.Video },
        "ClearImages" => new(name, []) { MayEnd = ProjectKinds.Slideshow | ProjectKinds.Story },
        "ClearImagesAndVideo" => new(name, []) { MayEnd = ProjectKinds.Slideshow | ProjectKinds.Story | ProjectKinds.Video },
        "Back" => new(name, []) { MayEnd = ProjectKinds.Any },
        _ => throw new ArgumentException(name),
    };
}
