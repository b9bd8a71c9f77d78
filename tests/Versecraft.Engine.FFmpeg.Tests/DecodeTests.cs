using Versecraft.Testing;
using Versecraft.Engine.FFmpeg.Processes;
using Versecraft.Engine.Media;

namespace Versecraft.Engine.FFmpeg.Tests;

[Collection(MediaCollection.Name)]
public sealed class DecodeTests(MediaFixtures media)
{
    private static FFmpegTools Tools => FFmpegTools.Default;

    [Theory]
    [InlineData("mp3", 3.0)]
    [InlineData("m4a", 2.5)]
    [InlineData("wav", 1.0)]
    public void DecodedAudioIsStereoAt48kWithTheSourceLength(string kind, double seconds)
    {
        var path = kind switch { "mp3" => media.Mp3, "m4a" => media.M4a, _ => media.Wav };
        var clip = new FFmpegAudioDecoder(Tools).Decode(path);

        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        // MP3 and AAC add an encoder delay of a few hundred samples at most.
        Assert.InRange(clip.LengthSeconds, seconds - 0.01, seconds + 0.06);
        // The clip ends where the decoded sound does.
        Assert.Equal(clip.Samples * 2, ClipSamples.ReadAll(clip).Length);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0.25f)]
    public void ASlowOrFastPlaybackKeepsThePitchWithItsStretchedSound(float speed)
    {
        var tone = media.Make($"tone-1k-{speed}.wav", "-f", "lavfi", "-i", "sine=frequency=1000:duration=4:sample_rate=48000", "-ac", "2");
        var decoder = new FFmpegAudioDecoder(Tools);
        var clip = decoder.Decode(tone);
        var stretched = decoder.DecodeAtTempo(tone, speed);
        Assert.InRange(stretched.LengthSeconds, 4 / speed - 0.1, 4 / speed + 0.1);

        double Frequency(bool withStretched)
        {
            var playback = new AudioPlayback { Clip = clip };
            if (withStretched)
                playback.SetTempoClip(speed, stretched);
            playback.Pitch = speed;
            playback.Time = 0.5;
            playback.Play();
            var block = new float[4800 * 2];
            Assert.True(playback.Render(block, 4800, 48000, 2));
            // The position moves at the playback's speed either way.
            Assert.Equal(0.5 + 0.1 * speed, playback.Time, 3);
            int crossings = 0;
            for (int i = 1; i < 4800; i++)
                crossings += block[2 * i] >= 0 != block[2 * (i - 1)] >= 0 ? 1 : 0;
            return crossings / 2 / 0.1;
        }

        Assert.InRange(Frequency(withStretched: true), 960, 1040);
        // Resampled, the same playback changes the pitch by the speed.
        Assert.InRange(Frequency(withStretched: false), 1000 * speed * 0.96, 1000 * speed * 1.04);
    }

    [Theory]
    [InlineData(1.5, "atempo=1.5")]
    [InlineData(0.25, "atempo=0.5,atempo=0.5")]
    [InlineData(4, "atempo=2,atempo=2")]
    [InlineData(0.3, "atempo=0.5,atempo=0.6")]
    public void TheTempoFilterKeepsEachStageWithinWhatFfmpegTakes(double tempo, string filter) =>
        Assert.Equal(filter, FFmpegAudioDecoder.TempoFilter(tempo));

    [Fact]
    public void MonoIsSpreadToBothChannelsAtFullLevel()
    {
        var clip = new FFmpegAudioDecoder(Tools).Decode(media.Wav);
        var data = ClipSamples.ReadAll(clip);
        float peakLeft = 0, peakRight = 0, maxDifference = 0;
        for (var i = 0; i < data.Length; i += 2)
        {
            peakLeft = Math.Max(peakLeft, Math.Abs(data[i]));
            peakRight = Math.Max(peakRight, Math.Abs(data[i + 1]));
            maxDifference = Math.Max(maxDifference, Math.Abs(data[i] - data[i + 1]));
        }
        // lavfi's sine has amplitude 1/8.
        Assert.InRange(peakLeft, 0.12f, 0.13f);
        Assert.Equal(peakLeft, peakRight);
        Assert.Equal(0f, maxDifference);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(4090, 12)] // across the player's read window
    [InlineData(47_990, 30)] // over the end: the rest is zero
    [InlineData(0, 48_000)]
    [InlineData(48_000, 4)]
    public void ADecodedSongIsReadFromItsFileWithTheSamplesFfmpegDecoded(int offset, int frames)
    {
        // A float WAV at the output rate: ffmpeg hands its samples through unchanged.
        var wav = media.Make("exact.wav", "-f", "lavfi", "-i", "aevalsrc=sin(440*2*PI*t)*0.7|cos(97*2*PI*t)*0.4:s=48000:d=1",
            "-c:a", "pcm_f32le");
        var written = WavFloats(wav);
        var clip = new FFmpegAudioDecoder(Tools).Decode(wav);

        Assert.True(clip.IsFileBacked);
        Assert.Equal(written.Length / 2, clip.Samples);
        var expected = new float[frames * 2];
        var start = Math.Min(offset * 2, written.Length);
        written.AsSpan(start, Math.Min(expected.Length, written.Length - start)).CopyTo(expected);
        var actual = new float[frames * 2];
        Assert.True(clip.GetData(actual, offset));
        Assert.Equal(expected, actual);
        Assert.Empty(SongFilesLeft());
    }

    /// <summary>The samples of a float WAV's data chunk.</summary>
    private static float[] WavFloats(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var at = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "data")
            at += 8 + BitConverter.ToInt32(bytes, at + 4);
        var size = BitConverter.ToInt32(bytes, at + 4);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(at + 8, size)).ToArray();
    }

    /// <summary>Decoded sounds still named in this process's folder of temporary files.</summary>
    private static string[] SongFilesLeft() => Directory.GetFiles(TemporaryFiles.Folder, "*song.f32");

    [Fact]
    public void ProbeReadsSizeRateDuration_AndStreams()
    {
        var info = new FFmpegProbe(Tools).Probe(media.IndexVideo);

        Assert.True(info.HasVideo);
        Assert.True(info.HasAudio);
        Assert.Equal((64, 48), (info.Width, info.Height));
        Assert.Equal(30, info.FrameRate, 3);
        Assert.InRange(info.DurationSeconds, 2.99, 3.1);
        Assert.Equal(90, info.FrameCount);
        Assert.Equal(0, info.Rotation);
        Assert.Contains(info.Streams, s => s.Kind == MediaStreamKind.Audio && s.Codec == "aac");
    }

    [Fact]
    public void ProbeReportsRotation_AndTheTurnedDisplaySize()
    {
        var rotated = media.Make("rotated.mp4", "-i", media.IndexVideo, "-metadata:s:v:0", "rotate=90", "-c", "copy");
        var info = new FFmpegProbe(Tools).Probe(rotated);

        Assert.Contains(info.Rotation, new[] { 90, 270 });
        Assert.Equal((64, 48), (info.CodedWidth, info.CodedHeight));
        Assert.Equal((48, 64), (info.Width, info.Height));
        // Decoders turn the picture, so frames come in the display size.
        var frame = new FFmpegFrameExtractor(Tools).Extract(info, 0.5);
        Assert.Equal((48, 64), (frame.Width, frame.Height));
    }

    public static TheoryData<string> BrokenFiles => ["missing", "empty", "garbage", "text", "truncated"];

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesGiveAMediaErrorQuickly(string kind)
    {
        var path = Broken(kind);
        var started = Environment.TickCount64;

        Assert.ThrowsAny<MediaException>(() => new FFmpegAudioDecoder(Tools).Decode(path));
        Assert.Empty(SongFilesLeft());
        Assert.ThrowsAny<MediaException>(() =>
        {
            var info = new FFmpegProbe(Tools).Probe(path);
            new FFmpegFrameExtractor(Tools).Extract(info, 1.0);
        });
        Assert.True(Environment.TickCount64 - started < 20_000, "broken input must not hang");
    }

    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "/proc/self/fd/0", "" },
        { "/dev/stdin", "" },
        { "/dev/stdout", "" },
        { "/dev/null", "device" },
        { "fifo", "named pipe" },
        { "folder", "folder" },
        { "nul", "NUL" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void APathThatIsNotARegularFileIsRefused_BeforeAToolStarts(string name, string reason)
    {
        var folder = Path.GetDirectoryName(media.Mp3)!;
        var path = name switch
        {
            "fifo" => Path.Combine(folder, "probe.fifo"),
            "folder" => folder,
            "nul" => media.Mp3 + "\0.mp3",
            _ => name,
        };
        if (name == "fifo" && !File.Exists(path))
            System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
        var runner = new CountingRunner();
        var tools = new FFmpegTools(Tools.FFmpegPath, Tools.FFprobePath, runner);
        var started = Environment.TickCount64;

        var error = Assert.Throws<MediaFileException>(() => new FFmpegProbe(tools).Probe(path));
        Assert.Throws<MediaFileException>(() => new FFmpegAudioDecoder(tools).Decode(path));
        Assert.Equal(0, runner.Started);
        Assert.Contains(reason, error.Reason);
        Assert.True(Environment.TickCount64 - started < 5_000, "a pipe must not hold the check");
    }

    [Fact]
    public void ErrorNamesTheFile_AndTheReason()
    {
        var error = Assert.Throws<MediaFileException>(() => new FFmpegAudioDecoder(Tools).Decode(media.Garbage));
        Assert.Equal(media.Garbage, error.Path);
        Assert.Contains("garbage.mp4", error.Message);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void TheReasonIsWordsWithoutTheToolsInternals(string kind)
    {
        var error = Assert.ThrowsAny<MediaException>(() => new FFmpegAudioDecoder(Tools).Decode(Broken(kind)));
        Assert.DoesNotMatch(@"\[[^\]]* @ 0x[0-9a-f]+\]", error.Message);
    }

    [Fact]
    public void ASongCutShortSaysHowMuchOfItWasDecoded()
    {
        // The encoder's header declares the whole length; the cut file holds about a third of it.
        var whole = media.Make("long.mp3", "-f", "lavfi", "-i", "sine=frequency=440:duration=12", "-c:a", "libmp3lame", "-b:a", "128k");
        var bytes = File.ReadAllBytes(whole);
        string cut = Path.Combine(Path.GetDirectoryName(whole)!, "cut.mp3");
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 3)]);

        var clip = new FFmpegAudioDecoder(Tools).Decode(cut);
        Assert.InRange(clip.Length, 2, 6);
        Assert.InRange(clip.ShortOfSeconds, 11, 13);
        Assert.Equal(0, new FFmpegAudioDecoder(Tools).Decode(whole).ShortOfSeconds);
    }

    [Fact]
    public void AVideoWithoutSoundIsAnAudioError()
    {
        var silent = media.Make("silent.mp4", "-i", media.IndexVideo, "-an", "-c", "copy");
        var error = Assert.Throws<MediaFileException>(() => new FFmpegAudioDecoder(Tools).Decode(silent));
        Assert.Contains("no audio", error.Reason);
    }

    [Fact]
    public void AVideoTooLargeToDecodeIsRefused_BeforeAnyFrameIsAllocated()
    {
        var huge = media.Make("huge.mkv", "-f", "lavfi", "-i", "color=size=8200x16:duration=0.1", "-c:v", "ffv1");
        var error = Assert.Throws<MediaFileException>(() => new FFmpegProbe(Tools).Probe(huge));
        Assert.Contains("8200 x 16", error.Reason);
    }

    [Fact]
    public void MissingFfmpegGivesOneMessageNamingThePackage()
    {
        var env = new Dictionary<string, string?> { ["PATH"] = "/nonexistent" };
        var error = Assert.Throws<MediaToolMissingException>(() =>
            FFmpegTools.Locate(new SystemProcessRunner(), name => env.GetValueOrDefault(name)));

        Assert.Contains("ffmpeg", error.Message);
        Assert.Contains("apt-get install ffmpeg", error.Message);
    }

    [Fact]
    public void ConfiguredPathsWinOverPath()
    {
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = "/nonexistent", [FFmpegTools.FFmpegVariable] = "/usr/bin/ffmpeg",
            [FFmpegTools.FFprobeVariable] = "/usr/bin/ffprobe",
        };
        var tools = FFmpegTools.Locate(new SystemProcessRunner(), name => env.GetValueOrDefault(name));
        Assert.Equal("/usr/bin/ffmpeg", tools.FFmpegPath);
    }

    [Fact]
    public void AProgramThatCannotStartIsAMissingToolError()
    {
        var tools = new FFmpegTools("/nonexistent/ffmpeg", "/nonexistent/ffprobe", new SystemProcessRunner());
        var error = Assert.Throws<MediaToolMissingException>(() => new FFmpegProbe(tools).Probe(media.Mp3));
        Assert.Contains("apt-get install ffmpeg", error.Message);
    }

    [Fact]
    public void AStuckToolIsStoppedAtItsTimeLimit()
    {
        // "sleep" stands in for a tool that never answers.
        var tools = new FFmpegTools("/bin/sleep", "/bin/sleep", new SleepRunner());
        var decoder = new FFmpegFrameExtractor(tools) { Timeout = TimeSpan.FromMilliseconds(300) };
        var info = new MediaInfo { Path = media.IndexVideo, HasVideo = true, Width = 64, Height = 48, FrameRate = 30, DurationSeconds = 3 };
        var started = Environment.TickCount64;

        Assert.Throws<MediaTimeoutException>(() => decoder.Extract(info, 0));
        Assert.True(Environment.TickCount64 - started < 5_000);
    }

    [Fact]
    public void AFileIsProbedOnce_UntilItChanges()
    {
        var runner = new CountingRunner();
        var tools = new FFmpegTools(Tools.FFmpegPath, Tools.FFprobePath, runner);
        var copy = Path.Combine(media.Folder, "probed-once.mp3");
        File.Copy(media.Mp3, copy, overwrite: true);

        var first = new FFmpegProbe(tools).Probe(copy);
        // The video backend and the audio decoder of one file share what the first probe found.
        var again = new FFmpegVideoBackend(tools).Probe(copy);
        Assert.Equal(1, runner.Probes);
        Assert.Equal(first, again);

        // Another file under the same name is probed again.
        File.Copy(media.M4a, copy, overwrite: true);
        var changed = new FFmpegProbe(tools).Probe(copy);
        Assert.Equal(2, runner.Probes);
        Assert.InRange(changed.DurationSeconds, 2.4, 2.6);

        // A failure is not kept: the file that comes back under the name is read.
        File.WriteAllText(copy, "not media");
        Assert.Throws<MediaFileException>(() => new FFmpegProbe(tools).Probe(copy));
        File.Copy(media.Mp3, copy, overwrite: true);
        Assert.InRange(new FFmpegProbe(tools).Probe(copy).DurationSeconds, 2.9, 3.1);
    }

    [Fact]
    public async Task ThePlayersOfOneFileShareOneDecodeOfItsSound_UntilItChanges()
    {
        var runner = new CountingRunner();
        var tools = new FFmpegTools(Tools.FFmpegPath, Tools.FFprobePath, runner);
        var copy = Path.Combine(media.Folder, "sound-once.mp3");
        File.Copy(media.Mp3, copy, overwrite: true);
        int Decodes() => runner.Started - runner.Probes;

        // The pictures' player and the sound's player ask at the same time.
        var both = await Task.WhenAll(Task.Run(() => new FFmpegVideoBackend(tools).DecodeAudio(copy)),
            Task.Run(() => new FFmpegVideoBackend(tools).DecodeAudio(copy)));
        Assert.Same(both[0], both[1]);
        Assert.Same(both[0], new FFmpegVideoBackend(tools).DecodeAudio(copy));
        Assert.Equal(1, Decodes());

        // Another file under the same name is decoded again; a failure is not kept.
        File.Copy(media.M4a, copy, overwrite: true);
        Assert.InRange(new FFmpegVideoBackend(tools).DecodeAudio(copy).LengthSeconds, 2.4, 2.6);
        Assert.Equal(2, Decodes());
        File.WriteAllText(copy, "not media");
        Assert.ThrowsAny<MediaException>(() => new FFmpegVideoBackend(tools).DecodeAudio(copy));
        File.Copy(media.Mp3, copy, overwrite: true);
        Assert.InRange(new FFmpegVideoBackend(tools).DecodeAudio(copy).LengthSeconds, 2.9, 3.1);
        GC.KeepAlive(both);
    }

    private sealed class CountingRunner : IProcessRunner
    {
        private readonly SystemProcessRunner _inner = new();
        private int _probes;
        private int _started;

        /// <summary>Every process started, whatever the tool.</summary>
        public int Started => Volatile.Read(ref _started);

        public int Probes => Volatile.Read(ref _probes);

        public IRunningProcess Start(ProcessRequest request)
        {
            Interlocked.Increment(ref _started);
            if (Path.GetFileName(request.FileName) == "ffprobe")
                Interlocked.Increment(ref _probes);
            return _inner.Start(request);
        }
    }

    private sealed class SleepRunner : IProcessRunner
    {
        private readonly SystemProcessRunner _inner = new();

        public IRunningProcess Start(ProcessRequest request) =>
            _inner.Start(request with { Arguments = ["30"] });
    }

    private string Broken(string kind) => kind switch
    {
        "missing" => media.Missing,
        "empty" => media.Empty,
        "garbage" => media.Garbage,
        "text" => media.Text,
        _ => media.Truncated,
    };
}
