using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using VorelTuno;

namespace Versecraft.Desktop.Panel;

/// <summary>Where an export job stands, for the panel and the batch export.</summary>
public enum ExportJobState
{
    Idle,
    Recording,
    Finishing,
    Done,
    Failed,
}

/// <summary>
/// The desktop host's side of the hand-over of a finished recording: <c>prepareSongForCreateVideo</c> remembers the
/// song, <c>createVideo</c> joins it into the file with ffmpeg, <c>WithAudiocreateVideo</c> takes the file as it is;
/// both put the video in the destination folder (the user's videos folder, in a Versecraft subfolder) without ever
/// replacing a file there, remove the module's copy, and answer <c>addAudioSuccess</c>.
/// </summary>
/// <remarks>
/// The calls arrive on the recorder's thread; the work runs on a worker thread and answers through the engine's
/// message queue. A failure (disk full, folder not writable, ffmpeg error) is shown as a toast with the reason, the
/// recording's file is removed, and the module is still sent back to the preview.
/// </remarks>
public sealed class ExportJobs
{
    public const string FolderName = "Versecraft";

    private readonly object _gate = new();
    private readonly DesktopHostApp _host;
    private readonly EngineHost _engine;
    private readonly FFmpegTools _tools;
    private readonly Func<double> _trimStart;
    private (string Song, string FileName, double Length)? _prepared;
    private Task? _running;

    /// <summary>
    /// Jobs that put finished videos in <paramref name="destination"/>, or at <paramref name="fixedOutput"/> (batch export,
    /// replacing what is there) when given; <paramref name="trimStart"/> gives the seconds into the song where the
    /// content starts (read on the main thread at prepare time).
    /// </summary>
    public ExportJobs(DesktopHostApp host, EngineHost engine, string destination, string? fixedOutput = null,
        FFmpegTools? tools = null, Func<double>? trimStart = null)
    {
        _host = host;
        _engine = engine;
        Destination = destination;
        FixedOutput = fixedOutput;
        _tools = tools ?? FFmpegTools.Default;
        _trimStart = trimStart ?? (() => 0);
    }

    public string Destination { get; }

    public string? FixedOutput { get; }

    /// <summary>Whether a file already at <see cref="FixedOutput"/> is replaced (false: the job fails instead).</summary>
    public bool ReplaceFixedOutput { get; init; } = true;

    public ExportJobState State { get; private set; }

    /// <summary>The last finished video.</summary>
    public string? LastOutputPath { get; private set; }

    public string? LastError { get; private set; }

    /// <summary>Raised on a worker thread when a job ends, done or failed.</summary>
    public event Action<ExportJobs>? Finished;

    /// <summary>The user's videos folder with the Versecraft subfolder.</summary>
    public static string UserDestination() => Path.Combine(AppFolders.UserVideosFolder(), FolderName);

    /// <summary>Registers the three calls with the desktop host.</summary>
    public ExportJobs Register()
    {
        _host.On("hideUIWhenRecord", _ => SetState(ExportJobState.Recording));
        _host.On("prepareSongForCreateVideo", OnPrepare);
        _host.On("createVideo", args => Start(args, joinSong: true));
        _host.On("WithAudiocreateVideo", args => Start(args, joinSong: false));
        return this;
    }

    /// <summary>Waits for the running job, if any (tests and the batch export).</summary>
    public bool WaitForJob(TimeSpan timeout)
    {
        Task? running;
        lock (_gate)
        {
            running = _running;
        }
        return running is null || running.Wait(timeout);
    }

    private void SetState(ExportJobState state)
    {
        lock (_gate)
        {
            State = state;
        }
    }

    private void OnPrepare(object[] args)
    {
        if (args.Length < 4 || !double.TryParse(args[3] as string, NumberStyles.Float, CultureInfo.InvariantCulture, out double length))
        {
            _host.Note("prepareSongForCreateVideo: expected song, folder, file name and length");
            return;
        }
        double start;
        try
        {
            start = _trimStart();
        }
        catch (Exception)
        {
            start = 0;
        }
        lock (_gate)
        {
            _prepared = ((string)args[0], (string)args[2], length);
            TrimStartSeconds = start;
        }
    }

    /// <summary>Where the song joined by the next <c>createVideo</c> starts.</summary>
    public double TrimStartSeconds { get; private set; }

    private void Start(object[] args, bool joinSong)
    {
        string folder, fileName, song = string.Empty;
        if (joinSong && args.Length >= 3)
        {
            (song, folder, fileName) = ((string)args[0], (string)args[1], (string)args[2]);
        }
        else if (!joinSong && args.Length >= 2)
        {
            (folder, fileName) = ((string)args[0], (string)args[1]);
        }
        else
        {
            _host.Note((joinSong ? "createVideo" : "WithAudiocreateVideo") + ": missing arguments");
            return;
        }
        lock (_gate)
        {
            State = ExportJobState.Finishing;
            var prepared = _prepared;
            _running = Task.Run(() => Run(Path.Combine(folder, fileName), joinSong, song, prepared));
        }
    }

    private void Run(string recording, bool joinSong, string song, (string Song, string FileName, double Length)? prepared)
    {
        string? temporary = null;
        string? claimed = null;
        try
        {
            if (!File.Exists(recording))
            {
                throw new FileNotFoundException($"the recording '{recording}' is missing");
            }
            TemporaryFiles.Track(recording);
            string final = FinalPathFor(Path.GetFileName(recording));
            claimed = FixedOutput is null ? final : null;
            string folder = Path.GetDirectoryName(final)!;
            Directory.CreateDirectory(folder);
            temporary = Path.Combine(folder, "." + Path.GetFileName(final) + ".part");
            TemporaryFiles.Track(temporary);
            if (joinSong)
            {
                // The module passes the slideshow song, which a lyrical export leaves empty: the prepared song serves then.
                string audio = song.Length > 0 ? song : prepared?.Song ?? string.Empty;
                if (audio.Length == 0 || !File.Exists(audio))
                {
                    throw new FileNotFoundException($"the song to join ('{audio}') is missing");
                }
                double length = prepared?.Length ?? 0;
                Join(recording, audio, TrimStartSeconds, length, temporary);
            }
            else
            {
                File.Copy(recording, temporary, overwrite: true);
            }
            if (FixedOutput is not null && !ReplaceFixedOutput && File.Exists(final))
            {
                throw new IOException($"'{final}' exists and is not replaced (--no-clobber)");
            }
            // The final name is the caller's fixed output or a name this job has claimed: either may be replaced.
            File.Move(temporary, final, overwrite: true);
            TemporaryFiles.Untrack(temporary);
            temporary = null;
            claimed = null;
            File.Delete(recording);
            TemporaryFiles.Untrack(recording);
            lock (_gate)
            {
                LastOutputPath = final;
                LastError = null;
                State = ExportJobState.Done;
            }
            _host.Note("Video saved: " + final);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the user is told and the module still gets its answer below.
            string reason = ex is IOException or UnauthorizedAccessException or MediaException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            lock (_gate)
            {
                LastError = reason;
                State = ExportJobState.Failed;
            }
            _host.Note("Export failed: " + reason);
            _host.ShowShortToast("Export failed: " + reason);
            TryDelete(temporary);
            TryDelete(claimed);
            TryDelete(recording);
            if (temporary is not null)
            {
                TemporaryFiles.Untrack(temporary);
            }
            TemporaryFiles.Untrack(recording);
        }
        // The module waits for this answer to go back to the preview, after a failure too.
        _engine.Messages.Send("AddAudioLoding", "addAudioSuccess", string.Empty);
        Finished?.Invoke(this);
    }

    private string FinalPathFor(string fileName)
    {
        if (FixedOutput is not null)
        {
            return Path.GetFullPath(FixedOutput);
        }
        Directory.CreateDirectory(Destination);
        string name = RecordingPlan.ReserveName(Destination, fileName);
        return Path.Combine(Destination, name);
    }

    private void Join(string video, string song, double start, double length, string output)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error", "-y", "-i", "file:" + video };
        if (start > 0)
        {
            arguments.AddRange(["-ss", start.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        if (length > 0)
        {
            arguments.AddRange(["-t", length.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange([
            "-i", "file:" + song, "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "192k",
            "-movflags", "+faststart", "-f", "mp4", "file:" + output,
        ]);
        FFmpegCommand.Run(arguments, TimeSpan.FromMinutes(10), _tools);
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove '{path}': {ex.Message}");
        }
    }
}
