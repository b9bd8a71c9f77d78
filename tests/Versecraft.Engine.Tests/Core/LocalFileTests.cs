using System.Diagnostics;
using System.Net.Sockets;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class LocalFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versecraft-localfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, name);

    private string Make(string kind)
    {
        string path = PathOf(kind);
        switch (kind)
        {
            case "pipe":
                using (var mk = Process.Start("mkfifo", [path]))
                {
                    mk.WaitForExit();
                }
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                _sockets.Add(socket);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "loop":
                File.CreateSymbolicLink(path, PathOf("loop2"));
                File.CreateSymbolicLink(PathOf("loop2"), path);
                break;
            case "device":
                return "/dev/zero";
            case "missing":
                break;
            case "large":
                using (var s = File.Create(path))
                {
                    s.SetLength(2000);
                }
                break;
        }
        return path;
    }

    private readonly List<Socket> _sockets = new();

    [Theory]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("socket", "it is a socket, not a file")]
    [InlineData("device", "it is a device, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("loop", "its name is a loop of symbolic links")]
    [InlineData("missing", "the file does not exist")]
    [InlineData("large", "it is too large (2 kB; at most 1000 bytes is read)")]
    public async Task WhatIsNoRegularFileWithinTheLimitIsRefusedAtOnce(string kind, string reason)
    {
        string path = Make(kind);
        // A read that blocked (a pipe with no writer) would hold this task: it must end by itself.
        var read = Task.Run(() => LocalFile.ReadAllBytes(path, maxBytes: 1000));
        var ended = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(ended == read, "the read blocked");
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => read);
        Assert.Equal(reason, ex.Message);
        _sockets.ForEach(s => s.Dispose());
    }

    [Fact]
    public void ARegularFile_AndALinkToItReadWhole()
    {
        string path = PathOf("song.json");
        File.WriteAllText(path, "words");
        File.CreateSymbolicLink(PathOf("link.json"), path);
        Assert.Equal("words"u8.ToArray(), LocalFile.ReadAllBytes(PathOf("link.json"), 5));
    }
}
