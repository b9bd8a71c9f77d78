using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class LyricsTimeBarTests
{
    [Theory]
    [InlineData(20, "00:20")]
    [InlineData(42, "00:42")]
    [InlineData(85, "00:42")]
    [InlineData(130, "00:42")]
    public void TheElapsedTime_CountsUp_AndStopsAtTheTotal(double after, string shown)
    {
        using var host = Start();
        var music = SelectMusic.instance!;
        music.RestartVideoTimeBar(42.5f);
        // The clock runs on past the song's end, as in a preview resumed after it ended.
        host.StepSeconds(after + 0.1);

        Assert.Equal("00:42", music._TotalTime!.Text);
        Assert.Equal(shown, music._CurrentTime!.Text);
    }
}
