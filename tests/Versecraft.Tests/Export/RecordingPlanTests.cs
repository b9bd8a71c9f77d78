/*
 * Checks the rules in RecordingPlan and DeviceFacts directly, without an engine or a scene. File
 * names are built in stages: BaseName makes a name from the kind and the time, UniqueName numbers
 * it against a test for taken names, and ReserveName does this in a real folder and claims the
 * result there. The other tests are tables for the name kind, the bitrate, the device class and
 * the audio mode. The ReserveName tests work in a temporary folder of their own and delete it in a
 * finally block.
 */
using Xunit;
using VorelTuno;

namespace Versecraft.Tests.Export;

public class RecordingPlanTests
{
    /// <summary>
    /// The stamp is day, month, two-digit year, then the time: 23 December 2026, 14:05:09 becomes
    /// 231226-020509, with 14 written as 02 and no mark for the afternoon.
    /// </summary>
    [Theory]
    [InlineData(ContentKind.LyricalVideo, "Dovra_Lyrics-231226-020509.mp4")]
    [InlineData(ContentKind.Slideshow, "Dovra_Slideshow-231226-020509.mp4")]
    [InlineData(ContentKind.VideoEditing, "Dovra_VideoEdit-231226-020509.mp4")]
    [InlineData(ContentKind.AudioStory, "Audio_Story-231226-020509.mp4")]
    public void BaseName_PrefixByKind_DateOnThe12HourClock(ContentKind kind, string expected) =>
        Assert.Equal(expected, RecordingPlan.BaseName(kind, new DateTime(2026, 12, 23, 14, 5, 9)));

    /// <summary>
    /// Numbering starts at 2 and goes before the extension. The set plays the folder: with the
    /// plain name taken the result is "-2", and once that is added too, "-3".
    /// </summary>
    [Fact]
    public void UniqueName_SameNameTwiceADay_NumbersTheSecond()
    {
        string afternoon = RecordingPlan.BaseName(ContentKind.LyricalVideo, new DateTime(2026, 12, 23, 14, 5, 9));
        string night = RecordingPlan.BaseName(ContentKind.LyricalVideo, new DateTime(2026, 12, 23, 2, 5, 9));
        Assert.Equal(afternoon, night);
        var taken = new HashSet<string> { afternoon };
        Assert.Equal("Dovra_Lyrics-231226-020509-2.mp4", RecordingPlan.UniqueName(night, taken.Contains));
        taken.Add("Dovra_Lyrics-231226-020509-2.mp4");
        Assert.Equal("Dovra_Lyrics-231226-020509-3.mp4", RecordingPlan.UniqueName(night, taken.Contains));
    }

    /// <summary>
    /// Looking for a free name and claiming it have to be one step. If they were apart, two threads
    /// could both see a name as free and both take it.
    /// </summary>
    [Fact]
    public void ReserveName_InParallel_NeverHandsOutOneNameTwice()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-reserve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            const string baseName = "Dovra_Lyrics-241226-103000.mp4";
            var names = new System.Collections.Concurrent.ConcurrentBag<string>();
            // The barrier releases the threads together so that they compete for the same names.
            // Its count has to equal the number of threads, or SignalAndWait would block for good.
            using var start = new Barrier(8);
            var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < 10; i++)
                {
                    names.Add(RecordingPlan.ReserveName(folder, baseName));
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            Assert.Equal(80, names.Count);
            Assert.Equal(80, names.Distinct().Count());
            Assert.Contains(baseName, names);
            // A reserved name exists as a file at once, which is what shows other callers that it
            // is taken.
            Assert.All(names, n => Assert.True(File.Exists(Path.Combine(folder, n))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ReserveName_PassesOverAFileAndARecordingStillBeingWritten()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-reserve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.mp4"), "done");
            // A recording under way is known by its temporary name, a dot before and ".part"
            // after, the form FakeRecorder uses too. So "a.mp4" is taken by a file, "a-2.mp4" by a
            // recording, and "a-3.mp4" is the first free name.
            File.WriteAllText(Path.Combine(folder, ".a-2.mp4.part"), "writing");
            Assert.Equal("a-3.mp4", RecordingPlan.ReserveName(folder, "a.mp4"));
            Assert.Equal("done", File.ReadAllText(Path.Combine(folder, "a.mp4")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// More than one flag can be set, so the order of the tests decides: with all three set video
    /// editing wins, and an audio story wins over a slideshow. With none set it is a lyrical video.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, ContentKind.LyricalVideo)]
    [InlineData(false, false, true, ContentKind.Slideshow)]
    [InlineData(false, true, true, ContentKind.AudioStory)]
    [InlineData(true, false, true, ContentKind.VideoEditing)]
    [InlineData(true, true, true, ContentKind.VideoEditing)]
    public void NameKind_TestsVideoEditing_ThenAudioStory_ThenSlideshow(bool videoEditing, bool audioStory, bool slideshow, ContentKind expected) =>
        Assert.Equal(expected, RecordingPlan.NameKind(videoEditing, audioStory, slideshow));

    /// <summary>
    /// Capable devices get the lower rate in each known size class. 540 and 0 are not among the
    /// classes and both get 5,961,600, whichever device is asked about.
    /// </summary>
    [Theory]
    [InlineData(1080, true, 6_757_820)]
    [InlineData(1080, false, 16_191_481)]
    [InlineData(720, true, 3_378_908)]
    [InlineData(720, false, 8_095_740)]
    [InlineData(480, true, 1_689_457)]
    [InlineData(480, false, 4_047_870)]
    [InlineData(360, true, 844_727)]
    [InlineData(360, false, 2_023_933)]
    [InlineData(540, true, 5_961_600)]
    [InlineData(0, false, 5_961_600)]
    public void Bitrate_BySizeClassAndDevice(int sizeClass, bool capable, int expected) =>
        Assert.Equal(expected, RecordingPlan.Bitrate(sizeClass, capable));

    /// <summary>
    /// Either fact is enough on its own, and shader level 31 is the first that counts.
    /// </summary>
    [Theory]
    [InlineData(false, 30, false)]
    [InlineData(true, 30, true)]
    [InlineData(false, 31, true)]
    public void DeviceFacts_CapableWithGyroscopeOrShaderLevel31(bool gyroscope, int shaderLevel, bool capable) =>
        Assert.Equal(capable, new DeviceFacts(gyroscope, shaderLevel).IsCapable);

    /// <summary>
    /// The modes change at levels 24 and 29. A video's own sound matters only from 29 on; at 23 and
    /// 28 the flag changes nothing.
    /// </summary>
    [Theory]
    [InlineData(21, false, AudioMode.HostJoinsSong)]
    [InlineData(23, true, AudioMode.HostJoinsSong)]
    [InlineData(24, false, AudioMode.RecordedInFile)]
    [InlineData(28, true, AudioMode.RecordedInFile)]
    [InlineData(29, false, AudioMode.RecordedInFile)]
    [InlineData(29, true, AudioMode.RecordedFromVideoPlayer)]
    [InlineData(33, true, AudioMode.RecordedFromVideoPlayer)]
    public void AudioMode_ByApiLevel(int api, bool videoKeepsOwnSound, AudioMode expected) =>
        Assert.Equal(expected, RecordingPlan.AudioModeFor(api, videoKeepsOwnSound));
}
