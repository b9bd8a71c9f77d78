using Versecraft.Content.Pack;
using Xunit;

namespace Versecraft.Tests.Content;

public sealed class ContentPackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pack-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class FakeItem(string id, string version, params string[] files) : IPackItem
    {
        public int Builds;
        public Exception? Fail;

        public string Id => id;

        public string Kind => "fake";

        public string Version => version;

        public void Build(PackItemContext context)
        {
            Interlocked.Increment(ref Builds);
            foreach (var f in files)
            {
                File.WriteAllText(context.PathFor(f), $"{id} {version} {f}");
                if (Fail is not null)
                    throw Fail;
            }
            context.SetProperty("title", id.ToUpperInvariant());
        }
    }

    /// <summary>An item that takes its time, and records whether the pack's folder was there while it built.</summary>
    private sealed class SlowItem(string packFolder) : IPackItem
    {
        public int Builds;
        public bool PackSeenWhileBuilding;

        public string Id => "songs/slow";

        public string Kind => "song";

        public string Version => "1";

        public void Build(PackItemContext context)
        {
            Interlocked.Increment(ref Builds);
            Thread.Sleep(300);
            PackSeenWhileBuilding |= Directory.Exists(packFolder);
            File.WriteAllText(context.PathFor("songs/slow.mp3"), "slow");
        }
    }

    [Fact]
    public async Task EnsureBuilt_ByRunsAtOnce_BuildsOnce_OutOfSight_AndEveryRunFindsTheWholePack()
    {
        string pack = Path.Combine(_folder, "content");
        var item = new SlowItem(pack);
        int builders = 0;
        var runs = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
            ContentPackBuilder.EnsureBuilt(pack, () => [item], m => m.Find("songs/slow") is not null, TimeSpan.FromMinutes(1),
                building: () => Interlocked.Increment(ref builders)))).ToArray();
        var reports = await Task.WhenAll(runs);

        Assert.Equal((1, 1), (item.Builds, builders));
        Assert.Single(reports, r => r is not null);
        Assert.False(item.PackSeenWhileBuilding);
        Assert.Equal("slow", File.ReadAllText(Path.Combine(pack, "songs", "slow.mp3")));
        Assert.False(Directory.Exists(pack + ".building"));
        Assert.Null(ContentPackBuilder.EnsureBuilt(pack, () => [item], m => m.Find("songs/slow") is not null, TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public void EnsureBuilt_OnAnIncompletePack_BuildsInPlace_KeepingWhatIsUpToDate()
    {
        string pack = Path.Combine(_folder, "content");
        var kept = new FakeItem("songs/one", "1", "songs/one.mp3");
        ContentPackBuilder.Build(pack, [kept]);
        var added = new FakeItem("templates/neon", "1", "templates/neon.bundle");

        var report = ContentPackBuilder.EnsureBuilt(pack, () => [kept, added], m => m.Find("templates/neon") is not null, TimeSpan.FromMinutes(1));

        Assert.Equal(["templates/neon"], report!.Built);
        Assert.Equal(["songs/one"], report.Reused);
        Assert.Equal(1, kept.Builds);
    }

    private string Read(string rel) => File.ReadAllText(Path.Combine(_folder, rel));

    [Fact]
    public void Build_FromNothing_ThenReusesWhatIsUpToDate()
    {
        var song = new FakeItem("songs/one", "1", "songs/one.mp3", "songs/one.json");
        var pic = new FakeItem("pictures/sky", "1", "pictures/sky.png");

        var first = ContentPackBuilder.Build(_folder, [song, pic]);
        var second = ContentPackBuilder.Build(_folder, [song, pic]);

        Assert.Equal(["pictures/sky", "songs/one"], first.Built.Order());
        Assert.Empty(second.Built);
        Assert.Equal(["songs/one", "pictures/sky"], second.Reused);
        Assert.Equal((1, 1), (song.Builds, pic.Builds));
        var manifest = PackManifest.Read(_folder)!;
        var entry = manifest.Find("songs/one")!;
        Assert.Equal(["songs/one.json", "songs/one.mp3"], entry.Files.Select(f => f.Path));
        Assert.Equal("SONGS/ONE", entry.Properties["title"]);
        Assert.Equal("songs/one 1 songs/one.mp3", Read("songs/one.mp3"));
        Assert.False(Directory.Exists(Path.Combine(_folder, ".staging")));
    }

    [Theory]
    [InlineData("version bump")]
    [InlineData("file edited")]
    [InlineData("file deleted")]
    public void Build_RebuildsOnlyTheItemThatIsOutOfDate(string change)
    {
        var a = new FakeItem("a", "1", "a.txt");
        var b = new FakeItem("b", "1", "b.txt");
        ContentPackBuilder.Build(_folder, [a, b]);

        if (change == "version bump")
            a = new FakeItem("a", "2", "a.txt");
        else if (change == "file edited")
            File.WriteAllText(Path.Combine(_folder, "a.txt"), "edited by hand");
        else
            File.Delete(Path.Combine(_folder, "a.txt"));
        var report = ContentPackBuilder.Build(_folder, [a, b]);

        Assert.Equal(["a"], report.Built);
        Assert.Equal(["b"], report.Reused);
        Assert.StartsWith("a ", Read("a.txt"));
    }

    [Fact]
    public void Build_FailedItem_KeepsItsPreviousFilesAndTheOthersStillBuild()
    {
        ContentPackBuilder.Build(_folder, [new FakeItem("a", "1", "a/one.txt", "a/two.txt")]);
        var broken = new FakeItem("a", "2", "a/one.txt", "a/two.txt") { Fail = new InvalidOperationException("ffmpeg exploded") };
        var other = new FakeItem("b", "1", "b.txt");

        var report = ContentPackBuilder.Build(_folder, [broken, other]);

        Assert.False(report.Succeeded);
        Assert.Equal(("a", "ffmpeg exploded"), Assert.Single(report.Failed));
        Assert.Equal(["b"], report.Built);
        Assert.Equal("a 1 a/one.txt", Read("a/one.txt"));
        Assert.Equal("1", PackManifest.Read(_folder)!.Find("a")!.Version);
        Assert.False(Directory.Exists(Path.Combine(_folder, ".staging")));
    }

    [Fact]
    public void Build_DropsItemsNoLongerInThePack()
    {
        ContentPackBuilder.Build(_folder, [new FakeItem("a", "1", "old/a.txt"), new FakeItem("b", "1", "b.txt")]);

        var report = ContentPackBuilder.Build(_folder, [new FakeItem("b", "1", "b.txt")]);

        Assert.Equal(["a"], report.Removed);
        Assert.False(File.Exists(Path.Combine(_folder, "old/a.txt")));
        Assert.False(Directory.Exists(Path.Combine(_folder, "old")));
        Assert.Null(PackManifest.Read(_folder)!.Find("a"));
    }

    [Fact]
    public void Build_TwoItemsWritingTheSameFile_OneFails()
    {
        var report = ContentPackBuilder.Build(_folder, [new FakeItem("a", "1", "same.txt"), new FakeItem("b", "1", "same.txt")], maxParallel: 1);

        var (id, error) = Assert.Single(report.Failed);
        Assert.Equal("b", id);
        Assert.Contains("\"same.txt\" belongs to item \"a\"", error);
        Assert.Equal("a 1 same.txt", Read("same.txt"));
    }

    [Fact]
    public void Command_UsesOutAndReportsFailuresInItsExitCode()
    {
        var output = new StringWriter();
        Assert.Equal(0, ContentBuildCommand.Run(["--out", _folder], [new FakeItem("a", "1", "a.txt")], output));
        Assert.Contains("1 built, 0 up to date", output.ToString());
        Assert.Equal(1, ContentBuildCommand.Run(["--out", _folder], [new FakeItem("b", "1", "b.txt") { Fail = new IOException("disk full") }], output));
        Assert.Equal(2, ContentBuildCommand.Run(["--bogus"], [], output));
    }

    [Fact]
    public void BundleItem_IsVerifiedAgainstTheRegistry()
    {
        var options = new Versecraft.Engine.Bundles.BundleOptions { Components = new Versecraft.Engine.Bundles.ComponentTypeRegistry().Register<Glow>() };
        Versecraft.Content.Authoring.BundleBuilder Make(string type)
        {
            var b = new Versecraft.Content.Authoring.BundleBuilder();
            b.Main = b.AddObject("Glowing");
            b.Main.Add(type);
            return b;
        }
        var good = new BundlePackItem("templates/glowing", "particle-effect", "1", "templates/Glowing.bundle", () => Make(typeof(Glow).FullName!), options)
            .WithProperty("title", "Glowing");
        var bad = new BundlePackItem("templates/broken", "particle-effect", "1", "templates/Broken.bundle", () => Make("Versecraft.Missing"), options);

        var report = ContentPackBuilder.Build(_folder, [good, bad]);

        Assert.Equal(["templates/glowing"], report.Built);
        Assert.Contains("unknown component type \"Versecraft.Missing\"", Assert.Single(report.Failed).Error);
        Assert.False(File.Exists(Path.Combine(_folder, "templates/Broken.bundle")));
        var entry = PackManifest.Read(_folder)!.Find("templates/glowing")!;
        Assert.Equal(("templates/Glowing.bundle", "Glowing"), (entry.Properties["file"], entry.Properties["title"]));
        Assert.NotNull(Versecraft.Engine.Bundles.Bundle.Open(entry.PathIn(_folder), options).LoadMain());
    }

    private sealed class FolderDemo : Versecraft.Content.Demo.IDemoItem
    {
        public string Name => "neon";

        public string Version => "3";

        public void Build(string folder)
        {
            File.WriteAllText(Path.Combine(folder, "neon.mp3"), "mp3");
            File.WriteAllText(Path.Combine(folder, "neon.json"), "{}");
        }
    }

    [Fact]
    public void DemoItem_LandsInItsKindsFolder()
    {
        var report = ContentPackBuilder.Build(_folder, [new DemoPackItem(new FolderDemo(), "song", "songs")]);

        Assert.Equal(["songs/neon"], report.Built);
        var entry = PackManifest.Read(_folder)!.Find("songs/neon")!;
        Assert.Equal(("song", "3"), (entry.Kind, entry.Version));
        Assert.Equal(["songs/neon/neon.json", "songs/neon/neon.mp3"], entry.Files.Select(f => f.Path));
        Assert.Equal("mp3", Read("songs/neon/neon.mp3"));
    }

    [Fact]
    public void PathFor_RefusesPathsOutsideTheItem()
    {
        var item = new PathItem();
        var report = ContentPackBuilder.Build(_folder, [item]);
        Assert.Contains("has an empty, \".\" or \"..\" part", Assert.Single(report.Failed).Error);
    }

    private sealed class PathItem : IPackItem
    {
        public string Id => "p";

        public string Kind => "fake";

        public string Version => "1";

        public void Build(PackItemContext context) => File.WriteAllText(context.PathFor("../escape.txt"), "x");
    }
}
