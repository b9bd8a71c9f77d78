using System.Globalization;
using Versecraft.Desktop.Hosting;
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
    private readonly Func<string?> _title;
    private (string Song, string FileName, double Length)? _prepared;
    private Task? _running;
    private string? _projectTitle;
    private bool _cancelRequested;

    /// <summary>The toast of an export the user gave up.</summary>
    public const string CancelledToast = "Export cancelled";

    /// <summary>Longest title part of a saved file's name, in UTF-8 bytes (a Linux name holds 255).</summary>
    public const int MaxTitleBytes = 120;

    /// <summary>
    /// Jobs that put finished videos in <paramref name="destination"/>, or at <paramref name="fixedOutput"/> (batch export,
    /// replacing what is there) when given; <paramref name="trimStart"/> gives the seconds into the song where the
    /// content starts (read on the main thread at prepare time); <paramref name="title"/> gives the project's title
    /// (read on the main thread when the export starts), after which a saved video is named.
    /// </summary>
    public ExportJobs(DesktopHostApp host, EngineHost engine, string destination, string? fixedOutput = null,
        FFmpegTools? tools = null, Func<double>? trimStart = null, Func<string?>? title = null)
    {
        _title = title ?? (() => null);
        _host = host;
        _engine = engine;
        Destination = destination;
        FixedOutput = fixedOutput;
        _tools = tools ?? FFmpegTools.Default;
        _trimStart = trimStart ?? (() => 0);
    }

    public string Destination { get; }

    public string? FixedOutput { get; }

    /// <summary>The recordings are pictures only (segments of a video whose sound is made apart): no song is joined.</summary>
    public bool PicturesOnly { get; init; }

    /// <summary>Whether a file already at <see cref="FixedOutput"/> is replaced (false: the job fails instead).</summary>
    public bool ReplaceFixedOutput { get; init; } = true;

    public ExportJobState State { get; private set; }

    /// <summary>The last finished video.</summary>
    public string? LastOutputPath { get; private set; }

    public string? LastError { get; private set; }

    /// <summary>
    /// How the last export ended, in the export command's exit codes (what a <see cref="RenderJobRunner"/> gives):
    /// 0 saved, 1 failed, 143 given up (the runner's stop); null while none has ended.
    /// </summary>
    public int? LastExitCode { get; private set; }

    /// <summary>
    /// The export's progress as a render job reports it (main thread): how far the recording is, then the saved file
    /// or the failure with its reason; null when no export runs or one was given up.
    /// </summary>
    public RenderProgress? Progress
    {
        get
        {
            lock (_gate)
            {
                return State switch
                {
                    ExportJobState.Recording when ApplyExportSettings.instance is { } composer => ProgressOf(composer),
                    ExportJobState.Recording or ExportJobState.Finishing => new RenderProgress(RenderProgress.Progress, 100),
                    ExportJobState.Done => new RenderProgress(RenderProgress.Saved, Path: LastOutputPath),
                    ExportJobState.Failed => new RenderProgress(RenderProgress.Failed, Error: LastError),
                    _ => null,
                };
            }
        }
    }

    /// <summary>A progress line of the recording <paramref name="composer"/> runs (the window's and the command's alike).</summary>
    public static RenderProgress ProgressOf(ApplyExportSettings composer) =>
        new(RenderProgress.Progress, composer.Percentage, Math.Round(composer.RecordedSeconds, 2), Math.Round(composer.TotalLength, 2));

    /// <summary>Raised on a worker thread when a job ends, done or failed.</summary>
    public event Action<ExportJobs>? Finished;

    /// <summary>The user's videos folder with the Versecraft subfolder.</summary>
    public static string UserDestination() => Path.Combine(AppFolders.UserVideosFolder(), FolderName);

    /// <summary>Registers the three calls with the desktop host.</summary>
    public ExportJobs Register()
    {
        _registrations.Add(_host.On("hideUIWhenRecord", _ => OnExportStarts()));
        // The back key in the export scene: the user gives the export up.
        _registrations.Add(_host.On("BackClickFromExport", _ => Cancel()));
        _registrations.Add(_host.On("prepareSongForCreateVideo", OnPrepare));
        _registrations.Add(_host.On("createVideo", args => Start(args, joinSong: true)));
        _registrations.Add(_host.On("WithAudiocreateVideo", args => Start(args, joinSong: false)));
        return this;
    }

    private readonly List<IDisposable> _registrations = [];

    /// <summary>Takes the calls back from the desktop host: another set of jobs may handle them (a series of exports).</summary>
    public void Unregister()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
    }

    /// <summary>Puts a finished or failed job away: the panel closes its card.</summary>
    public void Dismiss()
    {
        lock (_gate)
        {
            if (State is ExportJobState.Done or ExportJobState.Failed)
            {
                State = ExportJobState.Idle;
            }
        }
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

    /// <summary>Raised on the main thread when the user has given an export up and the preview is on its way back.</summary>
    public event Action? Cancelled;

    /// <summary>True while there is an export to give up: the export scene is up and its video is not handed over yet.</summary>
    public bool CanCancel
    {
        get
        {
            lock (_gate)
            {
                return !_cancelRequested && State is ExportJobState.Recording or ExportJobState.Finishing && ApplyExportSettings.instance is not null;
            }
        }
    }

    /// <summary>
    /// Gives the running export up (main thread: the Cancel button, Escape): the module stops its recording unfinished
    /// and removes the file, a recording already handed over is dropped, and the preview comes back with
    /// <see cref="CancelledToast"/>.
    /// </summary>
    /// <returns>False when no export runs.</returns>
    public bool Cancel()
    {
        if (!CanCancel)
        {
            return false;
        }
        lock (_gate)
        {
            _cancelRequested = true;
            State = ExportJobState.Idle;
            LastExitCode = Cli.Interrupts.TerminatedExit;
        }
        _host.Note(CancelledToast);
        if (ReplayCam.instance is { IsDestroyed: false } cam)
        {
            cam.CancelRecording(CancelledToast);
        }
        else
        {
            ApplyExportSettings.ReturnToPreview(_engine, CancelledToast);
        }
        Cancelled?.Invoke();
        return true;
    }

    private void OnExportStarts()
    {
        string? title;
        try
        {
            title = _title();
        }
        catch (Exception ex)
        {
            Log.Warn("The project's title is not known: " + ex.Message);
            title = null;
        }
        lock (_gate)
        {
            _cancelRequested = false;
            _projectTitle = title;
            State = ExportJobState.Recording;
            LastExitCode = null;
        }
        Cli.Interrupts.ExportStarted();
    }

    private bool CancelRequested
    {
        get
        {
            lock (_gate)
            {
                return _cancelRequested;
            }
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
            if (_cancelRequested)
            {
                // The recording finished after the user gave it up: it is not kept, and the preview is back already.
                TryDelete(Path.Combine(folder, fileName));
                return;
            }
            State = ExportJobState.Finishing;
            var prepared = _prepared;
            string? title = _projectTitle;
            _running = Task.Run(() => Run(Path.Combine(folder, fileName), joinSong, song, prepared, title));
        }
    }

    private void Run(string recording, bool joinSong, string song, (string Song, string FileName, double Length)? prepared, string? title)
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
            string final = FinalPathFor(SavedName(Path.GetFileName(recording), title));
            claimed = FixedOutput is null ? final : null;
            string folder = Path.GetDirectoryName(final)!;
            Directory.CreateDirectory(folder);
            temporary = Path.Combine(folder, "." + Path.GetFileName(final) + ".part");
            TemporaryFiles.Track(temporary);
            if (joinSong && !PicturesOnly)
            {
                // The module passes the slideshow song, which a lyrical export leaves empty: the prepared song serves then.
                string audio = song.Length > 0 ? song : prepared?.Song ?? string.Empty;
                if (audio.Length == 0 || !File.Exists(audio))
                {
                    throw new FileNotFoundException($"the song to join ('{audio}') is missing");
                }
                double length = prepared?.Length ?? 0;
                // A slideshow's or a video's own song (not a lyrical video's) is fitted to the show: looped when
                // short, faded out over its end, as the module plays it.
                Join(recording, audio, TrimStartSeconds, length, temporary, fitToShow: song.Length > 0 && length > 0);
            }
            else
            {
                File.Copy(recording, temporary, overwrite: true);
            }
            if (FixedOutput is not null && !ReplaceFixedOutput && File.Exists(final))
            {
                throw new IOException($"'{final}' exists and is not replaced (--no-clobber)");
            }
            if (CancelRequested)
            {
                throw new OperationCanceledException();
            }
            // The final name is the caller's fixed output or a name this job has claimed: either may be replaced.
            string ready = temporary;
            if (!Cli.Interrupts.PutInPlace(final, () => File.Move(ready, final, overwrite: true)))
            {
                throw new OperationCanceledException();
            }
            TemporaryFiles.Untrack(temporary);
            temporary = null;
            claimed = null;
            File.Delete(recording);
            TemporaryFiles.Untrack(recording);
            lock (_gate)
            {
                LastOutputPath = final;
                LastError = null;
                LastExitCode = 0;
                State = ExportJobState.Done;
            }
            _host.Note("Video saved: " + final);
        }
        catch (OperationCanceledException)
        {
            // Given up while it was being saved: nothing is kept, and the module is on its way back already.
            lock (_gate)
            {
                LastExitCode = Cli.Interrupts.TerminatedExit;
            }
            Discard();
            Finished?.Invoke(this);
            return;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the user is told and the module still gets its answer below.
            string reason = ex is IOException or UnauthorizedAccessException or MediaException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            lock (_gate)
            {
                LastError = reason;
                LastExitCode = 1;
                State = ExportJobState.Failed;
            }
            _host.Note("Export failed: " + reason);
            _host.ShowShortToast("Export failed: " + reason);
            Discard();
        }
        // The module waits for this answer to go back to the preview, after a failure too.
        _engine.Messages.Send("AddAudioLoding", "addAudioSuccess", string.Empty);
        Finished?.Invoke(this);

        // Nothing of a recording that is not kept stays: neither its copy, nor the name it claimed, nor the recording.
        void Discard()
        {
            TryDelete(temporary);
            TryDelete(claimed);
            TryDelete(recording);
            if (temporary is not null)
            {
                TemporaryFiles.Untrack(temporary);
            }
            TemporaryFiles.Untrack(recording);
        }
    }

    /// <summary>
    /// The name a saved video gets: the module's prefix (its kind) and the project's title made safe for a file name
    /// ("Dovra_Lyrics-Morning Light.mp4"), or the module's own name when there is no usable title.
    /// </summary>
    public static string SavedName(string moduleName, string? title)
    {
        string safe = SafeTitle(title);
        if (safe.Length == 0)
        {
            return moduleName;
        }
        // The longest prefix of the module's kinds that starts the name (one kind's prefix may start another's).
        string prefix = ContentKinds.Builtin.Select(k => k.Export.FilePrefix).OrderByDescending(p => p.Length)
            .FirstOrDefault(p => moduleName.StartsWith(p, StringComparison.Ordinal)) ?? string.Empty;
        return prefix + safe + ".mp4";
    }

    /// <summary>
    /// A title as part of a file name: path separators, control characters and characters other systems refuse
    /// become spaces, runs of spaces one, no leading dot or dash, and at most <see cref="MaxTitleBytes"/> bytes cut
    /// between two characters (never inside a letter with its accents or an emoji).
    /// </summary>
    public static string SafeTitle(string? title)
    {
        if (string.IsNullOrWhiteSpace(title))
        {
            return string.Empty;
        }
        var clean = new System.Text.StringBuilder(title.Length);
        foreach (char c in TextClip.Scrub(title))
        {
            bool refused = c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c) || c == '\uFFFD';
            char put = refused || char.IsWhiteSpace(c) ? ' ' : c;
            if (put == ' ' && (clean.Length == 0 || clean[^1] == ' '))
            {
                continue;
            }
            clean.Append(put);
        }
        string text = clean.ToString().TrimStart('.', '-', ' ').TrimEnd(' ', '.');
        var cut = new System.Text.StringBuilder();
        int bytes = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            bytes += System.Text.Encoding.UTF8.GetByteCount(element);
            if (bytes > MaxTitleBytes)
            {
                break;
            }
            cut.Append(element);
        }
        return cut.ToString().TrimEnd(' ', '.');
    }

    /// <summary>
    /// The project's title for its saved video: an audio story's title, else the title the library gives the song
    /// (<paramref name="songTitle"/>), else the song's or the edited video's file name.
    /// </summary>
    public static string? TitleOf(ExportController? record, Func<string, string?>? songTitle = null)
    {
        if (record is null)
        {
            return null;
        }
        // The page of the project's kind knows its own title and which of the record's songs is its song.
        var page = PanelPages.Describing(record.Kind);
        if (page?.OwnTitle(record) is { } own)
        {
            return own;
        }
        string song = page?.SongPath(record) ?? record.AudioPath;
        if (song.StartsWith("file://", StringComparison.Ordinal))
        {
            song = song["file://".Length..];
        }
        if (song.Length > 0)
        {
            return songTitle?.Invoke(song) ?? Path.GetFileNameWithoutExtension(song);
        }
        return page?.TitleWithoutSong(record);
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

    private void Join(string video, string song, double start, double length, string output, bool fitToShow)
    {
        var arguments = new List<string> { "-nostdin", "-v", "error", "-y", "-i", "file:" + video };
        if (fitToShow)
        {
            arguments.AddRange(["-stream_loop", "-1"]);
        }
        if (start > 0)
        {
            arguments.AddRange(["-ss", start.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        if (length > 0)
        {
            arguments.AddRange(["-t", length.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange(["-i", "file:" + song]);
        if (fitToShow)
        {
            double fade = Math.Min(ShowMusic.FadeOutSeconds, length / 4);
            arguments.AddRange(["-af", "afade=t=out:st=" + (length - fade).ToString("0.###", CultureInfo.InvariantCulture) + ":d=" + fade.ToString("0.###", CultureInfo.InvariantCulture)]);
        }
        arguments.AddRange([
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "192k",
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
