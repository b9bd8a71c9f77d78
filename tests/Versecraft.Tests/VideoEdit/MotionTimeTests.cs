using Xunit;

namespace Versecraft.Tests.VideoEdit;

public sealed class MotionTimeTests
{
    [Theory]
    [InlineData(2000, 4000, 0.5f, 2f)]
    [InlineData(2000, 4000, 2f, -1f)]
    [InlineData(2000, 4000, 1f, 0f)]
    [InlineData(1000, 5000, 2f, -2f)]
    // A speed the player cannot play is held at its range; 0 or less plays at normal speed instead of for ever.
    [InlineData(0, 1000, 0.1f, 3f)]
    [InlineData(0, 4000, 8f, -3f)]
    [InlineData(0, 4000, 0f, 0f)]
    [InlineData(0, 4000, -2f, 0f)]
    public void ExtraTime_OfOneSpan(float start, float end, float speed, float extra) =>
        Assert.Equal(extra, MotionTime.Extra(start, end, speed), 4);

    [Theory]
    [InlineData(0.5f, 24f)]
    [InlineData(2f, 18f)]
    public void EditedLength_TwentySecondsWithOneSpan(float speed, float length) =>
        Assert.Equal(length, MotionTime.EditedLength(20, [new VideoMotionData { _MotionStartTime = 5000, _MotionEndTime = 9000, _MotionSpeed = speed }]), 4);

    [Fact]
    public void EditedLength_AddsEverySpan_AndIsTheTrimmedLengthWithout()
    {
        Assert.Equal(8f, MotionTime.EditedLength(8, []));
        var spans = new[]
        {
            new VideoMotionData { _MotionStartTime = 2000, _MotionEndTime = 3000, _MotionSpeed = 0.5f },
            new VideoMotionData { _MotionStartTime = 3000, _MotionEndTime = 5000, _MotionSpeed = 2 },
        };
        Assert.Equal(8f + 1 - 1, MotionTime.EditedLength(8, spans), 4);
    }

    [Theory]
    [InlineData(5, 10, 20, 15)]
    [InlineData(25, 10, 20, 15)]
    [InlineData(25, 0, 0, 25)]
    public void SongTime_WrapsOncePastTheSongsUsedPart(double elapsed, float start, float length, double expected) =>
        Assert.Equal(expected, MotionTime.SongTimeAt(elapsed, start, length), 6);

    [Theory]
    [InlineData("/v.mp4?1000?9000", "/v.mp4", 1000f, 9000f)]
    [InlineData("/v.mp4?0.5?2.5", "/v.mp4", 0.5f, 2.5f)]
    [InlineData("/v.mp4", "/v.mp4", 0f, float.MaxValue)]
    [InlineData("/v.mp4?abc?9000", "/v.mp4", 0f, float.MaxValue)]
    [InlineData("/v.mp4?9000?1000", "/v.mp4", 0f, float.MaxValue)]
    [InlineData("/v.mp4?1000", "/v.mp4", 0f, float.MaxValue)]
    public void VideoPayload_PathAndTrim_OrTheWholeVideo(string payload, string path, float start, float end)
    {
        var parsed = SelectVideo.ParseVideoPath(payload);
        Assert.Equal((path, start, end), parsed);
    }

    [Theory]
    [InlineData(true, true, SoundCase.OlderTemplate)]
    [InlineData(true, false, SoundCase.OlderPlain)]
    [InlineData(false, true, SoundCase.NewerTemplate)]
    [InlineData(false, false, SoundCase.OwnSound)]
    public void SoundChoice_ByApiLevelAndTemplate(bool older, bool template, SoundCase expected) =>
        Assert.Equal(expected, SoundChoice.For(older, template));

    /// <summary>A slow span (2000..3483 ms) and the fast one recorded right after it (3483..5417 ms), as by holding the button twice.</summary>
    private static readonly VideoMotionData[] Adjacent =
    [
        new() { _MotionStartTime = 2000, _MotionEndTime = 3483, _MotionSpeed = 0.5f },
        new() { _MotionStartTime = 3483, _MotionEndTime = 5417, _MotionSpeed = 2 },
    ];

    [Theory]
    [InlineData(1999, 1f)]
    [InlineData(2000, 0.5f)]
    [InlineData(3483, 2f)]
    // Within 10 ms past the slow span's end, the fast span holds the time: its rate, not normal speed.
    [InlineData(3490, 2f)]
    [InlineData(5417, 2f)]
    // The 10 ms after the last span keep its object on, not its rate.
    [InlineData(5420, 1f)]
    public void TheExportsRateIsTheOneOfTheSpanTheVideoIsIn(double t, float rate) =>
        Assert.Equal(rate, VideoEditExportComposer.RateAt(Adjacent, t));
}
