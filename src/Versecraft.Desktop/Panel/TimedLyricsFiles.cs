using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Lyrics.Import;

namespace Versecraft.Desktop.Panel;

/// <summary>Where timed lyrics are saved: beside the song, or in the user's own folder when the song's folder is not writable.</summary>
/// <remarks>
/// The files are "SONG.timed.lyrics.json" and "SONG.timed.lrc"; saving again replaces them. Each is written under a
/// temporary name and renamed when complete, so no half-written file ever carries the name.
/// </remarks>
public static class TimedLyricsFiles
{
    /// <summary>Writes both files and gives the JSON file's path.</summary>
    /// <exception cref="IOException">Neither folder can be written.</exception>
    public static string Save(LyricalData lyrics, string songPath, string fallbackFolder, string? title = null)
    {
        string stem = Path.GetFileNameWithoutExtension(songPath);
        string json = JsonMapper.ToJson(lyrics, indented: true) + "\n";
        string lrc = LrcWriter.Write(lyrics, title);
        string? songFolder = Path.GetDirectoryName(Path.GetFullPath(songPath));
        Exception? first = null;
        foreach (var folder in new[] { songFolder, fallbackFolder })
        {
            if (string.IsNullOrEmpty(folder))
            {
                continue;
            }
            try
            {
                Directory.CreateDirectory(folder);
                string jsonPath = Path.Combine(folder, stem + ".timed.lyrics.json");
                Write(jsonPath, json);
                Write(Path.Combine(folder, stem + ".timed.lrc"), lrc);
                return jsonPath;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                first ??= ex;
            }
        }
        throw new IOException($"the timed lyrics cannot be saved beside the song nor in {fallbackFolder}: {first?.Message}", first);
    }

    private static void Write(string path, string text) =>
        TemporaryFiles.WriteBeside(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)));
}
