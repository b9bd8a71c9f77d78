/*
 * Renders one short slideshow twice, as a single export and as a job of three segments spread over
 * three worker processes, and demands the same pictures from both although one worker is killed on
 * the way. ShortProject builds the content and the script once for the test class. The test talks
 * to the service through command lines, follows the job's fields in Redis with JobWatch, and
 * watches the output name with FinalNameWatch. The Redis server and the workers belong to the test
 * instance and end in Dispose.
 */
using System.Globalization;
using Xunit;

namespace Versecraft.Service.Tests;

/// <summary>The demo content pack built once into user folders of the tests' own, and a short slideshow project over it.</summary>
public sealed class ShortProject : IDisposable
{
    public ShortProject()
    {
        Root = Directory.CreateTempSubdirectory("versecraft-real-").FullName;
        // The later exports, the submit and the workers are all started with this same Root, so
        // they share the content built here.
        var (code, said) = ServiceProcess.Run(Root, "content", "build", "--out", Path.Combine(Root, "data", "versecraft", "content"));
        if (code != 0)
        {
            throw new InvalidOperationException("content build failed: " + said);
        }
        // Three pictures of 1.5 s: 4.5 s of video, 45 frames a segment of three.
        Script = Path.Combine(Root, "short.jsonl");
        // One command a line, in order: the duration is set before the slideshow is loaded, and
        // the last line waits for the load to finish. 135 frames in 4.5 s make 30 a second.
        File.WriteAllLines(Script,
        [
            """{"send": "SlideManager.ChangeDuration", "arg": "1.5"}""",
            """{"send": "LoadTemplate.LoadSlideShowData", "arg": {"imagesPath": ["{demo}/pictures/dusk-bokeh/dusk-bokeh.png", "{demo}/pictures/sunset-hills/sunset-hills.jpg", "{demo}/pictures/soft-waves/soft-waves.png"], "SongPath": "{demo}/songs/song-paper-lanterns/paper-lanterns.mp3", "videoSize": "0", "SlideShowBundlePath": "{demo}/transitions/Soft Slide.bundle", "PrefabName": "Soft Slide"}}""",
            """{"waitFor": "EnableFooter", "timeout": 60}""",
        ]);
    }

    public string Root { get; }

    public string Script { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>The service running the program's own exports: segments on three workers, one of them killed.</summary>
public sealed class RealExportTests(ShortProject project) : IClassFixture<ShortProject>, IDisposable
{
    private readonly RedisServer _server = new();
    /// <summary>
    /// A field rather than a local, so that Dispose also ends the workers when an assertion fails.
    /// </summary>
    private readonly List<ServiceProcess> _workers = [];

    [Fact]
    public void ThreeWorkers_OneKilledInTheMiddleOfItsSegment_GiveTheVideoWithTheSingleExportsPictures()
    {
        // A new folder for this run, because the last check lists all that is left in it.
        string work = Directory.CreateDirectory(Path.Combine(project.Root, "work-" + Guid.NewGuid().ToString("N")[..6])).FullName;
        string single = Path.Combine(work, "single.mp4"), singleHashes = Path.Combine(work, "single.md5");
        // The reference. Quality and script must match those submitted below, or the frame hashes
        // could not agree.
        var (exported, why) = ServiceProcess.Run(project.Root, "export", "--script", project.Script, "--quality", "480", "--frame-hashes", singleHashes, "--out", single);
        Assert.True(exported == 0, why);

        for (int i = 0; i < 3; i++)
        {
            // The takeover has to fit into the three minutes waited for the job's end.
            _workers.Add(ServiceProcess.Start(project.Root, null, "serve", "--redis", _server.Endpoint, "--claim-after", "3"));
        }
        string output = Path.Combine(work, "video.mp4"), hashes = Path.Combine(work, "video.md5");
        var (code, said) = ServiceProcess.Run(project.Root, "submit", project.Script, "--quality", "480", "--segments", "3", "--frame-hashes", hashes, "--out", output, "--redis", _server.Endpoint);
        Assert.True(code == 0, said);
        // The first line submit prints is the job's id; the job itself is still running.
        string id = said.Split('\n')[0].Trim();

        using var watch = new FinalNameWatch(output);

        using var queue = _server.Queue(RenderQueue.DefaultPrefix);
        // Each worker has started the export of its segment: kill the worker of one still rendering, outright.
        var fields = JobWatch.Until(queue, id, f => Enumerable.Range(1, 3).All(i => f.ContainsKey($"seg.{i}.worker")), TimeSpan.FromMinutes(1), Logs);
        // Picked from the fields just read. First throws if no segment is rendering, so the test
        // can't go on without a worker to kill in the middle of its work.
        int victimSegment = Enumerable.Range(1, 3).First(i => fields[$"seg.{i}.state"] == JobStates.Rendering);
        string victimName = fields[$"seg.{victimSegment}.worker"];
        ServiceProcess.KillWorker(_workers, victimName);

        fields = JobWatch.Until(queue, id, f => JobStates.IsEnded(f.GetValueOrDefault("state")), TimeSpan.FromMinutes(3), Logs);
        // Joins the watching thread, so Seen can be read below without a race; the dispose at the
        // end of the scope then does nothing.
        watch.Dispose();
        string logs = Logs();
        Assert.True(fields["state"] == JobStates.Done, $"{string.Join(", ", fields)}\n{logs}");
        // The segment's worker field must now name the one that took it over.
        Assert.NotEqual(victimName, fields[$"seg.{victimSegment}.worker"]);
        Assert.Contains("taken over: try 2", logs, StringComparison.Ordinal);

        // The pictures recorded, frame by frame, are those of the single export; the file is whole, with its sound.
        Assert.Equal(File.ReadAllLines(singleHashes), File.ReadAllLines(hashes));
        // Frame hashes cover the pictures alone; this compares the type and packet count of each
        // stream, sound included.
        Assert.Equal(Streams(single), Streams(output));
        Assert.All(watch.Seen, length => Assert.Equal(new FileInfo(output).Length, length));
        // The listing takes in names that start with a dot, so a parts folder left beside the
        // output would fail it.
        Assert.Equal(["single.md5", "single.mp4", "video.md5", "video.mp4"], Directory.GetFileSystemEntries(work).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static string Streams(string video) =>
        MediaFrames.Run("ffprobe", "-v", "error", "-count_packets", "-show_entries", "stream=codec_type,nb_read_packets", "-of", "csv=p=0", video);


    private string Logs() => string.Join("\n---\n", _workers.Select(w => w.Output));

    /// <summary>
    /// Workers go first, while the Redis server they talk to is still up.
    /// </summary>
    public void Dispose()
    {
        _workers.ForEach(w => w.Dispose());
        _server.Dispose();
    }
}
