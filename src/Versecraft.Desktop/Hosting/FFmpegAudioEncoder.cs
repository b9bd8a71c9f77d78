using Versecraft.Content.Demo;
using Versecraft.Engine.FFmpeg;

namespace Versecraft.Desktop.Hosting;

/// <summary>Encodes the demo songs with ffmpeg, into a temporary file that is renamed when complete.</summary>
internal sealed class FFmpegAudioEncoder : IAudioEncoder
{
    public void Encode(string wavPath, string outPath)
    {
        string ext = Path.GetExtension(outPath);
        string temp = Path.Combine(Path.GetDirectoryName(outPath) ?? ".", $".{Path.GetFileNameWithoutExtension(outPath)}.part{ext}");
        TemporaryFiles.Track(temp);
        try
        {
            FFmpegCommand.Run(DemoAudioEncoding.FfmpegArguments(wavPath, temp), TimeSpan.FromMinutes(2));
            File.Move(temp, outPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            TemporaryFiles.Untrack(temp);
        }
    }
}
