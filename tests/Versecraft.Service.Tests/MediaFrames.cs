using System.Diagnostics;

namespace Versecraft.Service.Tests;

/// <summary>The decoded frames of a video, as ffmpeg's frame hashes (what two renders of one project must share).</summary>
internal static class MediaFrames
{
    public static IReadOnlyList<string> Hashes(string video) =>
        [.. Run("ffmpeg", "-v", "error", "-i", video, "-map", "0:v", "-f", "framemd5", "-")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith('#'))
            .Select(l => l.Split(',')[^1].Trim())];

    /// <summary>Runs a program to its end; its standard output, or an exception with its standard error.</summary>
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} exited with {p.ExitCode}: {stderr.GetAwaiter().GetResult()}");
        }
        return stdout;
    }
}
