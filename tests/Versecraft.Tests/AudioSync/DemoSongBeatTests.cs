using AudioSynchronizer;
using Versecraft.Content.Demo.Songs;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Tests.AudioSync;

/// <summary>The demo songs, rendered once.</summary>
public sealed class RenderedDemoSongs
{
    public RenderedDemoSongs()
    {
        var clips = new System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip>();
        Parallel.ForEach(DemoSongs.All, song =>
        {
            var audio = song.Render();
            clips[song.Id] = Testing.ClipSamples.FromStereo(song.Id, audio.Left, audio.Right, audio.SampleRateHz);
        });
        Clips = new Dictionary<string, AudioClip>(clips);
    }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}

/// <summary>A template part with the recommended spectrum gain, played over a demo song on the 30 fps headless engine.</summary>
public sealed class DemoSongBeatTests(RenderedDemoSongs songs, ITestOutputHelper output) : IClassFixture<RenderedDemoSongs>
{
    private const double Frame = 1 / 30.0;

    /// <summary>Song, where it starts, and within how many frames which share of the kicks must get a beat.</summary>
    /// <remarks>
    /// Started at 0 the kicks of both songs fall on frame boundaries at 30 fps. Started elsewhere a kick can begin
    /// just before a frame, with too little of it in the spectrum's window to count (3 ms here); it is then heard a
    /// frame later.
    /// </remarks>
    public static TheoryData<string, double, int, double> Runs => new()
    {
        { "paper-lanterns", 0, 1, 1.0 },
        { "golden-hour-drive", 0, 1, 1.0 },
        { "paper-lanterns", 0.0131, 1, 0.9 },
        { "golden-hour-drive", 0.0217, 1, 0.9 },
        { "paper-lanterns", 0.003, 2, 1.0 },
        { "golden-hour-drive", 0.003, 2, 1.0 },
    };

    /// <summary>Song times heard by the synchronizer in the frames where it had a beat, with the fill it drove.</summary>
    private (List<double> Beats, List<(double Time, float Fill)> Fills) Run(string songId, double startSeconds)
    {
        using var kit = new SyncTestKit();
        var song = kit.Create("song");
        var source = song.AddComponent<AudioSource>();
        source.Clip = songs.Clips[songId];
        source.Time = startSeconds;
        source.Play();
        var part = kit.Create("meter", ui: true);
        var image = part.AddComponent<Image>();
        part.AddComponent<Versecraft.AddInSpectrolizer>().speed = 40;
        part.AddComponent<Versecraft.AddInSynchronizeImageFill>().Beats = 10;
        kit.Host.Step(2);
        var sync = part.GetComponent<SynchronizeImageFill>()!;
        var beats = new List<double>();
        var fills = new List<(double, float)>();
        float lastTimer = sync.m_timer;
        while (source.IsPlaying && source.Time < source.Clip.LengthSeconds - 0.1)
        {
            // What the spectrum holds in this frame: everything mixed up to the end of the frame before.
            double heard = source.Time;
            kit.Host.Step();
            if (sync.m_timer < lastTimer)
            {
                beats.Add(heard);
            }

            lastTimer = sync.m_timer;
            fills.Add((heard, image.FillAmount));
        }

        return (beats, fills);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Beats_FollowTheKicks(string songId, double startSeconds, int frames, double share)
    {
        var kicks = DemoSongs.All.Single(s => s.Id == songId).KickTimesSeconds.Where(k => k > startSeconds + 0.1 && k < songs.Clips[songId].LengthSeconds - 0.5).ToList();
        var (beats, _) = Run(songId, startSeconds);

        int onTime = kicks.Count(k => beats.Any(b => b - k >= 0 && b - k <= frames * Frame + 1e-6));
        int stray = beats.Count(b => !kicks.Any(k => b - k >= 0 && b - k < 0.3));
        output.WriteLine($"{songId} from {startSeconds}s: {kicks.Count} kicks, {beats.Count} beats, {onTime} kicks with a beat within {frames} frame(s), {stray} beats away from kicks");
        Assert.True(onTime >= share * kicks.Count, $"{onTime} of {kicks.Count} kicks");
        Assert.True(stray <= 0.05 * beats.Count, $"{stray} of {beats.Count} beats away from kicks");
    }

    [Fact]
    public void TheDrivenFill_PulsesOnKicks_AndRestsBetweenThem()
    {
        var song = DemoSongs.PaperLanterns;
        var (_, fills) = Run(song.Id, 0);
        var kicks = song.KickTimesSeconds.Where(k => k > 3 && k < 30).ToList();
        float Peak(double k) => fills.Where(f => f.Time > k && f.Time < k + 0.15).Max(f => f.Fill);
        float Rest(double k) => fills.Where(f => f.Time > k + 0.4 && f.Time < k + 0.5).Min(f => f.Fill);

        Assert.All(kicks, k => Assert.True(Peak(k) > 0.9f, $"kick at {k}: peak {Peak(k)}"));
        Assert.All(kicks, k => Assert.True(Rest(k) < 0.25f, $"kick at {k}: rest {Rest(k)}"));
    }
}
