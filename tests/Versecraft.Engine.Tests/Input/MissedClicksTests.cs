/*
 * Checks the count of clicks that polling alone would miss, found by comparing raw presses with
 * what each poll saw. Each row of Polls is a short script that is parsed and fed to one
 * MissedClicks in order.
 */
using Versecraft.Engine.Input;
using Xunit;

namespace Versecraft.Engine.Tests.Input;

public sealed class MissedClicksTests
{
    /// <summary>Polls as "raw presses, saw a press (P) or not (-), pointer inside (in) or not (out)", and the clicks each finds.</summary>
    public static TheoryData<string, string, int[]> Polls => new()
    {
        { "a click held over two polls", "1 P in; 0 - in", [0, 0] },
        { "the poll saw the press before its raw copy", "0 P in; 1 - in", [0, 0] },
        { "a click between two polls", "1 - in", [1] },
        { "two quick clicks between two polls", "2 - in", [2] },
        { "a quick click, then a press held", "2 P in; 0 - in", [1, 0] },
        { "a press held, its raw copy late, then a quick click", "0 P in; 2 - in", [0, 1] },
        { "presses on another window are not the window's", "1 - out; 2 - out; 1 P in", [0, 0, 0] },
        { "a raw copy lost waits one poll only", "0 P in; 0 - in; 1 - in", [0, 0, 1] },
        { "back-to-back presses each one poll late", "0 P in; 1 P in; 1 - in; 1 - in", [0, 0, 0, 1] },
        { "a flood is made up for in part", "20 - in", [MissedClicks.MostAPoll] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void EachPoll_FindsTheClicksItMissed(string what, string polls, int[] expected)
    {
        // One instance serves the whole row, since a poll's answer depends on those before it. In
        // "2 P in; 0 - in" the first poll sees one of two raw presses, so one click was missed,
        // and the second poll adds none.
        var clicks = new MissedClicks();
        var found = polls.Split(';', StringSplitOptions.TrimEntries).Select(p => p.Split(' ')).Select(f =>
            clicks.Poll(int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), f[1] == "P", f[2] == "in")).ToArray();
        Assert.True(expected.SequenceEqual(found), $"{what}: {string.Join(",", found)}");
    }
}
