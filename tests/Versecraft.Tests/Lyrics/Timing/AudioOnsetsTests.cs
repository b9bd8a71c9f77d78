using Versecraft.Content.Demo.Songs;
using Versecraft.Engine.Media;
using Versecraft.Tests.AudioSync;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Tests.Lyrics.Timing;

public sealed class AudioOnsetsTests(RenderedDemoSongs songs, ITestOutputHelper output) : IClassFixture<RenderedDemoSongs>
{
    [Theory]
    [InlineData("paper-lanterns")]
    [InlineData("golden-hour-drive")]
    public void EveryKickOfADemoSong_HasAnOnsetWithin20Ms(string songId)
    {
        var onsets = AudioOnsets.Find(songs.Clips[songId]);
        var kicks = DemoSongs.All.Single(s => s.Id == songId).KickTimesSeconds;
        var offsets = kicks.Select(k => onsets.MinBy(o => Math.Abs(o - k)) - k).ToList();
        output.WriteLine($"{onsets.Count} onsets for {kicks.Count} kicks; offset mean {offsets.Average() * 1000:0.0} ms, worst {offsets.Max(Math.Abs) * 1000:0.0} ms");
        Assert.All(offsets, o => Assert.InRange(o, -0.02, 0.02));
    }

    [Fact]
    public void Clicks_InSilence_AreFoundWhereTheyAre_AndSilenceHasNone()
    {
        const int rate = 44100;
        var data = new float[rate * 4];
        double[] at = [0.5, 1.25, 2.0, 3.1];
        var random = new Random(7);
        foreach (double t in at)
        {
            int start = (int)(t * rate);
            for (int i = 0; i < 2000; i++)
            {
                data[start + i] = (float)((random.NextDouble() * 2 - 1) * Math.Exp(-i / 400.0));
            }
        }
        var onsets = AudioOnsets.Find(AudioClip.FromSamples("clicks", data, 1, rate));
        Assert.Equal(at.Length, onsets.Count);
        Assert.All(at.Zip(onsets), p => Assert.InRange(p.Second - p.First, -0.015, 0.015));
        Assert.Empty(AudioOnsets.Find(AudioClip.FromSamples("silence", new float[rate * 2], 1, rate)));
    }
}
