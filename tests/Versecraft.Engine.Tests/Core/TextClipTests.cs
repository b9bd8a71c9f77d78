using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class TextClipTests
{
    public static TheoryData<string, int, string> Cuts => new()
    {
        { "short", 10, "short" },
        { "abcdef", 3, "abc…" },
        // The emoji would be cut in half at 4: it is left out whole.
        { "abc\U0001F600def", 4, "abc…" },
        { "abc\U0001F600def", 5, "abc\U0001F600…" },
        // A flag (two regional indicators) and an accent stay with their letter.
        { "ab\U0001F1EB\U0001F1F7", 4, "ab…" },
        { "abe\u0301x", 3, "ab…" },
        // Lone surrogates never leave as they are.
        { "a\ud800b", 10, "a\uFFFDb" },
        { "\udc00", 10, "\uFFFD" },
        { "", 5, "" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ClipCutsAtACharacterBoundary(string text, int max, string expected) =>
        Assert.Equal(expected, TextClip.Clip(text, max));

    [Fact]
    public void QuoteOfAMegabyteIsShort_AndNamesTheLength()
    {
        string quoted = TextClip.Quote(new string('x', 1_000_000));
        Assert.True(quoted.Length < 120, quoted);
        Assert.EndsWith("(1,000,000 characters)", quoted, StringComparison.Ordinal);
    }

    [Fact]
    public void AMessageCutInsideAnEmojiIsWrittenToTheLogFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versecraft-clip-" + Guid.NewGuid().ToString("N")[..8]);
        string path = Path.Combine(folder, "versecraft.log");
        using var file = new RotatingFileLogSink(path);
        Log.AddSink(file);
        try
        {
            var message = new HostMessage("Nope", "x", new string('a', 79) + "\U0001F600" + new string('b', 10));
            Log.Warn($"Host message {message}: no active receiver");
            Log.Warn("lone \ud800 surrogate");
        }
        finally
        {
            Log.RemoveSink(file);
        }
        string text = File.ReadAllText(path);
        Directory.Delete(folder, recursive: true);
        Assert.Contains("a…", text, StringComparison.Ordinal);
        Assert.Contains("lone \uFFFD surrogate", text, StringComparison.Ordinal);
    }
}
