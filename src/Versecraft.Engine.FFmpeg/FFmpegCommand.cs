using Versecraft.Engine.FFmpeg.Processes;

namespace Versecraft.Engine.FFmpeg;

/// <summary>Runs ffmpeg once with a list of arguments, for jobs that need no pipes (encoding a file, joining audio).</summary>
public static class FFmpegCommand
{
    /// <summary>Runs ffmpeg to its end.</summary>
    /// <exception cref="Versecraft.Engine.Media.MediaException">ffmpeg is missing, failed (with its last lines of output) or timed out.</exception>
    public static void Run(IReadOnlyList<string> arguments, TimeSpan timeout, FFmpegTools? tools = null)
    {
        var t = tools ?? FFmpegTools.Default;
        ProcessExecution.Run(t.Runner, t.FFmpegPath, arguments, timeout, ProcessExecution.ReadAll);
    }

    /// <summary>Runs ffprobe to its end and gives what it printed.</summary>
    /// <exception cref="Versecraft.Engine.Media.MediaException">ffprobe is missing, failed or timed out.</exception>
    public static string Probe(IReadOnlyList<string> arguments, TimeSpan timeout, FFmpegTools? tools = null)
    {
        var t = tools ?? FFmpegTools.Default;
        return System.Text.Encoding.UTF8.GetString(ProcessExecution.Run(t.Runner, t.FFprobePath, arguments, timeout, ProcessExecution.ReadAll));
    }
}
