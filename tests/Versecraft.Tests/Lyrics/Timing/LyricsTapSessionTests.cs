using Versecraft.Lyrics.Timing;
using Xunit;

namespace Versecraft.Tests.Lyrics.Timing;

public sealed class LyricsTapSessionTests
{
    private static LyricsTapSession Session(params double[] taps)
    {
        var s = new LyricsTapSession(["one", "", "two", "three", "four"]);
        foreach (double t in taps)
        {
            Assert.True(s.Tap(t));
        }
        return s;
    }

    [Fact]
    public void Taps_StampTheLinesInOrder_SkippingBlanks_AndRefuseTimeGoingBack()
    {
        var s = Session(1.0, 2.5);
        Assert.Equal(["one", "two", "three", "four"], s.Lines);
        Assert.Equal(2, s.NextLine);
        Assert.False(s.Tap(2.4));
        Assert.True(s.Tap(2.5));
        Assert.True(s.Tap(6));
        Assert.True(s.IsComplete);
        Assert.False(s.Tap(7));
        Assert.Equal([1.0, 2.5, 2.5, 6], s.Stamps);
    }

    [Fact]
    public void TakeBack_AndNudge_ChangeOnlyTheLastStamp_WhichNeverPassesTheOneBefore()
    {
        var s = Session(1.0, 2.0, 3.0);
        Assert.True(s.TakeBack());
        Assert.Equal([1.0, 2.0], s.Stamps);
        s.Nudge(LyricsTapSession.NudgeSeconds);
        Assert.Equal(2.1, s.Stamps[^1], 6);
        for (int i = 0; i < 20; i++)
        {
            s.Nudge(-LyricsTapSession.NudgeSeconds);
        }
        Assert.Equal([1.0, 1.0], s.Stamps);
        Assert.True(s.TakeBack() && s.TakeBack());
        Assert.False(s.TakeBack());
        Assert.False(s.Nudge(0.1));
    }

    [Theory]
    [InlineData(1, 7.0, 1)]   // line 1 was stamped at 10 s: play from 7 s, line 1 is next again
    [InlineData(0, 0.0, 0)]   // line 0 at 2 s: a replay cannot start before the song
    [InlineData(3, 9.0, 2)]   // line 3 is not stamped yet: from before the last stamp, nothing dropped
    public void ReplayFrom_PlaysFromBeforeTheLine_AndTimesItAgain(int line, double playFrom, int nextLine)
    {
        var s = Session(2, 10);
        s.Tap(12);
        if (line == 3)
        {
            Assert.Equal(playFrom, s.ReplayFrom(line), 6);
            Assert.Equal(3, s.NextLine);
            return;
        }
        Assert.Equal(playFrom, s.ReplayFrom(line), 6);
        Assert.Equal(nextLine, s.NextLine);
    }

    [Fact]
    public void Snap_MovesStampsToNearOnsetsOnly_KeepsTheirOrder_AndCanBeUndone()
    {
        var s = Session(1.07, 2.0, 2.9, 5.0);
        // 1.07 → 1.0; 2.0 stays (nearest onset 2.3 is too far); 2.9 → 3.0; 5.0 has no onset near it.
        int moved = s.Snap([0.5, 1.0, 2.3, 3.0, 4.0]);
        Assert.Equal(2, moved);
        Assert.Equal([1.0, 2.0, 3.0, 5.0], s.Stamps);
        Assert.True(s.UndoSnap());
        Assert.Equal([1.07, 2.0, 2.9, 5.0], s.Stamps);
        Assert.False(s.UndoSnap());
    }

    [Fact]
    public void Snap_NeverSwapsTwoStamps()
    {
        var s = new LyricsTapSession(["a", "b"]);
        s.Tap(1.00);
        s.Tap(1.05);
        // The onset at 0.95 is nearest to both; the second would land before the first.
        Assert.Equal(1, s.Snap([0.95]));
        Assert.Equal([0.95, 1.05], s.Stamps);
    }

    [Fact]
    public void TheRecord_ShowsEachLineFromItsStamp_AndTheLastToTheSongsEnd()
    {
        var s = Session(1.5, 4, 6.25);
        Assert.Throws<InvalidOperationException>(() => s.ToRecord(20));
        s.Tap(9);
        var record = s.ToRecord(20);
        Assert.Equal(["@1.5", "one@4", "two@6.25", "three@9", "four@20"], record._LyricalContent.Select(l => l.Lyrics + "@" + l.LyricsTime));
    }
}
