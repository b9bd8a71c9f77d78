using Versecraft.Content.Demo.Videos;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop.Hosting;

/// <summary>Makes the demo videos with ffmpeg; a failed run leaves neither the output nor its temporary file.</summary>
internal sealed class FFmpegVideoMaker : IVideoMaker
{
    public void Make(IReadOnlyList<IReadOnlyList<string>> runs, string outPath, string temporaryPath)
    {
        bool done = false;
        try
        {
            foreach (var run in runs)
            {
                FFmpegCommand.Run(run, TimeSpan.FromMinutes(3));
            }
            done = true;
        }
        finally
        {
            if (File.Exists(temporaryPath))
            {
                File.Delete(temporaryPath);
            }
            if (!done && File.Exists(outPath))
            {
                File.Delete(outPath);
            }
        }
    }
}
