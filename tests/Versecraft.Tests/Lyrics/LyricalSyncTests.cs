using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;
using Attribute = Tuno.LyricalSync.Attribute;
using static Versecraft.Tests.Lyrics.LyricsLayouts;

namespace Versecraft.Tests.Lyrics;

public sealed class LyricalSyncTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        host.Step();
        return host;
    }

    private static AttributeSelection Tag(Attribute which, string custom = "", float speed = 0, float a = 0.5f, float f = 0.5f, float delay = 0) =>
        new() { AddAttribute = which, CustomAttribute = custom, speed = speed, a = a, f = f, delay = delay };

    // Seconds after the restart; the line shown; the slot it is in; the booleans 1 and 2; the animator state.
    [Theory]
    // The slot index passes N when the last cycle ends with no line to follow, and stays there.
    [InlineData(1.0, "one", 0, 0, false, false, "0")]
    [InlineData(2.4, "one", 0, 0, false, false, "0")]
    [InlineData(2.6, "two", 1, 1, true, false, "0")]
    [InlineData(4.9, "two", 1, 1, true, false, "0")]
    [InlineData(5.1, "three", 2, 2, true, true, "0")]
    [InlineData(7.4, "three", 2, 2, true, true, "0")]
    [InlineData(7.7, "three", 2, 3, true, true, "Final Out")]
    [InlineData(12.0, "three", 2, 3, true, true, "Final Out")]
    public void ThreeLines_ThreeSlots_FollowTheTimes(double at, string line, int slot, int slotIndex, bool bool1, bool bool2, string state)
    {
        using var host = NewHost();
        var sync = Classic(host, 3);
        sync._LyricalData = Lines(("one", "2.5"), ("two", "5"), ("three", "7.5"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(at);

        Assert.Equal(line, sync._LyricalTextData[slot]._Text[0].Text);
        Assert.Equal(line, sync._LyricalTextData[slot]._TagPlayers[0].SourceText);
        Assert.Equal(slotIndex, sync._CurrentAnimationIndexNo);
        Assert.Equal(bool1, sync._LyricalAnimator!.GetBool("Lyric 1"));
        Assert.Equal(bool2, sync._LyricalAnimator.GetBool("Lyric 2"));
        Assert.Equal(state, StateOf(sync));
    }

    [Fact]
    public void OneSlot_EveryLineEndsACycle_AndTheNextLineGoesToSlotZeroWithoutItsPlayers()
    {
        using var host = NewHost();
        var sync = Classic(host, 1, (_, slot) => slot._AttributeList.Add(Tag(Attribute.wave)));
        sync._LyricalData = Lines(("one", "1"), ("two", "2"), ("three", "3"));
        host.Step();
        sync.RestartLyricAnimation();
        host.Step();
        var slot0 = sync._LyricalTextData[0];
        Assert.Equal("<wave>one</wave>", slot0._TagPlayers[0].SourceText);
        Assert.Equal("0", StateOf(sync));

        host.StepSeconds(1.1);

        Assert.Equal("Final Out", StateOf(sync));
        Assert.Equal(1, sync._CurrentLyricIndexNo);
        Assert.Equal(0, sync._CurrentAnimationIndexNo);
        Assert.Equal("<wave>two</wave>", slot0._Text[0].Text);
        Assert.Equal("<wave>two</wave>", slot0._RichTexts[0].Text);
        Assert.Equal("<wave>one</wave>", slot0._TagPlayers[0].SourceText);
        Assert.Equal(2f, sync._CurrentLyricTime);
    }

    [Fact]
    public void ASlotCountFarBeyondTheSlots_RestartsAtOnce_AndCyclesThroughTheSlotsThereAre()
    {
        using var host = NewHost();
        var sync = Classic(host, 2);
        sync.TotalNoOfAnimation = int.MaxValue; // a damaged template: restarting once set a parameter for every count
        sync._LyricalData = Lines(("one", "1"), ("two", "2"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(1.2);
        Assert.Equal("one", sync._LyricalTextData[0]._Text[0].Text);
    }

    [Fact]
    public void ManyLineChanges_KeepTheLyricsOnTheSongsTime()
    {
        using var host = NewHost();
        var sync = Classic(host, 4);
        // Forty lines half a second apart: a frame lost at every change would put the last one 40 frames late.
        sync._LyricalData = Lines(Enumerable.Range(1, 40).Select(i => ("line " + i, (i * 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        host.Step();
        sync.RestartLyricAnimation();
        long start = host.FrameIndex;
        var changedAt = new List<long>();
        int seen = 0;
        while (host.FrameIndex - start < 30 * 21)
        {
            host.Step();
            if (sync._CurrentLyricIndexNo != seen)
            {
                seen = sync._CurrentLyricIndexNo;
                changedAt.Add(host.FrameIndex - start);
            }
        }
        Assert.Equal(40, changedAt.Count);
        for (int i = 0; i < changedAt.Count; i++)
        {
            // Line i + 1 comes in the first frame after the clock has reached line i's time.
            Assert.InRange(changedAt[i], 15 * (i + 1), 15 * (i + 1) + 2);
        }
    }

    [Fact]
    public void Pause_StopsTheClock_AndResumeContinuesFromIt()
    {
        using var host = NewHost();
        var sync = Classic(host, 3);
        sync._LyricalData = Lines(("one", "2"), ("two", "4"), ("three", "6"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(1.5);
        float before = sync._CurrentGlobalTime;

        host.Engine.TimeScale = 0;
        host.StepSeconds(5);
        Assert.Equal(before, sync._CurrentGlobalTime);
        Assert.Equal(0, sync._CurrentLyricIndexNo);

        host.Engine.TimeScale = 1;
        host.StepSeconds(0.4);
        Assert.Equal(0, sync._CurrentLyricIndexNo);
        host.StepSeconds(0.2);
        Assert.Equal(1, sync._CurrentLyricIndexNo);
        Assert.Equal("two", sync._LyricalTextData[1]._Text[0].Text);
    }

    public static TheoryData<AttributeSelection[], string> Tagging => new()
    {
        { [], "T" },
        { [Tag(Attribute.wave)], "<wave>T</wave>" },
        { [Tag(Attribute.wave), Tag(Attribute.wiggle)], "<wiggle a=0.5 f=0.5><wave>T</wave></wiggle>" },
        { [Tag(Attribute.wiggle, a: 2, f: 0.25f)], "<wiggle a=2 f=0.25>T</wiggle>" },
        { [Tag(Attribute.speed, speed: 3)], "<speed 3>T</speed>" },
        { [Tag(Attribute.waitfor, delay: 1.5f)], "<waitfor 1.5>T</waitfor>" },
        { [Tag(Attribute.custom, custom: "glow")], "<glow>T</glow>" },
        { [Tag(Attribute.custom, custom: "wiggle")], "<wiggle a=0.5 f=0.5>T</wiggle>" },
        { [Tag(Attribute.fade), Tag(Attribute.rainb), Tag(Attribute.shake)], "<shake><rainb><fade>T</fade></rainb></shake>" },
        { [Tag(Attribute.speed, speed: 0.1f), Tag(Attribute.waitfor, delay: 0)], "<waitfor 0><speed 0.1>T</speed></waitfor>" },
    };

    [Theory]
    [MemberData(nameof(Tagging))]
    public void TagLine_WrapsInListOrder_FirstInnermost(AttributeSelection[] attributes, string expected)
    {
        using var host = NewHost();
        var sync = Classic(host, 1, (_, slot) => slot._AttributeList.AddRange(attributes));
        Assert.Equal(expected, sync.TagLine("T", 0));
        Assert.Equal(expected, sync.newLyrics);
    }

    [Fact]
    public void Restart_ShowsTheUntaggedLine_WhileThePlayersRevealTheTaggedOne()
    {
        using var host = NewHost();
        var sync = Classic(host, 2, (k, slot) => slot._AttributeList.Add(Tag(k == 0 ? Attribute.bounce : Attribute.fade)));
        sync._LyricalData = Lines(("Hello <b>you</b>", "3"), ("next", "6"));
        host.Step();
        sync.RestartLyricAnimation();

        var slot0 = sync._LyricalTextData[0];
        Assert.Equal("Hello <b>you</b>", slot0._Text[0].Text);
        Assert.Equal("Hello <b>you</b>", slot0._RichTexts[0].Text);
        Assert.Equal("<bounce>Hello <b>you</b></bounce>", slot0._TagPlayers[0].SourceText);
        Assert.Equal("<bounce>Hello <b>you</b></bounce>", sync.newLyrics);
        Assert.True(sync.IsLyricalAnimationStarted);
        Assert.Equal(3f, sync._CurrentLyricTime);
    }

    [Fact]
    public void Restart_DuringTheLastSlot_ClearsEverySlotBoolean()
    {
        using var host = NewHost();
        var sync = Classic(host, 3);
        sync._LyricalData = Lines(("a", "1"), ("b", "2"), ("c", "3"), ("d", "4"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(2.5);
        Assert.True(sync._LyricalAnimator!.GetBool("Lyric 2"));

        sync.RestartLyricAnimation();

        Assert.False(sync._LyricalAnimator.GetBool("Lyric 1"));
        Assert.False(sync._LyricalAnimator.GetBool("Lyric 2"));
        Assert.Equal(0f, sync._CurrentGlobalTime);
        Assert.Equal("a", sync._LyricalTextData[0]._Text[0].Text);
    }

    [Fact]
    public void Start_ShowsTheTaggedLine_AndKeepsTheClock()
    {
        using var host = NewHost();
        var sync = Classic(host, 2, (_, slot) => slot._AttributeList.Add(Tag(Attribute.slide)));
        sync._LyricalData = Lines(("a", "1"), ("b", "2"));
        sync._CurrentGlobalTime = 0.75f;
        host.Step();
        sync.StartLyricAnimation();

        Assert.Equal("<slide>a</slide>", sync._LyricalTextData[0]._Text[0].Text);
        Assert.Equal("<slide>a</slide>", sync._LyricalTextData[0]._TagPlayers[0].SourceText);
        Assert.Equal(0.75f, sync._CurrentGlobalTime);
        Assert.True(sync.IsLyricalAnimationStarted);
    }

    [Fact]
    public void LyricsWithoutLines_RestartAndStartDoNothing()
    {
        using var host = NewHost();
        var sync = Classic(host, 1);
        sync._LyricalTextData[0]._Text[0].Text = "kept";
        sync._LyricalData = Lines();
        host.Step();
        sync.RestartLyricAnimation();
        sync.StartLyricAnimation();
        host.StepSeconds(1);
        Assert.False(sync.IsLyricalAnimationStarted);
        Assert.Equal("kept", sync._LyricalTextData[0]._Text[0].Text);
    }

    [Fact]
    public void ATimeThatIsNotANumber_PassesTheLineOver_AndTheModuleGoesOn()
    {
        using var host = NewHost();
        var sync = Classic(host, 3);
        sync._LyricalData = Lines(("a", "soon"), ("b", "2"), ("c", "3"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(0.5);
        Assert.Equal(1, sync._CurrentLyricIndexNo);
        Assert.True(host.LogSink.Contains("\"soon\" is not a number"));
    }

    [Fact]
    public void ALongLine_IsRevealedBeforeTheNextLine_AndFitsItsSlot()
    {
        using var host = NewHost();
        var sync = Classic(host, 2);
        string line = string.Concat(Enumerable.Repeat("word ", 40)).Trim();
        sync._LyricalData = Lines(("short", "1"), (line, "4"), ("after", "9"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(1.1);
        var player = sync._LyricalTextData[1]._TagPlayers[0];
        Assert.Equal(line, player.SourceText);

        host.StepSeconds(2.8);

        Assert.Equal(line.Length, player.VisibleCharacters);
        Assert.All(sync._LyricalTextData, slot => Assert.True(slot._RichTexts[0].ShrinkToFit && slot._Text[0].ShrinkToFit));
    }
}
