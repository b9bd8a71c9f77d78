/*
 * Checks how FileRequests.LocalPath turns a file URL or plain path into a local path, and that it
 * throws for what it cannot map.
 */
using Versecraft.Engine.Media;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

public sealed class FileRequestPathTests
{
    [Theory]
    [InlineData("file:///tmp/a b.mp3", "/tmp/a b.mp3")]
    [InlineData("file:///tmp/a%20b.mp3", "/tmp/a b.mp3")]
    [InlineData("/tmp/song.mp3", "/tmp/song.mp3")]
    public void AbsolutePaths_AreTakenAsTheyAre(string url, string path) => Assert.Equal(path, FileRequests.LocalPath(url));

    [Theory]
    [InlineData("file://my.json")]
    [InlineData("my.json")]
    [InlineData("file://songs/my.json")]
    public void RelativePaths_AreTakenFromTheWorkingDirectory(string url)
    {
        string relative = url.Replace("file://", "", StringComparison.Ordinal);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, relative), FileRequests.LocalPath(url));
    }

    [Theory]
    [InlineData("http://example.org/a.mp3")]
    [InlineData(" ")]
    public void OtherUrls_AreRefused(string url) => Assert.Throws<ArgumentException>(() => FileRequests.LocalPath(url));
}
