using Versecraft;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;

namespace VorelTuno;

/// <summary>Records the export scene into an MP4 file and hands it to the host app.</summary>
/// <remarks>
/// Main thread, except <see cref="OnRecorderCompleted"/> and <see cref="OnRecorderFailed"/>, which the recorder calls
/// from its own thread: the first only makes the host call, the second only schedules work for the main thread.
/// </remarks>
public sealed class ReplayCam : Component
{
    public static ReplayCam? instance;

    static ReplayCam() => ControllerInstances.Track(() => instance, () => instance = null);

    public int videoWidth;
    public int videoHeight;

    /// <summary>The audio source whose output goes into the file (it plays the song during export).</summary>
    public AudioSource? microphoneSource;

    /// <summary>The camera whose picture is recorded: the composer's main camera.</summary>
    public Camera? MainCamera;

    public bool recordMicrophone;
    [Runtime] public IMediaRecorder? videoRecorder;
    [Runtime] public RecordingClock? recordingClock;
    [Runtime] public RecorderCameraInput? cameraInput;
    [Runtime] public RecorderAudioInput? audioInput;

    /// <summary>File name of the current recording (no folder).</summary>
    public string CurrentFileName = string.Empty;

    public bool IsRecording;
    public bool _CheckAudioWithTime;
    public bool _VideoEditingOrignalAudioAddAndroid;
    public bool isPaused;

    /// <summary>The song path given to <see cref="StartRecording"/>; the host joins it when the file has no sound.</summary>
    [Runtime] public string RecordedAudioPath = string.Empty;

    /// <summary>The persistent data folder given to <see cref="StartRecording"/>.</summary>
    [Runtime] public string RecordingFolder = string.Empty;

    private float _timeScaleBeforePause = 1;
    private string? _temporaryPath;

    /// <summary>The output name claimed for the running recording (an empty file until the recording replaces it).</summary>
    private string? _reservedPath;

    private static ExportController? Record => ExportController.instance;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void Start()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
        }
        ChooseAudioMode();
    }

    /// <summary>Picks who records the sound, by the Android API level in the project record.</summary>
    public void ChooseAudioMode()
    {
        var record = Record;
        int api = record?.androidVertion ?? 0;
        bool ownSound = record is not null && ContentKinds.Of(Engine).ExportOf(record)?.RecordsVideoSound(record) == true;
        var mode = RecordingPlan.AudioModeFor(api, ownSound);
        recordMicrophone = mode != AudioMode.HostJoinsSong;
        _VideoEditingOrignalAudioAddAndroid = mode == AudioMode.RecordedFromVideoPlayer;
    }

    protected override void OnDestroy()
    {
        if (IsRecording)
        {
            // The scene went away mid-recording: what was recorded is a fragment, never a finished video. The encoder
            // stops and its file and claimed name go, as after a cancel.
            Log.Warn("The export scene was left while recording: the unfinished recording is discarded");
            _cancelled = true;
            microphoneSource?.Stop();
            Discard();
        }
        if (!string.IsNullOrEmpty(CurrentFileName))
        {
            RecordingHistory.Of(Engine).LastFileName = CurrentFileName;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Remembers the file name of a recording.</summary>
    public void SetFileName(string name)
    {
        CurrentFileName = name;
        RecordingHistory.Of(Engine).LastFileName = name;
    }

    /// <summary>Starts recording the main camera (and the song, when the module records the sound) into the data folder.</summary>
    /// <param name="AudioPath">The song's path, which the host app needs when it joins the sound itself.</param>
    /// <param name="videopath">The persistent data folder, where the file is written.</param>
    public void StartRecording(string AudioPath, string videopath)
    {
        if (IsRecording)
        {
            Log.Warn("StartRecording: a recording is already running; the second start is ignored");
            return;
        }
        var record = Record;
        IsRecording = true;
        // Chosen again here: a composer may start the recording in the export scene's first frame, before this
        // component's own start (an audio story does), and the sound was then left to the host to join.
        ChooseAudioMode();
        if (ApplyExportSettings.instance is { } composer)
        {
            composer.GenerateSlideShowInExport = false;
        }
        RecordedAudioPath = AudioPath ?? string.Empty;
        RecordingFolder = videopath ?? string.Empty;
        try
        {
            Directory.CreateDirectory(RecordingFolder);
            var now = Engine.Services.GetOrNull<IWallClock>()?.LocalNow ?? DateTime.UnixEpoch;
            string folder = RecordingFolder;
            SetFileName(RecordingPlan.ReserveName(folder,
                RecordingPlan.BaseName(record?.FileKind ?? ContentKind.LyricalVideo, now)));
            _reservedPath = Path.Combine(folder, CurrentFileName);
            CreateRecorder(record);
            ApplyExportSettings.instance?.RestartParticlesWithRecording();
        }
        catch (Exception ex)
        {
            IsRecording = false;
            Abort("The export could not start: " + ex.Message, ex);
            return;
        }
        StartRecordedAudio(record);
        if (recordMicrophone && Range is not { VideoOnly: true })
        {
            try
            {
                audioInput = new RecorderAudioInput(videoRecorder!, AudioMixerSystem.Of(Engine).Mixer, RecordedPlaybacks(record), recordingClock);
            }
            catch (Exception ex)
            {
                Log.Error("Audio input of the recording failed: " + ex.Message, ex);
            }
        }
        else
        {
            SendPrepareSong(record, AudioPath ?? string.Empty, videopath ?? string.Empty);
        }
    }

    private void CreateRecorder(ExportController? record)
    {
        var factory = Engine.Services.GetOrNull<IMediaRecorderFactory>()
            ?? throw new InvalidOperationException("no MP4 recorder is available (is ffmpeg installed?)");
        if (MainCamera is null)
        {
            throw new InvalidOperationException("the export scene has no main camera");
        }
        int sizeClass = record?.QualityWidth ?? 720;
        var facts = Engine.Services.GetOrNull<DeviceFacts>() ?? DeviceFacts.Desktop;
        var mixer = AudioMixerSystem.Of(Engine).Mixer;
        // A segment of the recording is pictures only: the sound of the whole is recorded once, apart.
        bool withSamples = recordMicrophone && Range is not { VideoOnly: true };
        if (Range is { } range)
        {
            float length = record is not null && ContentKinds.Of(Engine).ExportOf(record) is { } kind ? kind.RecordedLength(record) : 0;
            if (length <= 0)
            {
                throw new InvalidOperationException($"the recording's length is not known, so {range} cannot be cut from it");
            }
            range.Resolve(RecordingRange.FramesOf(length, RecordingPlan.FrameRate));
            Log.Info($"Recording {range}: frames from {range.FirstFrame} to {(range.EndFrame is { } end ? end.ToString(System.Globalization.CultureInfo.InvariantCulture) : "the end")}");
        }
        var settings = new RecordingSettings(
            videoWidth,
            videoHeight,
            RecordingPlan.FrameRate,
            withSamples ? mixer.SampleRate : 0,
            withSamples ? mixer.Channels : 0,
            RecordingPlan.Bitrate(sizeClass, facts.IsCapable),
            RecordingPlan.KeyFrameIntervalSeconds,
            Path.Combine(RecordingFolder, CurrentFileName))
        {
            OutputReserved = true,
        };
        recordingClock = RecordingClock.ForFrameClock(Engine.Clock);
        bool withSound = recordMicrophone;
        string folder = RecordingFolder;
        string fileName = CurrentFileName;
        string song = SongForHost(record);
        videoRecorder = factory.Create(settings, path => OnRecorderCompleted(path, withSound, song, folder, fileName), OnRecorderFailed);
        _temporaryPath = videoRecorder.TemporaryPath;
        cameraInput = NewCameraInput();
    }

    private RecorderCameraInput NewCameraInput()
    {
        var renderer = Engine.Services.GetOrNull<IRenderer>() ?? new NullRenderer();
        bool overlapped = Engine.Services.GetOrNull<RecordingReadback>()?.Overlapped ?? true;
        var input = new RecorderCameraInput(videoRecorder!, recordingClock!, renderer, [MainCamera!], overlapped, Range);
        input.Attach(Engine);
        return input;
    }

    /// <summary>
    /// The song named in <c>createVideo</c>: the slideshow or video song, empty for a lyrical video, whose song the host
    /// was given at the start (<c>prepareSongForCreateVideo</c>).
    /// </summary>
    private static string SongForHost(ExportController? record) => record?.SlideshowAudio ?? string.Empty;

    /// <summary>What the file's sound is made of: the recorded source, and the video's own sound when it plays under the song.</summary>
    private List<AudioPlayback> RecordedPlaybacks(ExportController? record)
    {
        var playbacks = new List<AudioPlayback> { microphoneSource!.Playback };
        if (SoundMix.Mixes(record) && ApplyExportSettings.instance?._videoPlayer?.TargetAudioSource is { } own && !ReferenceEquals(own, microphoneSource))
        {
            playbacks.Add(own.Playback);
        }
        return playbacks;
    }

    private void StartRecordedAudio(ExportController? record)
    {
        var source = microphoneSource;
        var composer = ApplyExportSettings.instance;
        if (source is null || record is null)
        {
            Log.Warn("StartRecording: no recorded audio source or project record; the file gets no song");
            return;
        }
        var song = ContentKinds.Of(Engine).ExportOf(record)?.SongOf(record) ?? RecordedSong.Whole(record);
        if (song.LoopsInTrim)
        {
            composer?._Audio?.SceneObject.SetActive(false);
            composer?._AudioSlideshow?.SceneObject.SetActive(true);
            if (_VideoEditingOrignalAudioAddAndroid)
            {
                source.Mute = false;
                source.Volume = 0.4f;
                if (composer?._videoPlayer is { } player)
                {
                    player.Time = record.videoStartTime / 1000.0;
                    player.Play();
                }
                return;
            }
            if (SoundMix.Mixes(record) && composer?._videoPlayer is { } under)
            {
                under.Time = record.videoStartTime / 1000.0;
                under.Play();
            }
            _CheckAudioWithTime = true;
            source.Clip = song.Clip;
            source.Time = 0;
            source.Loop = true;
            source.Time = song.StartSeconds;
            if (song.FitSeconds is { } left)
            {
                ShowMusic.Fit(source, left);
            }
        }
        else
        {
            composer?._Audio?.SceneObject.SetActive(true);
            composer?._AudioSlideshow?.SceneObject.SetActive(false);
            source.Clip = song.Clip;
            source.Time = song.StartSeconds;
            source.Loop = false;
        }
        source.Mute = false;
        source.Play();
    }

    private void SendPrepareSong(ExportController? record, string audioPath, string folder)
    {
        var kind = record?.Kind ?? ContentKind.LyricalVideo;
        float length = record is not null && ContentKinds.Of(Engine).ExportOf(record) is { } composer ? composer.RecordedLength(record) : 0;
        string prefix = kind switch
        {
            ContentKind.Slideshow => "SlideShow Start Recording :",
            ContentKind.VideoEditing => "VideoEdit Start Recording :",
            _ => "Black Bg Start Recording :",
        };
        string name = CurrentFileName;
        HostCalls.Guard(prefix, () => AndroidPluginClass.prepareSongForCreateVideo(
            audioPath, folder, name, length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>The recorder's completion, on the recorder's thread: hands the file to the host app, nothing else.</summary>
    public static void OnRecorderCompleted(string path, bool withSound, string song, string folder, string fileName)
    {
        _ = path;
        if (withSound)
        {
            HostCalls.Guard("addAudioSuccess method call EX : ", () => AndroidPluginClass.WithAudiocreateVideo(folder, fileName));
        }
        else
        {
            HostCalls.Guard("Error createVideo === ", () => AndroidPluginClass.createVideo(song, folder, fileName));
        }
    }

    /// <summary>The recorder failed (recorder's thread): the main thread tells the user and goes back to the preview.</summary>
    private void OnRecorderFailed(MediaException failure)
    {
        var engine = EngineHost.Current;
        string? temporary = _temporaryPath;
        string? reserved = _reservedPath;
        if (_cancelled)
        {
            return;
        }
        engine?.Scheduler.Schedule(() =>
        {
            TryDelete(temporary);
            ReleaseReservation(reserved);
            string reason = "The export failed: " + failure.Message;
            Log.Error(reason, failure);
            ApplyExportSettings.ReturnToPreview(engine, reason);
        });
    }

    /// <summary>The part of the recording asked for (a segment, or the sound alone), when not the whole.</summary>
    private RecordingRange? Range => Engine.Services.GetOrNull<RecordingRange>();

    /// <summary>
    /// Every frame: a trimmed song jumps back to its start when it passes the end of its window, and a segment's
    /// recording stops once its last frame is drawn (the rest of the project is not needed for it).
    /// </summary>
    protected override void Update()
    {
        if (IsRecording && Range is { Complete: true })
        {
            if (CaptureController.instance is { } capture)
            {
                capture.isCapturedComplete = false;
                capture.StopCapture();
            }
            else
            {
                StopRecording(RecordedAudioPath, RecordingFolder, CurrentFileName);
            }
            return;
        }
        var record = Record;
        if (_CheckAudioWithTime && record is { CheckAudioWithTime: true } && microphoneSource is { } source &&
            source.Time > record._AudioEndTime)
        {
            source.Time = record._AudioStartTime;
        }
    }

    /// <summary>Stops the recording and finishes the file; the recorder's completion then hands it over.</summary>
    public void StopRecording(string audioPath, string videopath, string fileName)
    {
        _ = (audioPath, videopath, fileName);
        IsRecording = false;
        if (ApplyExportSettings.instance is { } composer)
        {
            composer.GenerateSlideShowInExport = false;
        }
        try
        {
            if (recordMicrophone)
            {
                audioInput?.Dispose();
                audioInput = null;
            }
            microphoneSource?.Stop();
            cameraInput?.Dispose();
            cameraInput = null;
            if (videoRecorder is { } recorder)
            {
                videoRecorder = null;
                // Finish closes the file on the recorder's thread; the completion handler follows there.
                _ = recorder.Finish().ContinueWith(t => recorder.Dispose(), TaskScheduler.Default);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Stop video recording Ex :" + ex.Message, ex);
        }
    }

    /// <summary>Host message: stops the frame feed and the recording clock; the file goes on after a resume.</summary>
    [HostEntry]
    public void PauseRecording(string nullParams)
    {
        _ = nullParams;
        if (!IsRecording || recordingClock is null || recordingClock.IsPaused)
        {
            return;
        }
        try
        {
            recordingClock.Pause();
            cameraInput?.Dispose();
            cameraInput = null;
            FreezeExport(true);
        }
        catch (Exception ex)
        {
            Log.Error("Pause REC Ex : " + ex.Message, ex);
        }
    }

    /// <summary>Host message: a new frame feed on the same recorder and clock; the recording goes on into the same file.</summary>
    [HostEntry]
    public void ResumeRecording(string nullParams)
    {
        _ = nullParams;
        if (!IsRecording || recordingClock is null || !recordingClock.IsPaused)
        {
            return;
        }
        try
        {
            recordingClock.Resume();
            cameraInput = NewCameraInput();
            FreezeExport(false);
        }
        catch (Exception ex)
        {
            Log.Error("Resume REC EX : " + ex.Message);
        }
    }

    /// <summary>
    /// A paused export stands still: time and both songs stop with the clock, so what plays after the resume follows
    /// what was recorded before it (on a device the system stops the app; a desktop window keeps running).
    /// </summary>
    private void FreezeExport(bool freeze)
    {
        var composer = ApplyExportSettings.instance;
        if (freeze)
        {
            _timeScaleBeforePause = Engine.TimeScale;
            Engine.TimeScale = 0;
            microphoneSource?.Pause();
            composer?._Audio?.Pause();
        }
        else
        {
            Engine.TimeScale = _timeScaleBeforePause;
            microphoneSource?.UnPause();
            composer?._Audio?.UnPause();
        }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            isPaused = true;
            PauseRecording(string.Empty);
        }
    }

    /// <summary>The app gained or lost the focus.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && isPaused)
        {
            ResumeRecording(string.Empty);
        }
        isPaused = !hasFocus;
    }

    /// <summary>Ends a failed export: the reason as a toast, the unfinished file removed, back to the preview.</summary>
    public void Abort(string reason, Exception? ex = null)
    {
        Log.Error(reason, ex);
        Discard();
        ApplyExportSettings.ReturnToPreview(Engine, reason);
    }

    /// <summary>
    /// The user gives the export up: the encoder is stopped without finishing, the unfinished file and its claimed
    /// name are removed, and the preview comes back with <paramref name="reason"/> as a toast. A recording already
    /// being finished is left to the host, which drops what it is handed.
    /// </summary>
    public void CancelRecording(string reason)
    {
        Log.Info("Export cancelled by the user");
        // The stopped encoder reports a failure of its own; it is no failure to the user.
        _cancelled = true;
        if (IsRecording)
        {
            microphoneSource?.Stop();
            Discard();
        }
        ApplyExportSettings.ReturnToPreview(Engine, reason);
    }

    private volatile bool _cancelled;

    /// <summary>Stops the frame and sample feeds and the encoder without finishing, and removes what it wrote.</summary>
    private void Discard()
    {
        cameraInput?.Dispose();
        cameraInput = null;
        audioInput?.Dispose();
        audioInput = null;
        if (videoRecorder is { } recorder)
        {
            videoRecorder = null;
            string temporary = recorder.TemporaryPath;
            try
            {
                recorder.Dispose();
            }
            catch (Exception disposeFailure)
            {
                Log.Warn("Closing the failed recording: " + disposeFailure.Message);
            }
            TryDelete(temporary);
        }
        ReleaseReservation(_reservedPath);
        IsRecording = false;
    }

    /// <summary>Gives a claimed name back: its empty file goes, a finished recording in its place stays.</summary>
    private static void ReleaseReservation(string? path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && new FileInfo(path) is { Exists: true, Length: 0 })
            {
                TryDelete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not look at the claimed recording name '{path}': {ex.Message}");
        }
    }

    private static void TryDelete(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove the unfinished recording '{path}': {ex.Message}");
        }
    }
}
