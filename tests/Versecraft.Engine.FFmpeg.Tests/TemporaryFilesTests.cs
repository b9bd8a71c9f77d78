using Xunit;

namespace Versecraft.Engine.FFmpeg.Tests;

public sealed class TemporaryFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vc-tmp-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string ProcessFolder(string name, params string[] listed)
    {
        string folder = Path.Combine(_root, "tmp", name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ".lock"), "");
        File.WriteAllText(Path.Combine(folder, "audio.f32"), "");
        File.WriteAllLines(Path.Combine(folder, "outside.list"), listed);
        return folder;
    }

    private string Outside(string name)
    {
        string path = Path.Combine(_root, "videos", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, name);
        return path;
    }

    [Fact]
    public void RemoveStale_RemovesTheFoldersOfEndedProcesses_AndThePartialFilesTheyListed()
    {
        string part = Outside(".clip.mp4.part");
        string finished = Outside("clip.mp4");
        string dead = ProcessFolder("111", part, finished, "relative/.x.part");
        string live = ProcessFolder("222", Outside(".other.mp4.part"));
        // A live process holds its lock.
        using var held = new FileStream(Path.Combine(live, ".lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        Assert.Equal(1, TemporaryFiles.RemoveStale(Path.Combine(_root, "tmp")));

        Assert.False(Directory.Exists(dead));
        Assert.False(File.Exists(part));
        // Only partial files are removed on a list's word: a finished video outside the data folder stays.
        Assert.True(File.Exists(finished));
        Assert.True(Directory.Exists(live));
        Assert.True(File.Exists(Path.Combine(_root, "videos", ".other.mp4.part")));
    }

    [Theory]
    [InlineData(".clip.mp4.part", true)]
    [InlineData(".golden.part.m4a", true)]
    [InlineData("clip.mp4.part", false)]
    [InlineData(".bashrc", false)]
    [InlineData("clip.mp4", false)]
    public void PartialNames_AreTheHiddenOnesThisProgramGives(string name, bool partial) =>
        Assert.Equal(partial, TemporaryFiles.IsPartialName(name));

    [Fact]
    public void PartialBeside_IsAHiddenPartialNameNextToTheFinalOne_ListedUntilItIsUntracked()
    {
        string final = Path.Combine(_root, "out", "song.json");
        string part = TemporaryFiles.PartialBeside(final);
        try
        {
            Assert.Equal(Path.Combine(_root, "out", ".song.json.part"), part);
            Assert.True(TemporaryFiles.IsPartialName(Path.GetFileName(part)));
            // Listed in this process's folder, so that the next start removes it if this one is killed.
            Assert.Contains(part, File.ReadAllLines(Path.Combine(TemporaryFiles.Folder, "outside.list")));
        }
        finally
        {
            TemporaryFiles.Untrack(part);
        }
        Assert.DoesNotContain(part, File.ReadAllLines(Path.Combine(TemporaryFiles.Folder, "outside.list")));
    }

    [Fact]
    public void WriteBeside_ListsThePartialFileWhileWriting_AndLeavesNothingBehindWhenItFails()
    {
        string folder = Path.Combine(_root, "out");
        Directory.CreateDirectory(folder);
        string final = Path.Combine(folder, "crop.jpg");
        string list = Path.Combine(TemporaryFiles.Folder, "outside.list");
        TemporaryFiles.WriteBeside(final, stream =>
        {
            stream.Write("half"u8);
            Assert.Contains(Path.Combine(folder, ".crop.jpg.part"), File.ReadAllLines(list));
            Assert.False(File.Exists(final));
        });
        Assert.Equal("half", File.ReadAllText(final));

        // The writer fails half-way, then the final name is taken by a folder: neither leaves a partial file.
        Assert.Throws<InvalidDataException>(() => TemporaryFiles.WriteBeside(final, stream =>
        {
            stream.Write("new"u8);
            throw new InvalidDataException("the picture ends early");
        }));
        Assert.Equal("half", File.ReadAllText(final));
        string taken = Path.Combine(folder, "taken.json");
        Directory.CreateDirectory(taken);
        Assert.ThrowsAny<IOException>(() => TemporaryFiles.WriteBeside(taken, stream => stream.Write("{}"u8)));
        Assert.Equal([final], Directory.GetFiles(folder));
        Assert.DoesNotContain(File.ReadAllLines(list), l => l.StartsWith(folder, StringComparison.Ordinal));
    }
}
