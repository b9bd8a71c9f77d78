using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-log-" + Guid.NewGuid().ToString("N")[..8]);

    public LogTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ALogFileThatCannotBeOpenedIsLeftOut_AndTheOtherSinksGoOn()
    {
        // A folder where the file should be: opening it fails as an unwritable file does, for root too.
        string path = Path.Combine(_folder, "versecraft.log");
        Directory.CreateDirectory(path);
        using var file = new RotatingFileLogSink(path);
        var memory = new MemoryLogSink();
        Log.AddSink(file);
        Log.AddSink(memory);
        try
        {
            Log.Warn("first line");
            Log.Error("second line", new InvalidOperationException("boom"));
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(memory);
        }
        Assert.True(memory.Contains("first line"));
        Assert.True(memory.Contains("second line"));
    }

    [Fact]
    public void TheLogFileStartsAnewPastItsSize_AndKeepsTheOldOnes()
    {
        string path = Path.Combine(_folder, "versecraft.log");
        using (var file = new RotatingFileLogSink(path, maxBytes: 200, keep: 2))
        {
            for (int i = 0; i < 30; i++)
            {
                file.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, $"line {i} of the log", null));
            }
        }
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        string newest = File.Exists(path) ? File.ReadAllText(path) : "";
        Assert.Contains("line 29", newest + File.ReadAllText(path + ".1"));
    }
}

public sealed class LogSafetyTests
{
    private sealed class Throwing : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException("sink broke");
    }

    [Fact]
    public void ASinkThatThrowsAnythingNeverReachesTheCaller()
    {
        var broken = new Throwing();
        var memory = new MemoryLogSink();
        Log.AddSink(broken);
        Log.AddSink(memory);
        try
        {
            Log.Warn("still logged");
        }
        finally
        {
            Log.RemoveSink(broken);
            Log.RemoveSink(memory);
        }
        Assert.True(memory.Contains("still logged"));
    }

    [Fact]
    public void AHugeMessageIsCutToTheLineLimit()
    {
        var memory = new MemoryLogSink();
        Log.AddSink(memory);
        try
        {
            Log.Warn("big " + new string('x', 1_000_000));
        }
        finally
        {
            Log.RemoveSink(memory);
        }
        Assert.InRange(Assert.Single(memory.Entries, e => e.Message.StartsWith("big ", StringComparison.Ordinal)).Message.Length, 10, Log.MaxMessageLength + 1);
    }

    [Fact]
    public void WritersSharingOneLogFileNeverCutIntoEachOthersLines()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-share-" + Guid.NewGuid().ToString("N")[..8]);
        string path = Path.Combine(folder, "versecraft.log");
        // Two sinks on one file stand for two processes: each keeps its own handle.
        var sinks = new[] { new RotatingFileLogSink(path, maxBytes: long.MaxValue), new RotatingFileLogSink(path, maxBytes: long.MaxValue) };
        string long1 = new('a', 6000), long2 = new('b', 6000);
        Parallel.For(0, 400, i =>
        {
            var sink = sinks[i % 2];
            sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, $"<{i}>" + (i % 2 == 0 ? long1 : long2) + $"</{i}>", null));
        });
        var lines = File.ReadAllLines(path);
        Directory.Delete(folder, recursive: true);
        Assert.Equal(400, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"<(\d+)>(a{6000}|b{6000})</\1>$", l));
    }
}
