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
        Assert.False(File.Exists(path + ".tmp"));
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
}
