/*
 * Checks that a clip backed by a file of raw floats behaves like the same samples in memory, for
 * direct reads, playback, seeks and onset detection. Most samples come from Ramp, where each value
 * tells its own frame number, so a read from the wrong place shows up as a wrong number. Write
 * stores samples in a temporary folder, and FileClip hands such a file to PcmFile and wraps it in
 * a clip. xUnit creates the class anew for each test case, so each has its own folder, deleted in
 * Dispose.
 */
using System.Runtime.InteropServices;
using Versecraft.Engine.Media;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

public sealed class PcmFileTests : IDisposable
{
    private const int Rate = 48000;
    /// <summary>
    /// Small enough that a float holds each frame number, and its half, exactly.
    /// </summary>
    private const int Frames = 10_000;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pcm-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public PcmFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Stereo frames whose left sample is the frame's number and right its negative, plus a half.</summary>
    private static float[] Ramp(int frames)
    {
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Frame 3 becomes 3 and -3.5. The half keeps the right sample from being zero even in
            // frame 0, so swapped channels or silence cannot pass for data.
            data[2 * i] = i;
            data[2 * i + 1] = -i - 0.5f;
        }
        return data;
    }

    private string Write(float[] samples, int extraBytes = 0)
    {
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N")[..8] + ".f32");
        // The floats are written as they lie in memory, without a header; extraBytes adds zero
        // bytes to give the file an uneven end.
        var bytes = MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
        File.WriteAllBytes(path, [.. bytes, .. new byte[extraBytes]]);
        return path;
    }

    /// <summary>
    /// Taking a file over removes it from its folder, so each call writes a new one.
    /// </summary>
    private AudioClip FileClip(float[] samples) => AudioClip.FromPcmFile("ramp", PcmFile.TakeOver(Write(samples)), 2, Rate);

    [Theory]
    [InlineData(0, 10)]
    [InlineData(4090, 12)] // across the player's read window
    [InlineData(4096, 4096)]
    [InlineData(9990, 20)] // over the end: the rest is zero
    [InlineData(9999, 1)]
    [InlineData(10_000, 5)]
    [InlineData(-3, 5)]
    [InlineData(0, Frames + 7)]
    [InlineData(500, 0)]
    public void AClipOverAFileReadsWhatTheSameClipInMemoryReads(int offset, int frames)
    {
        var samples = Ramp(Frames);
        var inMemory = AudioClip.FromSamples("ramp", samples, 2, Rate);
        var inFile = FileClip(samples);
        // Both buffers start at 7, so the comparison also covers places a read leaves untouched.
        // Offset 9990 with 20 frames, for instance, gives ten frames of the ramp and then ten of
        // zeros.
        var expected = Enumerable.Repeat(7f, frames * 2).ToArray();
        var actual = Enumerable.Repeat(7f, frames * 2).ToArray();

        Assert.Equal(inMemory.GetData(expected, offset), inFile.GetData(actual, offset));
        Assert.Equal(expected, actual);
        Assert.True(inFile.IsFileBacked);
        Assert.Equal(Frames, inFile.Samples);
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(1.37, false)]
    [InlineData(0.61, true)]
    [InlineData(3.3, true)]
    public void AFileBackedClipPlaysLikeOneInMemoryAcrossReadWindows_AndLoops(double pitch, bool loop)
    {
        var samples = Ramp(Frames);
        var fromMemory = Play(AudioClip.FromSamples("ramp", samples, 2, Rate), pitch, loop);
        var fromFile = Play(FileClip(samples), pitch, loop);

        Assert.Equal(fromMemory, fromFile);
        // The ramp interpolates to the position itself, so each frame shows where the playback read.
        var position = 0.0;
        // Play passes the pitch on as a float, so the expected position must step by the same
        // rounded value, or the two would drift apart.
        var step = (double)(float)pitch;
        for (var f = 0; f < fromFile.Length / 2; f++, position += step)
        {
            if (position >= Frames)
            {
                if (!loop)
                {
                    Assert.Equal(0f, fromFile[2 * f]);
                    continue;
                }
                // One subtraction is enough, since a step is far shorter than the clip: 10,002.1
                // becomes 2.1.
                position -= Frames;
            }
            if (position >= Frames - 1)
                continue; // the last frame leans towards the first (or itself): not on the ramp
            Assert.Equal(position, fromFile[2 * f], 0.01);
            Assert.Equal(-position - 0.5, fromFile[2 * f + 1], 0.01);
        }
    }

    private static float[] Play(AudioClip clip, double pitch, bool loop)
    {
        var playback = new AudioPlayback { Clip = clip, Pitch = (float)pitch, Loop = loop };
        playback.Play();
        var all = new List<float>();
        // Reused for each render; AddRange copies the values out before the next one overwrites
        // them.
        var block = new float[1600 * 2];
        // Three read windows' worth at least, and past the end of the clip.
        for (var b = 0; b < 30; b++)
        {
            playback.Render(block, 1600, Rate, 2);
            all.AddRange(block);
        }
        return [.. all];
    }

    [Theory]
    [InlineData(9000, 100)] // forward, past the window read so far
    [InlineData(9000, 8990)] // back inside the window
    [InlineData(100, 7000)] // forward inside the clip, outside the window
    [InlineData(9999, 0)] // to the start from the last frame
    public void ASeekPlaysFromTheNewPlaceAtOnce(int first, int then)
    {
        var playback = new AudioPlayback { Clip = FileClip(Ramp(Frames)) };
        playback.Play();
        var block = new float[2 * 2];

        playback.TimeSamples = first;
        // Rendering one frame here makes the player read around the first place, so that the
        // second seek starts from data already read.
        playback.Render(block, 1, Rate, 2);
        playback.TimeSamples = then;
        playback.Render(block, 2, Rate, 2);

        // The second render fills all four values, so nothing of the first remains. A seek to 8990
        // must give 8990, -8990.5, 8991 and -8991.5.
        Assert.Equal([then, -then - 0.5f, then + 1, -then - 1.5f], block);
    }

    [Fact]
    public void TheFileLeavesItsFolder_WhenTakenOver_AndItsClipGoesSilent_WhenReleased()
    {
        string path = Write(Ramp(100));
        var clip = AudioClip.FromPcmFile("ramp", PcmFile.TakeOver(path), 2, Rate);

        Assert.False(File.Exists(path));
        var some = new float[4];
        // The data stays readable through the clip although its old path no longer exists.
        Assert.True(clip.GetData(some, 10));
        Assert.Equal([10f, -10.5f, 11f, -11.5f], some);

        clip.ReleaseData();
        Assert.False(clip.HasData);
        // The buffer still holds the values read before, so the zeros checked next prove that a
        // failed read clears it. The length outlives the data.
        Assert.False(clip.GetData(some, 10));
        Assert.All(some, s => Assert.Equal(0f, s));
        Assert.Equal(100, clip.Samples);
    }

    [Fact]
    public void AFileCutInsideAFrameEndsAtItsLastWholeFrame()
    {
        // Five stereo frames, then half a frame and a piece of a float.
        var clip = AudioClip.FromPcmFile("cut", PcmFile.TakeOver(Write([.. Ramp(5), 99f], extraBytes: 2)), 2, Rate);

        // The file has 40 + 4 + 2 = 46 bytes; at 8 bytes a frame that is 5 frames, and the last 6
        // bytes are dropped.
        Assert.Equal(5, clip.Samples);
        var tail = new float[4];
        // Starts at the last whole frame: what follows must be zero and not the 99 of the cut
        // frame.
        clip.GetData(tail, 4);
        Assert.Equal([4f, -4.5f, 0f, 0f], tail);
    }

    [Fact]
    public void AMissingFileCannotBeTakenOver()
    {
        // ThrowsAny also accepts types derived from IOException, such as FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => PcmFile.TakeOver(Path.Combine(_folder, "none.f32")));
    }

    [Fact]
    public void OnsetsOfAFileBackedClipAreThoseOfTheClipInMemory()
    {
        // Clicks every 0.3 s on silence.
        var samples = new float[Rate * 3 * 2];
        // Clicks start at frame 4800 and follow every 14,400 frames, ten in all; the last starts
        // at 134,400, so its 200 frames stay inside the array.
        for (var t = Rate / 10; t < Rate * 3; t += Rate * 3 / 10)
            for (var i = 0; i < 200; i++)
                samples[2 * (t + i)] = samples[2 * (t + i) + 1] = (float)Math.Sin(i * 0.7) * 0.8f;

        var expected = AudioOnsets.Find(AudioClip.FromSamples("clicks", samples, 2, Rate));
        var actual = AudioOnsets.Find(FileClip(samples));

        // Two empty results would be equal too, so this makes sure there is something to compare.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
    }
}
