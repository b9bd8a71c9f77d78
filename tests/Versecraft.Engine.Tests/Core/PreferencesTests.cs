using Versecraft.Engine;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vc-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MissingKeyReadsZero_AndValuesSurviveARestart()
    {
        string path = Path.Combine(_dir, "sub", "preferences.json");
        var prefs = new Preferences(path);
        Assert.Equal(0, prefs.GetInt("Quality"));
        prefs.SetInt("Quality", 480);
        prefs.SetInt("Width", 720);
        var again = new Preferences(path);
        Assert.Equal(480, again.GetInt("Quality"));
        Assert.Equal(720, again.GetInt("Width"));
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AValueForThisRun_WinsOverTheStoredOne_AndIsNeverWritten()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var prefs = new Preferences(path);
        prefs.SetInt("Width", 480);
        prefs.SetForThisRun("Width", 600);
        Assert.Equal(600, prefs.GetInt("Width"));
        prefs.SetInt("Width", 720);
        prefs.SetInt("Quality", 720);
        Assert.Equal(600, prefs.GetInt("Width"));
        Assert.Equal(720, new Preferences(path).GetInt("Width"));
    }

    [Fact]
    public void CorruptFile_StartsEmpty_KeepsTheOldFileAside_AndIsLogged()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var prefs = new Preferences(path);
            Assert.Equal(0, prefs.GetInt("Quality"));
            Assert.True(File.Exists(path + ".corrupt"));
            Assert.True(sink.Contains("could not be read"));
            prefs.SetInt("Quality", 720);
            Assert.Equal(720, new Preferences(path).GetInt("Quality"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void AFolderInTheFilesPlaceIsMovedAside_AndSavesLand()
    {
        string path = Path.Combine(_dir, "preferences.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "x");

        var prefs = new Preferences(path);
        prefs.SetInt("Quality", 480);

        Assert.True(File.Exists(Path.Combine(path + ".corrupt", "inside")));
        Assert.Equal(480, new Preferences(path).GetInt("Quality"));
    }

    [Fact]
    public void SavesAtTheSameTimeEachLandWhole()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var all = Enumerable.Range(0, 8).Select(_ => new Preferences(path)).ToArray();
        Parallel.For(0, 400, i => all[i % all.Length].SetInt("Key" + (i % all.Length), i + 1));

        // Whichever save came last, the file reads whole (one program's keys), and no save's own file is left.
        var last = new Preferences(path);
        Assert.Single(Enumerable.Range(0, 8), k => last.GetInt("Key" + k) > 0);
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
