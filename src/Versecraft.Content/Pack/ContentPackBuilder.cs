using System.Diagnostics;
using System.Security.Cryptography;
using Versecraft.Engine;

namespace Versecraft.Content.Pack;

/// <summary>What a pack build did.</summary>
public sealed record PackBuildReport(string Folder, IReadOnlyList<string> Built, IReadOnlyList<string> Reused,
    IReadOnlyList<string> Removed, IReadOnlyList<(string Id, string Error)> Failed, TimeSpan Elapsed)
{
    public bool Succeeded => Failed.Count == 0;
}

/// <summary>Builds a content pack into a folder, rebuilding only the items that are out of date.</summary>
/// <remarks>
/// An item is up to date when the manifest records the same kind and version for it and every
/// file it wrote is still there with the same size and SHA-256. Items build into a staging folder
/// and are moved into the pack only when their build succeeds, so a failed or interrupted build
/// never leaves a half-written file under a final name; a failed item keeps its previous files.
/// </remarks>
public static class ContentPackBuilder
{
    private const string StagingFolder = ".staging";

    /// <summary>The pack folder under the user's data folder ($XDG_DATA_HOME/versecraft/content).</summary>
    public static string DefaultFolder => Path.Combine(AppFolders.ForUser().DataFolder, "content");

    /// <summary>Builds <paramref name="items"/> into <paramref name="folder"/>.</summary>
    /// <exception cref="ArgumentException">Two items share an id.</exception>
    /// <exception cref="IOException">Another build holds the folder.</exception>
    public static PackBuildReport Build(string folder, IEnumerable<IPackItem> items, TextWriter? log = null, int maxParallel = 0)
    {
        log ??= TextWriter.Null;
        var clock = Stopwatch.StartNew();
        var list = items.ToList();
        var dup = list.GroupBy(i => i.Id, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null)
            throw new ArgumentException($"two pack items share the id \"{dup.Key}\"", nameof(items));

        Directory.CreateDirectory(folder);
        using var guard = Lock(folder);
        var old = PackManifest.Read(folder) ?? new PackManifest();
        var staging = Path.Combine(folder, StagingFolder);
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);

        var entries = new Dictionary<string, PackEntry>(StringComparer.Ordinal);
        var built = new List<string>();
        var reused = new List<string>();
        var failed = new List<(string, string)>();
        var outdated = new List<IPackItem>();
        foreach (var item in list)
        {
            if (old.Find(item.Id) is { } e && e.Kind == item.Kind && e.Version == item.Version && FilesIntact(folder, e))
            {
                entries[item.Id] = e;
                reused.Add(item.Id);
                log.WriteLine($"  up to date  {item.Id}");
            }
            else
            {
                outdated.Add(item);
            }
        }

        // Who owns which file, so that two items cannot overwrite each other.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in old.Items)
            foreach (var f in e.Files)
                owners.TryAdd(f.Path, e.Id);

        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallel > 0 ? maxParallel : Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(outdated, options, item =>
        {
            var itemClock = Stopwatch.StartNew();
            var dir = Path.Combine(staging, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var ctx = new PackItemContext(dir, folder, log);
                item.Build(ctx);
                var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                    .Select(p => Path.GetRelativePath(dir, p).Replace('\\', '/'))
                    .Order(StringComparer.Ordinal)
                    .Select(rel => Describe(dir, rel))
                    .ToList();
                if (files.Count == 0)
                    throw new InvalidOperationException("the item wrote no files");
                lock (gate)
                {
                    foreach (var f in files)
                        if (owners.TryGetValue(f.Path, out var owner) && owner != item.Id && list.Any(i => i.Id == owner))
                            throw new InvalidOperationException($"\"{f.Path}\" belongs to item \"{owner}\"");
                    if (old.Find(item.Id) is { } previous)
                        foreach (var f in previous.Files.Where(p => files.All(n => n.Path != p.Path)))
                            DeleteFile(folder, f.Path);
                    foreach (var f in files)
                    {
                        var target = Path.Combine(folder, f.Path);
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        File.Move(Path.Combine(dir, f.Path), target, overwrite: true);
                        owners[f.Path] = item.Id;
                    }
                    entries[item.Id] = new PackEntry(item.Id, item.Kind, item.Version, new Dictionary<string, string>(ctx.Properties), files);
                    built.Add(item.Id);
                    log.WriteLine($"  built       {item.Id} ({itemClock.Elapsed.TotalSeconds:0.0} s)");
                }
            }
            catch (Exception ex)
            {
                lock (gate)
                {
                    failed.Add((item.Id, ex.Message));
                    log.WriteLine($"  FAILED      {item.Id}: {ex.Message}");
                    if (old.Find(item.Id) is { } previous && FilesIntact(folder, previous))
                        entries[item.Id] = previous;
                }
            }
            finally
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, recursive: true);
            }
        });

        var removed = new List<string>();
        foreach (var e in old.Items.Where(e => list.All(i => i.Id != e.Id)))
        {
            foreach (var f in e.Files)
                if (!owners.TryGetValue(f.Path, out var owner) || owner == e.Id)
                    DeleteFile(folder, f.Path);
            removed.Add(e.Id);
            log.WriteLine($"  removed     {e.Id}");
        }

        var manifest = new PackManifest { Items = list.Where(i => entries.ContainsKey(i.Id)).Select(i => entries[i.Id]).ToList() };
        if (built.Count > 0 || removed.Count > 0 || old.Items.Count != manifest.Items.Count || !File.Exists(Path.Combine(folder, PackManifest.FileName)))
            manifest.Write(folder);
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        return new PackBuildReport(folder, built, reused, removed, failed, clock.Elapsed);
    }

    /// <summary>
    /// Builds the pack into <paramref name="folder"/> unless its manifest is <paramref name="complete"/>, one process
    /// at a time: a run that finds another one building waits for it (up to <paramref name="wait"/>) and then uses
    /// what it built. A first build goes to a folder beside the pack and is moved into place in one step, so that no
    /// run ever sees half a pack. Null when nothing had to be built.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be written, or the other build went on longer than <paramref name="wait"/>.</exception>
    public static PackBuildReport? EnsureBuilt(string folder, Func<IEnumerable<IPackItem>> items, Func<PackManifest, bool> complete,
        TimeSpan wait, TextWriter? log = null, Action? building = null)
    {
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (PackManifest.Read(folder) is { } ready && complete(ready))
            return null;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        using var guard = WaitForLock(folder + ".lock", wait, log);
        if (PackManifest.Read(folder) is { } built && complete(built))
            return null;
        building?.Invoke();
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            return Build(folder, items(), log);
        var first = folder + ".building";
        if (Directory.Exists(first))
            Directory.Delete(first, recursive: true);
        var report = Build(first, items(), log);
        if (Directory.Exists(folder))
            Directory.Delete(folder);
        Directory.Move(first, folder);
        return report with { Folder = folder };
    }

    /// <summary>
    /// Holds the lock file at <paramref name="path"/>, waiting while another process holds it. The file stays (a lock
    /// file that is removed can be taken twice: by one run that opened it before and one that makes it anew).
    /// </summary>
    private static FileStream WaitForLock(string path, TimeSpan wait, TextWriter? log)
    {
        var clock = Stopwatch.StartNew();
        bool told = false;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            }
            catch (IOException) when (File.Exists(path) && clock.Elapsed < wait)
            {
                if (!told)
                {
                    log?.WriteLine("Waiting for another run that is building the content pack…");
                    told = true;
                }
                Thread.Sleep(100);
            }
            catch (IOException ex) when (File.Exists(path))
            {
                throw new IOException($"another run has been building the content pack in {Path.GetDirectoryName(path)} for {wait.TotalMinutes:0} minutes", ex);
            }
        }
    }

    private static IDisposable Lock(string folder)
    {
        var path = Path.Combine(folder, ".lock");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException ex)
        {
            throw new IOException($"another content build is using {folder}", ex);
        }
    }

    private static bool FilesIntact(string folder, PackEntry e) => e.Files.Count > 0 && e.Files.All(f =>
    {
        var path = Path.Combine(folder, f.Path);
        var info = new FileInfo(path);
        return info.Exists && info.Length == f.Bytes && Hash(path) == f.Sha256;
    });

    private static PackFile Describe(string dir, string rel)
    {
        var path = Path.Combine(dir, rel);
        return new PackFile(rel, new FileInfo(path).Length, Hash(path));
    }

    private static string Hash(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    private static void DeleteFile(string folder, string rel)
    {
        var path = Path.Combine(folder, rel);
        if (File.Exists(path))
            File.Delete(path);
        // Leave no empty folders behind, but never climb above the pack.
        var dir = Path.GetDirectoryName(path);
        var root = Path.GetFullPath(folder);
        while (dir is not null && Path.GetFullPath(dir).Length > root.Length && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any())
        {
            Directory.Delete(dir);
            dir = Path.GetDirectoryName(dir);
        }
    }
}
