using System.Diagnostics;
using System.Text;

namespace Versecraft.Testing;

/// <summary>
/// ffmpeg and ffprobe for tests, started directly: making fixtures, decoding and probing what a test wrote. A tool
/// that exits with a failure, or runs past its time, fails the test with the tool's own error output.
/// </summary>
public static class MediaTool
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Runs <paramref name="tool"/>; <paramref name="writeInput"/> feeds its standard input, its output goes to <paramref name="output"/> (or is dropped).</summary>
    public static void Run(string tool, IEnumerable<string> arguments, Stream? output = null, Action<Stream>? writeInput = null)
    {
        var args = arguments.ToArray();
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = writeInput is not null,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task copied = process.StandardOutput.BaseStream.CopyToAsync(output ?? Stream.Null);
        if (writeInput is not null)
        {
            writeInput(process.StandardInput.BaseStream);
            process.StandardInput.Close();
        }
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} ran longer than {Limit.TotalMinutes} minutes");
        }
        process.WaitForExit();
        copied.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.GetAwaiter().GetResult()}");
        }
    }

    /// <summary>What the tool writes on its standard output, as bytes.</summary>
    public static byte[] Bytes(string tool, IEnumerable<string> arguments)
    {
        using var output = new MemoryStream();
        Run(tool, arguments, output);
        return output.ToArray();
    }

    /// <summary>What the tool writes on its standard output, as text.</summary>
    public static string Text(string tool, IEnumerable<string> arguments) => Encoding.UTF8.GetString(Bytes(tool, arguments));

    /// <summary>Raw little-endian 32-bit float samples (<c>-f f32le</c>) as floats.</summary>
    public static float[] Floats(byte[] bytes)
    {
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }
}
