/*
 * Drives audio sources, the mixer and file requests through a headless host, stepping a chosen
 * number of frames and checking the state afterwards. Playback time follows from the steps at 30
 * frames per second, so 3 steps are 0.1 s. Two helpers build a clip of one repeated value and a
 * source on an object already in the engine. The request tests step until the request reports
 * itself done, then read its result or its error.
 */
using Versecraft.Engine.Media;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The cast comes before the doubling, so the array always holds whole stereo frames: 5 s gives
    /// 240,000 frames and 480,000 floats.
    /// </summary>
    private static AudioClip Constant(float value, double seconds) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, (int)(seconds * 48000) * 2).ToArray(), 2, 48000);

    private static AudioSource Source(HeadlessHost host, AudioClip clip)
    {
        var source = host.Engine.CreateObject("song").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void ASourceMovesWithTheFixedClock_AndStandsStill_WhilePaused()
    {
        using var host = new HeadlessHost();
        var source = Source(host, Constant(0.1f, 5));
        source.Play();
        host.Step(30);
        Assert.Equal(1.0, source.Time, 9);
        Assert.True(source.IsPlaying);

        source.Pause();
        host.Step(15);
        Assert.Equal(1.0, source.Time, 9);
        Assert.False(source.IsPlaying);

        source.Play();
        // The 15 paused steps must not count, so these 15 bring the time from 1.0 to 1.5 s and not
        // to 2.0.
        host.Step(15);
        Assert.Equal(1.5, source.Time, 9);
    }

    [Fact]
    public void EachFixedFrameMixesExactlyOneFrameOfSamples()
    {
        using var host = new HeadlessHost();
        Source(host, Constant(0.1f, 5)).Play();
        host.Step(90);
        // 1600 is 48000 / 30, counted in frames: a stereo pair is one, not two.
        Assert.Equal(90 * 1600, AudioMixerSystem.Of(host.Engine).Mixer.FramesRendered);
        // 44.1 kHz at 30 fps does not divide: frames alternate so the total stays exact.
        var total = Enumerable.Range(1, 30).Sum(f => AudioMixerSystem.FixedStepFrames(f, 30, 44100));
        // Over one second, frames 1 to 30, the shares must add up to the whole rate, with no
        // sample lost or added.
        Assert.Equal(44100, total);
    }

    [Fact]
    public void ASourceIsHeardOnly_WhileItsObjectIsActive()
    {
        using var host = new HeadlessHost();
        var source = Source(host, Constant(0.1f, 5));
        source.Play();
        host.Step(3);
        var bands = new float[128];

        // Time must freeze at the 0.1 s reached by the first three steps, however long the object
        // stays inactive.
        source.SceneObject.SetActive(false);
        host.Step(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1, source.Time, 9);
        AudioListener.GetSpectrumData(bands);
        Assert.Equal(0f, bands[0]);

        // Play is not called again: activating the object alone must resume the source, from 0.1 s
        // and not from the start.
        source.SceneObject.SetActive(true);
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2, source.Time, 9);
        AudioListener.GetSpectrumData(bands);
        // A constant signal has its energy at zero frequency, so the first band tells sound from
        // silence here.
        Assert.True(bands[0] > 0.05f);
    }

    [Fact]
    public void DesignerFieldsSurviveInstantiate_AndTheCopyPlaysOnItsOwn()
    {
        using var host = new HeadlessHost();
        var clip = Constant(0.1f, 5);
        var template = new SceneObject("template");
        var original = template.AddComponent<AudioSource>();
        original.Clip = clip;
        original.Volume = 0.25f;
        original.Loop = true;
        original.Mute = true;

        var copy = host.Engine.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.25f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.True(copy.Mute);
        copy.Play();
        // Six steps are 0.2 s; time runs on although the copy is muted, while the original, never
        // played, stays at zero.
        host.Step(6);
        Assert.Equal(0.2, copy.Time, 9);
        Assert.Equal(0, original.Time);
    }

    [Fact]
    public void ABytesRequestFinishesOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Folders.DataFolder, "lyrics.json");
        File.WriteAllText(path, "{\"a\":1}");
        var mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;

        var request = FileRequests.GetBytes(new Uri(path).AbsoluteUri, host.Engine);
        // If the handler never ran, completedOn would stay null and the last assertion would fail.
        request.Completed += r => completedOn = Environment.CurrentManagedThreadId;
        host.StepUntilDone(() => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal("{\"a\":1}", System.Text.Encoding.UTF8.GetString(request.Result!));
        Assert.Equal(mainThread, completedOn);
    }

    [Theory]
    [InlineData("file:///nonexistent/song.mp3")]
    [InlineData("http://example.com/song.mp3")]
    [InlineData("")]
    public void AFailedRequestEndsWithAnError_AndALogLine(string url)
    {
        using var host = new HeadlessHost();
        // A bad address must not throw here: the failure arrives through IsDone, with a null
        // result, an error text and a warning in the log.
        var request = FileRequests.GetBytes(url, host.Engine);
        host.StepUntilDone(() => request.IsDone);

        Assert.Null(request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("failed"));
    }

    [Fact]
    public void AnAudioClipRequestWithoutADecoderFailsCleanly()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Folders.DataFolder, "song.mp3");
        // The file exists, so a missing file cannot explain the failure; the test registers no
        // decoder, and the error has to say so.
        File.WriteAllBytes(path, [1, 2, 3]);
        var request = FileRequests.GetAudioClip("file://" + path, host.Engine);
        host.StepUntilDone(() => request.IsDone);
        Assert.Contains("decoder", request.Error);
    }
}
