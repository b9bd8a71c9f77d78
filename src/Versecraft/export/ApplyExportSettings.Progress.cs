using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

public sealed partial class ApplyExportSettings
{
    /// <summary>Progress tracking runs.</summary>
    public bool startCalculate;

    /// <summary>Length of the content in seconds (100 %).</summary>
    public float TotalLength;

    /// <summary>Seconds still to record.</summary>
    public float CurrentTime;

    /// <summary>Seconds recorded so far, on the percentage's count: every kind of content has it (the lyrics' own
    /// running time, <see cref="CurrentTimer"/>, is kept by the lyrics time bar only).</summary>
    public float RecordedSeconds => Math.Clamp(TotalLength - CurrentTime, 0, Math.Max(0, TotalLength));

    public TextBase? PercentageView;

    /// <summary>Progress has reached 100 %.</summary>
    public bool LyricisReadyNow;

    public bool startTimeCalculation;
    public float TotalSecond;
    public float CurrentSecond;
    public float CurrentTimer;
    public float ExtraMotionTime;

    /// <summary>The export screen's progress bar (filled horizontally with the percentage).</summary>
    public Image? ProgressBar;

    /// <summary>The export screen's running time, "elapsed / total".</summary>
    public TextBase? RunningTimeView;

    private long _timeBarStartFrame = -1;

    /// <summary>The last percentage shown.</summary>
    public int Percentage { get; private set; }

    /// <summary>Every frame: back key, running time, progress and the end of content that follows the percentage.</summary>
    protected override void Update()
    {
        if (Engine.Services.GetOrNull<InputSystem>()?.KeyPressed(Key.Back) == true)
        {
            HostCalls.Guard("ERROR BackClickFromExport === ", AndroidPluginClass.BackClickFromExport);
        }
        float dt = Engine.Clock.DeltaTime;
        // The frame in which the time bar restarts shows the song's length; the running time follows from the next.
        if (startTimeCalculation && Engine.Clock.FrameIndex != _timeBarStartFrame)
        {
            CurrentSecond -= dt;
            CurrentTimer += dt;
            int s = (int)MathF.Floor(CurrentTimer % 60);
            int m = (int)MathF.Floor(CurrentTimer / 60) % 60;
            if (TotalSecond >= s)
            {
                WriteOverlayTime(Mmss(m, s));
            }
            if (RunningTimeView is not null)
            {
                RunningTimeView.Text = TimeText.Clock(CurrentTimer) + " / " + TimeText.Clock(TotalSecond);
            }
        }
        if (startCalculate)
        {
            CurrentTime -= dt;
            int p = TotalLength > 0 ? (int)((TotalLength - CurrentTime) * 100 / TotalLength) : 100;
            Percentage = Math.Clamp(p, 0, 100);
            ShowPercentage(Percentage + " %");
            if (p >= 100)
            {
                LyricisReadyNow = true;
                if (Record is { } record)
                {
                    Composer?.OnEnd(this, record);
                }
                ShowPercentage("100 %");
            }
        }
        if (LyricisReadyNow)
        {
            startCalculate = false;
        }
    }

    /// <summary>After every Update: the kind's tick follows the time of the frame drawn now.</summary>
    protected override void LateUpdate()
    {
        if (Record is { } record)
        {
            Composer?.Tick(this, record);
        }
    }

    private void ShowPercentage(string text)
    {
        if (PercentageView is not null)
        {
            PercentageView.Text = text;
        }
        if (ProgressBar is not null)
        {
            ProgressBar.FillAmount = Percentage / 100f;
        }
    }

    /// <summary>Tracks the progress and the running time of a recording <paramref name="length"/> seconds long.</summary>
    public void StartProgress(float length)
    {
        TotalLength = length;
        CurrentTime = length;
        LyricisReadyNow = false;
        startCalculate = true;
        TotalSecond = CurrentSecond = length;
        CurrentTimer = 0;
        startTimeCalculation = true;
    }

    /// <summary>The running-time display of a lyrical export starts: the overlay's chip counts from 00:00 in the first recorded frame.</summary>
    public void RestartVideoTimeBar(AudioClip clip)
    {
        float length = clip.Length;
        TotalSecond = length;
        CurrentSecond = length;
        CurrentTimer = 0;
        // Showing the length here would put it into the video's first frame, before the count starts.
        WriteOverlayTime(Mmss(0, 0));
        if (Record is { } record)
        {
            record.LyricalVideoLength = length;
        }
        if (RunningTimeView is not null)
        {
            RunningTimeView.Text = TimeText.Clock(0) + " / " + TimeText.Clock(length);
        }
        startTimeCalculation = true;
        _timeBarStartFrame = Engine.Clock.FrameIndex;
    }

    private static void WriteOverlayTime(string text)
    {
        if (WaterMark.instance?._LyricsWaterMark is not { } overlay)
        {
            return;
        }
        for (int i = 0; i < overlay.ChildCount && i < 3; i++)
        {
            var child = overlay.GetChild(i);
            var label = child.FindChild("Chip/Time")?.GetComponent<TextBase>()
                ?? child.GetComponentInChildren<TextBase>(includeInactive: true);
            if (label is not null)
            {
                label.Text = text;
            }
        }
    }

    /// <summary>Seconds as MM:SS: minutes ⌊L / 60⌋ mod 60, seconds ⌊L mod 60⌋.</summary>
    public static string Mmss(float seconds) => TimeText.Mmss(seconds);

    private static string Mmss(int minutes, int seconds) => TimeText.Mmss(minutes, seconds);
}
