using System.Diagnostics;
using Versecraft.Desktop.Hosting;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// Temporary user folders (XDG) holding the demo content pack, for the tests that export or run the program. The pack
/// is built once per test run (a child <c>content build</c>, some seconds and a gigabyte of memory) and copied into
/// each instance's folders (a few milliseconds), so a test may change its copy.
/// </summary>
public sealed class DemoContentFolders : IDisposable
{
    private static readonly Lazy<string> BuiltPack = new(BuildPack, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Dictionary<string, string?> _oldEnv = new();

    public DemoContentFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "versecraft-example-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var (name, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config") })
        {
            _oldEnv[name] = Environment.GetEnvironmentVariable(name);
            Directory.CreateDirectory(Path.Combine(Root, sub));
            Environment.SetEnvironmentVariable(name, Path.Combine(Root, sub));
        }
        CopyFolder(BuiltPack.Value, Path.Combine(Root, "data", "versecraft", "content"));
        Script = Path.Combine(RepoRoot(), "examples", "lyrics.jsonl");
    }

    public string Root { get; }

    public string Script { get; }

    public string Out(string name) => Path.Combine(Root, name);

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Versecraft.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _oldEnv)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
        if (Environment.GetEnvironmentVariable("VERSECRAFT_KEEP_TEST_EXPORTS") is not { Length: > 0 })
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>The pack built by the program, in a folder removed when the test run ends.</summary>
    private static string BuildPack()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-test-pack-" + Guid.NewGuid().ToString("N")[..8]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(ExportRun).Assembly.Location, "content", "build", "--out", folder })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("content build failed: " + err.Result);
        }
        return folder;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
