/*
 * Drives the desktop program end to end: each test opens a window through Open, which waits until
 * the demo lyrics project plays, and then acts on it through Run. Run owns the window and a manual
 * clock; Frames moves that clock by 1/30 s and runs one window frame, and Until repeats this until
 * a condition holds or its frame budget is spent. Input is queued between frames, so its effect is
 * read after further frames. Results are read from the program's static instances, which is why a
 * Run must be open first. Preferences and videos go to a folder of the test's own, while the data
 * folder belongs to the class fixture, so projects saved there are visible to later tests.
 */
using System.Numerics;
using Versecraft.Desktop.Hosting;
using Versecraft.Desktop.Panel;
using Versecraft.Desktop.Tests.Export;
using Versecraft.Engine;
using Versecraft.Engine.Input;
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using Versecraft.Testing;
using VorelTuno;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>
/// The desktop window as the user meets it (under Xvfb): the demo pack, the host panel and the preview, driven by
/// pointer steps and keys on the window's own inputs, frame by frame on a time source the test moves.
/// </summary>
public sealed class DesktopWindowTests : IClassFixture<DemoContentFolders>, IDisposable
{
    private readonly DemoContentFolders _folders;
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Holds this test's config and Videos folders; Dispose deletes it with all its content.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vc-window-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this is the value the fixture set,
    /// read before the constructor replaces it.
    /// </summary>
    private readonly string? _oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public DesktopWindowTests(DemoContentFolders folders, ITestOutputHelper output)
    {
        _folders = folders;
        _output = output;
        // Each test starts with no stored preferences of its own.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(_root, "config"));
    }

    /// <summary>
    /// Only a path: the folder is not created here, so readers must allow for it being absent.
    /// </summary>
    private string Videos => Path.Combine(_root, "Videos");

    public void Dispose()
    {
        // The variable belongs to the whole process, so the next test would otherwise inherit a
        // path inside the folder deleted below.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _oldConfig);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>One run of the program's window.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Moves only in Frames, so window time stands still between frames however long the
        /// machine takes over them.
        /// </summary>
        private readonly ManualTimeSource _time = new() { Seconds = 1 };
        private readonly ITestOutputHelper _output;

        public Run(string videos, ITestOutputHelper output, bool hidden = true)
        {
            _output = output;
            // The videos folder is the test's own, so what an export saves there is what LeftOvers
            // looks through.
            Window = DesktopWindow.Open(new DesktopWindowOptions { Hidden = hidden, Time = _time, VideosFolder = videos });
        }

        public DesktopWindow Window { get; }

        public EngineHost Engine => Window.Engine;

        /// <summary>
        /// Frames run since the window opened; Until puts it in its failure message.
        /// </summary>
        public int Frame { get; private set; }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The clock moves before the frame runs, so each frame sees a step of 1/30 s and
                // Frames(30) is one second of window time.
                _time.Seconds += 1 / 30.0;
                Assert.True(Window.RunFrame(), "the window closed");
                Frame++;
            }
        }

        /// <summary>
        /// Tests the condition before each frame, so it can return without running any. After a
        /// click that loads another project, a condition still true of the old one would end the
        /// wait at once; callers therefore run a few frames first or make the condition name the
        /// new kind or aspect. The default of 900 frames is 30 seconds of window time.
        /// </summary>
        public void Until(Func<bool> done, string what, int maxFrames = 900)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (done())
                {
                    return;
                }
                Frames(1);
            }
            // Writes the last 40 host log lines to the test output before failing. With 25 lines
            // in the log, Max turns 25 - 40 into 0 and the whole log is written.
            var log = Window.Host.LogLines;
            _output.WriteLine(string.Join('\n', log.Skip(Math.Max(0, log.Count - 40))));
            Assert.Fail($"after {maxFrames} frames (frame {Frame}): {what}");
        }

        /// <summary>An edited video plays: loaded, the footer back on, its player open.</summary>
        public bool VideoPlays() =>
            ExportController.instance is { isVideoEditing: true } && Window.Host.FooterEnabled && VCR.instance?.PlayingPlayer is { IsOpen: true };

        /// <summary>The video page's chosen video edited, once it plays.</summary>
        public void EditVideo()
        {
            // The tab comes first because the button search skips inactive objects: Edit can be
            // found only while its page is active.
            ClickPanel("Video");
            ClickPanel("Edit", page: "VideoPage");
            Until(VideoPlays, "the video edit plays", 1800);
        }

        /// <summary>An effect bar held for <paramref name="frames"/> frames, then a motion bar at <paramref name="speed"/> held as long.</summary>
        public void RecordBars(string speed, int frames)
        {
            // Receiver and method go as plain strings, so a misspelt name is not caught by the
            // compiler.
            void Send(string receiver, string method, string arg = "") => Engine.Messages.Send(receiver, method, arg);
            Send("SelectVideo", "videoEffectData", VideoEffectLibrary.Entries[1].Key);
            Frames(2);
            // The frames run between the down and up messages set how long the bar is held: 30
            // frames hold it for one second. The effect was chosen above, before the press, and
            // the short waits let each message take effect before the next gesture.
            Send("TimeLineManager", "EffectClickDown");
            Frames(frames);
            Send("TimeLineManager", "EffectClickUp");
            Frames(2);
            // The long-click flag and the speed are sent before the generate message, with no
            // frame between them; the span then lasts until MotionClickUp.
            Send("SelectVideo", "MotionApplyOnLongClick", "true");
            Send("TimeLineManager", "SlowFastMotion", speed);
            Send("TimeLineManager", "SlowFastMotionGenerate");
            Frames(frames);
            Send("TimeLineManager", "MotionClickUp");
            Frames(2);
        }

        /// <summary>The timeline's bars in words: each effect and motion with its range.</summary>
        public static string Bars(TimeLineManager timeline) =>
            string.Join("; ", timeline.EffectRecords().Select(e => $"{e._EffectName} {e._EffectStartTime:0}-{e._EffectEndTime:0}")
                .Concat(timeline.MotionRecords().Select(m => $"{m._MotionSpeed} {m._MotionStartTime:0}-{m._MotionEndTime:0}")));

        /// <summary>A lyrics video plays: loaded, the footer back on, its song running.</summary>
        public bool Playing() =>
            Engine.Scenes.Active.Name == PreviewScreenBuilder.SceneName && Window.Host.FooterEnabled &&
            SettingController.instance?.CurrentTemplate is not null && SelectMusic.instance?._AudioSource_LYRICS is { IsPlaying: true };

        /// <summary>A click on the panel's button of that name (on one of its pages when given), through the panel's input.</summary>
        public void ClickPanel(string name, string? page = null)
        {
            var root = Window.Panel.PanelCanvas!.SceneObject;
            // Without a page the whole panel is searched and the first active match wins. A page
            // is needed where names repeat: "Slideshow" is both a tab and a button on
            // SlideshowPage.
            var button = Find(page is null ? root : root.FindChild(page)!, name);
            Click(Window.PanelInput, button, HostPanel.Height);
        }

        /// <summary>A click on the preview's button of that name, through the screen's input, at a point of it (shares of its size).</summary>
        public void ClickPreview(string name, float x = 0.5f, float y = 0.5f)
        {
            // Looks through the active scene's roots in order and takes the first active button of
            // that name.
            var button = Engine.Scenes.Active.Roots.Select(r => TryFind(r, name)).FirstOrDefault(b => b is not null)
                ?? throw new Xunit.Sdk.XunitException($"no active button '{name}' in the preview");
            Click(Window.PreviewInput, button, Engine.Screen.Height, x, y);
        }

        /// <summary>
        /// Presses and releases at one point of the target, given as shares of its size. The height
        /// must be that of the surface the input belongs to: the panel's for PanelInput, the
        /// screen's for PreviewInput.
        /// </summary>
        private void Click(InputSystem input, Component target, int height, float x = 0.5f, float y = 0.5f)
        {
            var at = PointOf(target, x, y);
            // The hit test must return this very button, so a button covered by something else
            // fails here instead of passing the click to whatever lies on top.
            Assert.Same(target, input.HitTest(Engine, at));
            // Corner positions count y up from the bottom while injected pointers count it down
            // from the top. With a height of 720, a point at y 100 is injected at y 620.
            var p = new Vector2(at.X, height - at.Y);
            input.InjectPointer(PointerPhase.Down, p);
            input.InjectPointer(PointerPhase.Up, p);
            // The click's host message plays at the start of the next frame.
            Frames(2);
        }

        /// <summary>Presses on the shown time bar's track at <paramref name="from"/>, drags to <paramref name="to"/> (shares of its width) and lets go.</summary>
        public void DragTimeBar(float from, float to)
        {
            var settings = SettingController.instance!;
            // Takes the lyrics bar when it is active and the slideshow bar otherwise, so one
            // method serves both kinds of project.
            var bar = settings.Timebar_Lyrics is { ActiveInHierarchy: true } lyrics ? lyrics : settings.Timebar_Slideshow!;
            var track = bar.FindChild("Track")!.RectTransform!;
            var c = new Vector3[4];
            track.GetWorldCorners(c);
            // The middle of the track's height, from two opposite corners, turned into the
            // pointer's top-down count.
            float y = Engine.Screen.Height - (c[0].Y + c[2].Y) / 2;
            // Share 0 is the track's left edge and 1 its right edge: on a track from x 100 to x
            // 500, share 0.7 gives x 380.
            Vector2 At(float share) => new(c[0].X + (c[2].X - c[0].X) * share, y);
            var input = Window.PreviewInput;
            input.InjectPointer(PointerPhase.Down, At(from));
            Frames(1);
            // A stop halfway gives the drag a frame of its own between press and release: from 0.1
            // to 0.7 it pauses at 0.4.
            input.InjectPointer(PointerPhase.Move, At((from + to) / 2));
            Frames(1);
            // The last move and the release go into the same frame at the same point, so the seek
            // ends exactly at the requested share.
            input.InjectPointer(PointerPhase.Move, At(to));
            input.InjectPointer(PointerPhase.Up, At(to));
            Frames(1);
        }

        public void DragSlider(string name, float from, float to)
        {
            var slider = Engine.Scenes.Active.Roots.Select(r => FindAny(r, name)).First(o => o is not null)!;
            var c = new Vector3[4];
            slider.RectTransform!.GetWorldCorners(c);
            float y = Engine.Screen.Height - (c[0].Y + c[2].Y) / 2;
            Vector2 At(float share) => new(c[0].X + (c[2].X - c[0].X) * share, y);
            var input = Window.PreviewInput;
            input.InjectPointer(PointerPhase.Down, At(from));
            Frames(1);
            input.InjectPointer(PointerPhase.Move, At(to));
            Frames(1);
            input.InjectPointer(PointerPhase.Up, At(to));
            Frames(1);
        }

        private static SceneObject? FindAny(SceneObject obj, string name) =>
            obj.Name == name ? obj : obj.Children.Select(ch => FindAny(ch, name)).FirstOrDefault(o => o is not null);

        /// <summary>
        /// Reads the rectangle from two opposite corners. The y share counts from the bottom edge:
        /// between y 100 and y 200, a share of 0.3 gives y 130.
        /// </summary>
        private static Vector2 PointOf(Component c, float x, float y)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            c.RectTransform!.GetWorldCorners(corners);
            return new Vector2(corners[0].X + (corners[2].X - corners[0].X) * x, corners[0].Y + (corners[2].Y - corners[0].Y) * y);
        }

        /// <summary>
        /// Names the missing button and the root searched, so a renamed or hidden button shows up
        /// as a clear test failure rather than a null reference.
        /// </summary>
        private static Button Find(SceneObject root, string name) =>
            TryFind(root, name) ?? throw new Xunit.Sdk.XunitException($"no active button '{name}' under '{root.Name}'");

        /// <summary>
        /// Searches depth first, parent before children. An inactive object ends the search of its
        /// whole branch, so hidden pages yield nothing; an object with the right name but no Button
        /// is passed over, and its children are still searched.
        /// </summary>
        private static Button? TryFind(SceneObject obj, string name)
        {
            if (!obj.ActiveInHierarchy)
            {
                return null;
            }
            if (obj.Name == name && obj.GetComponent<Button>() is { } b)
            {
                return b;
            }
            foreach (var child in obj.Children)
            {
                if (TryFind(child, name) is { } found)
                {
                    return found;
                }
            }
            return null;
        }

        /// <summary>
        /// Closes the window. Tests declare the run with using, so this happens before the test
        /// class deletes the folders the window was given.
        /// </summary>
        public void Dispose() => Window.Dispose();
    }

    /// <summary>Deletes a saved project file when disposed.</summary>
    private sealed class Forget(string path) : IDisposable
    {
        /// <summary>
        /// File.Delete does nothing when the file is already gone, so a test may remove it earlier.
        /// </summary>
        public void Dispose() => File.Delete(path);
    }

    /// <summary>
    /// Opens a window on the demo content and returns once its lyrics project plays, so tests can
    /// read the static instances straight away. The caller owns the run and must dispose it.
    /// </summary>
    private Run Open()
    {
        var run = new Run(Videos, _output);
        run.Until(run.Playing, "the demo lyrics video plays");
        return run;
    }

    /// <summary>
    /// Lists what an export may leave behind: .mp4 and .part files directly in the data folder, and
    /// any file at any depth under Videos. Subfolders of the data folder, such as the demo content,
    /// are left out on purpose. A missing Videos folder counts as empty, since GetFiles would throw
    /// on it.
    /// </summary>
    private string[] LeftOvers() =>
        Directory.GetFiles(Path.Combine(_folders.Root, "data", "versecraft"), "*", SearchOption.TopDirectoryOnly)
            .Where(f => f.EndsWith(".mp4", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
            .Concat(Directory.Exists(Videos) ? Directory.GetFiles(Videos, "*", SearchOption.AllDirectories) : []).ToArray();

    [Fact]
    public void BackWithEscape_ThenWithTheButton_PlaysTheProjectAgain_InLandscape()
    {
        using var run = Open();
        run.ClickPanel("Landscape");
        // The aspect is part of the condition because the portrait project may still be playing
        // right after the click, and Playing alone would then be satisfied.
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Landscape && run.Playing(), "landscape plays");

        run.Window.PreviewInput.InjectKey(Key.Back);
        run.Frames(1);
        // Shows that the key really left the preview. Without it, the wait below would also pass
        // if Escape had done nothing and the project had simply kept playing.
        Assert.Contains(run.Window.Host.LogLines, l => l.StartsWith("backToMain", StringComparison.Ordinal));
        run.Until(run.Playing, "the project plays again after Escape");
        Assert.Equal(Aspects.Landscape, ExportController.instance!.CurrentSelectedSize);

        run.ClickPanel("Back");
        run.Frames(2);
        run.Until(run.Playing, "the project plays again after Back");
        Assert.Equal(Aspects.Landscape, ExportController.instance!.CurrentSelectedSize);
        double at = SelectMusic.instance!._AudioSource_LYRICS!.Time;
        // 30 frames move the clock by one second, so the song should gain about 1 s; the range
        // leaves 0.4 s either way.
        run.Frames(30);
        // The song goes on at the pace of the frames.
        Assert.InRange(SelectMusic.instance!._AudioSource_LYRICS!.Time - at, 0.6, 1.4);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void CancelAnExport_LeavesNoFile_AndTheProjectPlaysAgain(string how)
    {
        using var run = Open();
        run.ClickPreview("SaveButton");
        // Cancelling is tested only once recording has begun, and 20 more frames run so that the
        // export is well under way.
        run.Until(() => ReplayCam.instance is { IsRecording: true }, "the recording starts", 300);
        run.Frames(20);
        Assert.True(run.Window.Jobs.CanCancel);
        if (how == "button")
        {
            run.ClickPanel("CancelExport");
        }
        else
        {
            // An injected key needs a frame to be handled, whereas ClickPanel already runs two of
            // its own.
            run.Window.PreviewInput.InjectKey(Key.Back);
            run.Frames(1);
        }
        run.Until(run.Playing, "the project plays again after the cancel");

        // The cancel must be clean on every side: no file on disk, the cancel toast in the log, no
        // finished-video message to the host, and the job back at idle.
        Assert.Empty(LeftOvers());
        Assert.Contains(run.Window.Host.LogLines, l => l == "· " + ExportJobs.CancelledToast);
        Assert.DoesNotContain(run.Window.Host.LogLines, l => l.StartsWith("WithAudiocreateVideo", StringComparison.Ordinal));
        Assert.Equal(ExportJobState.Idle, run.Window.Jobs.State);
        Assert.False(run.Window.Exporting);
    }

    [Theory]
    [InlineData("slideshow")]
    [InlineData("story")]
    [InlineData("video")]
    public void CancelTheExportOfAnotherKind_ThatProjectPlaysAgain_InItsAspect(string kind)
    {
        using var run = Open();
        var record = ExportController.instance!;
        (string Tab, string Page, string Button, ContentKind Kind, Func<bool> Plays) project = kind switch
        {
            "slideshow" => ("Slideshow", "SlideshowPage", "Slideshow", ContentKind.Slideshow,
                () => SlideManager.instance is { startTimeCalculation: true, TotalSecond: > 0 } && SelectMusic.instance?._AudioSource_SLIDESHOW is { IsPlaying: true }),
            "story" => ("Story", "StoryPage", "Play story", ContentKind.AudioStory,
                () => AudioStory.instance?._CurrentTemplete is not null && SelectMusic.instance?._AudioSource_LYRICS is { IsPlaying: true }),
            _ => ("Video", "VideoPage", "Edit", ContentKind.VideoEditing, () => VCR.instance?.PlayingPlayer is { IsPlaying: true }),
        };
        // The kind's own test is not enough: a story and a lyrics video both play through
        // _AudioSource_LYRICS. Kind and aspect are therefore checked too, with the footer enabled
        // as the sign that loading has ended.
        bool Plays(int aspect) => run.Engine.Scenes.Active.Name == PreviewScreenBuilder.SceneName && run.Window.Host.FooterEnabled &&
            record.Kind == project.Kind && record.CurrentSelectedSize == aspect && project.Plays();
        run.ClickPanel(project.Tab);
        run.ClickPanel(project.Button, page: project.Page);
        run.Frames(3);
        // The aspect is left out of this first wait because landscape is chosen only after the
        // project plays.
        run.Until(() => record.Kind == project.Kind && run.Window.Host.FooterEnabled && project.Plays(), kind + " plays", 1800);
        run.ClickPanel("Landscape");
        run.Frames(3);
        run.Until(() => Plays(Aspects.Landscape), kind + " plays in landscape", 1800);

        run.ClickPreview("SaveButton");
        run.Until(() => ReplayCam.instance is { IsRecording: true }, "the recording starts", 600);
        run.ClickPanel("CancelExport");
        // Lets the cancel start before the state is read, so that the wait below sees the reloaded
        // project.
        run.Frames(3);
        run.Until(() => Plays(Aspects.Landscape), kind + " plays again in landscape after the cancel", 1800);
        Assert.Empty(LeftOvers());
    }

    [Fact]
    public void TheBigPlayButtonOverAPausedVideo_PlaysItOnFromWhereItStopped()
    {
        using var run = Open();
        run.ClickPanel("Video");
        run.ClickPanel("Edit", page: "VideoPage");
        run.Frames(3);
        run.Until(() => ExportController.instance!.Kind == ContentKind.VideoEditing && run.Window.Host.FooterEnabled && VCR.instance?.PlayingPlayer is { IsPlaying: true }, "the video plays", 1800);
        // 45 frames are 1.5 s of playing, which brings the video away from its start; otherwise
        // resuming and restarting would look alike.
        run.Frames(45);
        // Space pauses it.
        var player = VCR.instance!.PlayingPlayer!;
        // Toggle must report that it found something to pause.
        Assert.True(PreviewPlayback.Toggle(run.Engine));
        run.Frames(3);
        Assert.False(player.IsPlaying);
        // Read after the pause has had three frames to settle, so it is the position the video has
        // to resume from.
        double at = player.TimeMs;

        run.ClickPreview("ReplayButton");
        run.Frames(15);
        Assert.True(VCR.instance!.PlayingPlayer is { IsPlaying: true }, "the video plays again");
        // The lower bound rules out a restart from the beginning. The click and the wait run 17
        // frames, a little over half a second, so 2000 ms leaves ample room above.
        Assert.InRange(VCR.instance!.PlayingPlayer!.TimeMs, at, at + 2000);
    }

    [Fact]
    public void AnOverlayMovedByTheMouse_IsPutBackByUndo_AndMovedAgainByRedo_AsTheAspectIs()
    {
        using var run = Open();
        run.ClickPanel("Text");
        run.Until(() => sticker.EditText.EditTextManager.instance is { Count: 1 }, "the text overlay is added", 300);
        run.Frames(10);
        var overlay = sticker.EditText.EditTextManager.instance!._EditTextChildParentList[0].Transform;
        var start = overlay.LocalPosition;
        var input = run.Window.PreviewInput;
        // Pointer positions count y down from the top, so going from 480 to 260 drags upwards by
        // 220. The moves are spread over frames so that the overlay follows as in a real drag.
        input.InjectPointer(PointerPhase.Down, new Vector2(360, 480));
        run.Frames(3);
        input.InjectPointer(PointerPhase.Move, new Vector2(360, 400));
        run.Frames(3);
        input.InjectPointer(PointerPhase.Move, new Vector2(360, 260));
        run.Frames(3);
        input.InjectPointer(PointerPhase.Up, new Vector2(360, 260));
        run.Frames(3);
        var moved = overlay.LocalPosition;
        Assert.True(Vector3.Distance(start, moved) > 50, $"the overlay moved from {start} to {moved}");

        var panel = run.Window.Panel;
        // The whole drag, with its two moves, must form a single step: one Undo has to reach the
        // starting place, not the stop at y 400.
        Assert.Equal("Move overlay", panel.Edits.NextUndo);
        panel.Undo();
        run.Frames(2);
        Assert.Equal(start, overlay.LocalPosition);
        // Its outline, which the user drags, goes back with it.
        Assert.Equal(start, sticker.EditText.EditTextManager.instance!._EditTextOutline[0].LocalPosition);
        panel.Redo();
        run.Frames(2);
        Assert.Equal(moved, overlay.LocalPosition);

        run.ClickPanel("Landscape");
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Landscape && run.Playing(), "landscape plays");
        // The aspect change goes on the same undo list as the overlay move and lies on top of it.
        Assert.Equal("Aspect", panel.Edits.NextUndo);
        panel.Undo();
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Portrait && run.Playing(), "portrait plays again after the undo");
        Assert.True(run.Window.Host.TryTakeToast(out _));
    }

    [Fact]
    public void OverlaysAddedDeletedRestyledAndEdited_AreEachUndoneAndRedone()
    {
        using var run = Open();
        var panel = run.Window.Panel;
        var m = sticker.EditText.EditTextManager.instance!;
        // Fetches the overlay anew on each call and fails unless there is exactly one. A kept
        // reference would not do, because undoing a delete brings back another object.
        SceneObject Only() => Assert.Single(m._EditTextChildParentList);
        string? StyleOfOnly() => panel.Keeper.StyleOf(Only())?.Style;
        // Runs frames after each action so that the change is taken into the undo list before the
        // next check or action.
        void Step(Action act, int frames = 4)
        {
            act();
            run.Frames(frames);
        }

        Step(() => run.ClickPanel("Text"));
        run.Until(() => m.Count == 1, "the text overlay is added", 300);
        run.Frames(2);
        Assert.Equal("Add text", panel.Edits.NextUndo);
        var placed = new Vector3(-40, 90, 0);
        // Moves the overlay without the pointer. The change is still picked up during the next
        // frames as a "Move overlay" step, which the end of the test relies on.
        OverlayMoves.Place(Only(), placed, Quaternion.Identity, Vector3.One);
        run.Frames(2);
        string first = StyleOfOnly()!;

        Step(() => run.Engine.Messages.Send("SelectText", "EditText", """{"Bdate":"","Bmonth":"","data":["Hello there"]}"""));
        Assert.Equal(("Edit overlay", "Hello there"), (panel.Edits.NextUndo, m._TextString[0]));
        // The styles go round from the first: the first restyle may be the style it has (no step).
        Step(() => run.ClickPanel("Restyle"));
        if (StyleOfOnly() == first)
        {
            Assert.Equal("Edit overlay", panel.Edits.NextUndo);
            Step(() => run.ClickPanel("Restyle"));
        }
        Assert.Equal("Restyle overlay", panel.Edits.NextUndo);
        string second = StyleOfOnly()!;
        Assert.NotEqual(first, second);

        // The list now holds Add text, Move overlay, Edit overlay and Restyle overlay. The first
        // undo brings back the old style, the second the old text, and two redos reach the second
        // style and "Hello there" again.
        Step(panel.Undo);
        Assert.Equal(first, StyleOfOnly());
        Step(panel.Undo);
        Assert.NotEqual("Hello there", m._TextString[0]);
        Step(panel.Redo);
        Step(panel.Redo);
        Assert.Equal((second, "Hello there"), (StyleOfOnly(), m._TextString[0]));

        // Deleted, then back as it was (style, text, place); then deleted again by redo.
        Step(() => run.ClickPanel("Delete"));
        Assert.Equal((0, "Delete text"), (m.Count, panel.Edits.NextUndo));
        // Bringing a deleted overlay back gets 8 frames rather than 4, since it has to be built
        // again and given its style, text and place.
        Step(panel.Undo, 8);
        Assert.Equal((second, "Hello there", placed), (StyleOfOnly(), m._TextString[0], Only().Transform.LocalPosition));
        Step(panel.Redo);
        Assert.Equal(0, m.Count);
        Step(panel.Undo, 8);
        Assert.Single(m._EditTextChildParentList);

        // Undo down to before the add: no overlay; redo brings it back and the steps after it follow the new one.
        while (panel.Edits.NextUndo is { } what && what != "Aspect" && what != "Style")
        {
            // Stops when the list is empty or when an Aspect or Style step is on top, which this
            // test did not make.
            Step(panel.Undo, 8);
        }
        Assert.Equal(0, m.Count);
        Step(panel.Redo, 8);
        Assert.Single(m._EditTextChildParentList);
        // Redo runs in the order the steps were made: after the add come the move and then the
        // edit, now applied to the overlay that was just created.
        Assert.Equal("Move overlay", panel.Edits.NextRedo);
        Step(panel.Redo);
        Assert.Equal(placed, Only().Transform.LocalPosition);
        Step(panel.Redo);
        Assert.Equal("Hello there", m._TextString[0]);
    }

    [Fact]
    public void ASavedProject_ReopensFromRecent_AsItWas_InItsAspect_WithItsOverlay()
    {
        using var run = Open();
        var panel = run.Window.Panel;
        run.ClickPanel("Landscape");
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Landscape && run.Playing(), "landscape plays");
        run.ClickPanel("Text");
        run.Until(() => sticker.EditText.EditTextManager.instance is { Count: 1 }, "the text overlay is added", 300);
        run.Frames(5);
        var placed = new Vector3(-60, 30, 0);
        sticker.EditText.EditTextManager.instance!._EditTextChildParentList[0].Transform.LocalPosition = placed;
        run.Frames(2);
        run.ClickPanel("1080p");
        run.ClickPanel("Save");
        // The projects folder is shared by the tests of this class, so only a file written within
        // the last minute counts as this save.
        var saved = Assert.Single(Directory.GetFiles(panel.Projects!.Folder, "*" + ProjectDrafts.Extension), f => File.GetLastWriteTimeUtc(f) > DateTime.UtcNow.AddMinutes(-1));
        Assert.Contains(run.Window.Host.LogLines, l => l.StartsWith("· Project saved: ", StringComparison.Ordinal));

        // Something else meanwhile: square, 480p, no overlays.
        run.ClickPanel("Clear");
        // Quality, aspect and overlays are all changed from what was saved, so the checks after
        // reopening cannot pass on values that were simply left in place.
        run.ClickPanel("480p");
        run.ClickPanel("Square");
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Square && run.Playing() && sticker.EditText.EditTextManager.instance is { Count: 0 }, "square plays without overlays");

        run.ClickPanel("Recent");
        Assert.Equal(HostPanel.RecentPage, panel.ActivePage);
        // The project just saved must be first in the list, because the button clicked next opens
        // index 0.
        Assert.Equal(("lyrics", Aspects.Landscape, 1), (panel.RecentProjects[0].Kind, panel.RecentProjects[0].Aspect, panel.RecentProjects[0].Overlays.Count));
        run.ClickPanel("Open project 0", page: "RecentPage");
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Landscape && run.Playing() && sticker.EditText.EditTextManager.instance is { Count: 1 },
            "the project plays again in landscape with its overlay", 1800);
        run.Frames(2);
        Assert.Equal(placed, sticker.EditText.EditTextManager.instance!._EditTextChildParentList[0].Transform.LocalPosition);
        Assert.Equal(0, panel.ActivePage);
        Assert.Equal(1080, ExportController.instance!.QualityWidth);

        // Saving again keeps the one file of that project.
        run.ClickPanel("Save");
        Assert.True(File.Exists(saved));
    }

    [Fact]
    public void ASavedVideoEdit_ReopensWithItsTimelineBars_ItsParticleEffect_AndItsTexts()
    {
        using var run = Open();
        var panel = run.Window.Panel;
        var record = ExportController.instance!;
        run.EditVideo();
        void Send(string receiver, string method, string arg = "") => run.Engine.Messages.Send(receiver, method, arg);
        // An effect held for a second, then a half-speed span held for a second.
        run.RecordBars("0.5", 30);
        string particle = panel.Library!.ParticleEffects[0].Path;
        Send("ParticleEffects", "LoadParticleNow", particle);
        run.Until(() => ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: not null }, "the particle effect shows", 300);
        const string texts = """{"Bdate":"","Bmonth":"","data":["Our day","Kept"]}""";
        Send("ParticleEffects", "ParticleEditTextData", texts);
        run.Frames(2);
        var timeline = TimeLineManager.instance!;
        string Bars() => Run.Bars(timeline);
        // The bars are kept as text, so the comparison after reopening covers names, speeds and
        // whole-number ranges at once. The split below confirms that one effect and one motion
        // were recorded.
        string bars = Bars();
        Assert.Equal(2, bars.Split("; ").Length);
        double extra = VCR.instance!.ExtraMotionTime;
        // A span played at half speed takes twice its length, so the total grows; the threshold
        // only rules out an empty or tiny span.
        Assert.True(extra > 0.3, $"the slow span adds time: {extra}");
        run.ClickPanel("Save");
        var (savedPath, saved) = panel.Projects!.List()[0];
        // The saved projects are shared by the tests of this class: this one's goes when it ends.
        using var forget = new Forget(savedPath);
        Assert.Equal((1, 1, particle, texts), (saved.EffectBars.Count, saved.MotionBars.Count, saved.Files["particle"], saved.Texts));

        // Something else meanwhile: the same video edited afresh, with nothing on it.
        run.ClickPanel("None", page: "VideoPage");
        run.ClickPanel("Edit", page: "VideoPage");
        run.Frames(3);
        // Waits until bars and particles are truly gone, so that finding them later proves they
        // came from the saved project.
        run.Until(() => run.Window.Host.FooterEnabled && VCR.instance?.PlayingPlayer is { IsOpen: true } && Bars().Length == 0 && ParticleEffects.instance!.CurrentParticle is null,
            "the video plays without bars or particles", 1800);

        panel.OpenProject(panel.Projects!.List()[0].Draft);
        run.Frames(3);
        // The video is up before its extras are: bars, particles and texts are put back
        // afterwards, so the wait must also cover Restoring.
        run.Until(() => !panel.Extras.Restoring && run.Window.Host.FooterEnabled, "the project's extras come back", 2400);
        // The texts' message plays in the next frame.
        run.Frames(2);
        Assert.Equal(bars, Bars());
        // Compared to three decimals, since the value is worked out again from the restored bars.
        Assert.Equal(extra, VCR.instance!.ExtraMotionTime, 3);
        Assert.Equal(particle, ParticleEffects.instance!.CurrentPath);
        Assert.Equal(texts, record._EditTextJson);
        Assert.Equal(["Our day", "Kept"], ParticleEffects.instance._NewTextData.data);
        // What the export is given is what the saved project had.
        timeline.WriteExportRecords(record);
        Assert.Equal(saved.MotionBars.Select(m => (m._MotionStartTime, m._MotionEndTime, m._MotionSpeed)),
            record._VideoMotionData.Select(m => (m._MotionStartTime, m._MotionEndTime, m._MotionSpeed)));
    }

    [Fact]
    public void TimelineBarsAndTrims_AreUndoneAndRedone()
    {
        using var run = Open();
        var panel = run.Window.Panel;
        var record = ExportController.instance!;
        run.EditVideo();
        bool Plays() => run.VideoPlays();
        run.RecordBars("2", 20);
        var timeline = TimeLineManager.instance!;
        string Bars() => Run.Bars(timeline);
        string both = Bars();
        double saved = VCR.instance!.ExtraMotionTime;
        // A span at speed 2 takes half its length, so the extra time is negative here, unlike with
        // a slow span.
        Assert.True(saved < 0, $"a fast span takes time off: {saved}");

        Assert.Equal("Motion bar", panel.Edits.NextUndo);
        panel.Undo();
        run.Frames(2);
        // The time must return to exactly zero with the bar gone; the cast makes both tuples hold
        // doubles so that they can be compared.
        Assert.Equal((0, 0.0), (timeline.MotionBars().Count, (double)VCR.instance.ExtraMotionTime));
        Assert.Equal("Effect bar", panel.Edits.NextUndo);
        panel.Undo();
        run.Frames(2);
        Assert.Equal("", Bars());
        // Two redos with no frame between them must still come back in order: the effect bar, then
        // the motion bar.
        panel.Redo();
        panel.Redo();
        run.Frames(2);
        Assert.Equal(both, Bars());
        Assert.Equal(saved, VCR.instance.ExtraMotionTime, 3);

        // A trim: the video edited again; undo puts the old trim back, and the steps before it stay.
        var trim = (panel.Page<VideoPage>().TrimStart, panel.Page<VideoPage>().TrimEnd);
        run.ClickPanel("Start +", page: "VideoPage");
        run.Frames(3);
        // Changing the trim loads the video again, so the test waits for it to play before it
        // reads the undo list.
        run.Until(Plays, "the video edited with the new trim", 1800);
        Assert.NotEqual(trim, (panel.Page<VideoPage>().TrimStart, panel.Page<VideoPage>().TrimEnd));
        Assert.Equal("Trim", panel.Edits.NextUndo);
        panel.Undo();
        run.Frames(3);
        run.Until(Plays, "the video edited with the old trim", 1800);
        Assert.Equal(trim.TrimStart, panel.Page<VideoPage>().TrimStart);
        Assert.Equal("Motion bar", panel.Edits.NextUndo);
    }

    [Fact]
    public void ASavedVideoTemplateProject_ReopensInItsTemplate_WithItsTexts()
    {
        using var run = Open();
        var panel = run.Window.Panel;
        var record = ExportController.instance!;
        run.ClickPanel("Video");
        run.ClickPanel("Frame", page: "VideoPage");
        run.Frames(3);
        run.Until(() => record.isVideoTemplete && run.Window.Host.FooterEnabled && SelectVideo.instance is { templeteLoading: false, CurrentTemplate: not null },
            "the video template plays", 1800);
        // The path is noted while the template is shown, to compare with both the saved file and
        // the reopened project.
        string template = SelectVideo.instance!._TempletePath;
        const string texts = """{"Bdate":"","Bmonth":"","data":["Road Trip","Kept"]}""";
        run.Engine.Messages.Send("SettingController", "EditedTextData", texts);
        run.Frames(2);
        run.ClickPanel("Save");
        var (savedPath, saved) = panel.Projects!.List()[0];
        using var forget = new Forget(savedPath);
        Assert.Equal(("video", template, texts), (saved.Kind, saved.Files["videoTemplate"], saved.Texts));

        // Leaving the template for a free edit clears isVideoTemplete, so opening the project has
        // to set it again.
        run.ClickPanel("Edit", page: "VideoPage");
        run.Frames(3);
        run.Until(() => !record.isVideoTemplete && run.Window.Host.FooterEnabled && VCR.instance?.PlayingPlayer is { IsOpen: true }, "the video edited freely", 1800);

        panel.OpenProject(saved);
        run.Frames(3);
        // Loading the template and restoring the extras are separate, so both must have ended
        // before the texts are checked.
        run.Until(() => !panel.Extras.Restoring && run.Window.Host.FooterEnabled && SelectVideo.instance is { templeteLoading: false, CurrentTemplate: not null },
            "the template again with its texts", 2400);
        run.Frames(2);
        Assert.True(record.isVideoTemplete);
        Assert.Equal(template, SelectVideo.instance!._TempletePath);
        Assert.Equal(texts, record._EditTextJson);
        Assert.Equal(["Road Trip", "Kept"], SelectVideo.instance._NewTextData.data);
    }

    [Fact]
    public void ExportThenPlayAgain_TheVideoIsNamedAfterTheSong_AndTheProjectComesBackInItsAspect()
    {
        using var run = Open();
        run.ClickPanel("Square");
        run.Until(() => ExportController.instance!.CurrentSelectedSize == Aspects.Square && run.Playing(), "square plays");
        // Read before the export, because the file name is checked against the song chosen at this
        // point.
        string title = run.Window.Panel.Library!.Songs[run.Window.Panel.SelectedSong].Title;
        run.ClickPanel("Text");
        run.Until(() => sticker.EditText.EditTextManager.instance is { Count: 1 }, "the text overlay is added", 300);
        run.Frames(5);
        var placed = new Vector3(40, -120, 0);
        sticker.EditText.EditTextManager.instance!._EditTextChildParentList[0].Transform.LocalPosition = placed;
        run.ClickPanel("480p");
        run.ClickPreview("SaveButton");
        // Recording and encoding take far longer than loading, hence a budget of 20,000 frames.
        run.Until(() => run.Window.Jobs.State == ExportJobState.Done, "the video is saved", 20_000);
        run.Until(run.Playing, "the project plays again after the export");
        // Its overlay comes back with it, where it was.
        run.Until(() => sticker.EditText.EditTextManager.instance is { Count: 1 }, "the overlay is back", 600);
        run.Frames(2);
        Assert.Equal(placed, sticker.EditText.EditTextManager.instance!._EditTextChildParentList[0].Transform.LocalPosition);

        Assert.Equal(Aspects.Square, ExportController.instance!.CurrentSelectedSize);
        string saved = run.Window.Jobs.LastOutputPath!;
        _output.WriteLine(saved);
        Assert.Equal("Dovra_Lyrics-" + ExportJobs.SafeTitle(title) + ".mp4", Path.GetFileName(saved));
        // After the card has gone, the panel still lists the video with its folder.
        Assert.Equal(saved, run.Window.Panel.Saved.Paths[0]);
        var video = Media.Stream(Media.Probe(saved), "video");
        // With a square aspect both sides equal the chosen quality, so 480p gives 480 by 480.
        Assert.Equal((480, 480), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
    }

    [Fact]
    public void PauseAndSeek_TheLyricsAndTheSongAgree_WhilePausedAndAfter()
    {
        using var run = Open();
        run.Frames(30);
        // Clicks TapArea away from its centre, 15% from the left and 30% from the bottom. The
        // point must be clear of other buttons, because Click fails if the hit test returns
        // anything else.
        run.ClickPreview("TapArea", 0.15f, 0.3f);
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        Assert.False(song.IsPlaying);
        // Pausing also stops the engine's time scale, so the seeks below are made with the scene's
        // time standing still.
        Assert.Equal(0, run.Engine.TimeScale);
        double length = song.Clip!.Length;

        // One seek forward and one back, the second starting where the first ended. For a song of
        // 40 s, the share 0.7 must land between 27.5 s and 28.5 s.
        foreach (var (from, to) in new[] { (0.1f, 0.7f), (0.7f, 0.25f) })
        {
            run.DragTimeBar(from, to);
            run.Frames(2);
            Assert.False(song.IsPlaying);
            Assert.InRange(song.Time, to * length - 0.5, to * length + 0.5);
            AssertLyricsAt(song.Time);
            Assert.Equal(song.Time, SelectMusic.instance!.CurrentTimer, 1);
        }

        run.ClickPreview("TapArea", 0.15f, 0.3f);
        run.Frames(30);
        Assert.True(song.IsPlaying);
        AssertLyricsAt(song.Time);
        Assert.Equal(song.Time, SelectMusic.instance!.CurrentTimer, 1);
    }

    /// <summary>The lyrics show the line of that song time: the clock there, the lines before it gone by.</summary>
    private static void AssertLyricsAt(double songTime, Tuno.LyricalSync.LyricalSync? sync = null)
    {
        // A line's LyricsTime is where it ends, and it begins where the line before it ended. With
        // times 4, 8 and 12, index 1 runs from 4 to 8, so a song time of 6 fits and 9 does not.
        var record = ExportController.instance!;
        // Without a given synchronizer, the one of the current template for the shown aspect is
        // used; a story passes its own.
        sync ??= SettingController.instance!.CurrentTemplateData!.LyricSyncOf(record.CurrentSelectedSize)!;
        var lines = sync._LyricalData!._LyricalContent!;
        Assert.Equal(songTime, sync._CurrentGlobalTime, 1);
        // The index can pass the last line once all have gone by, so it is held at Count - 1. The
        // check below then drops the end limit for that line.
        int shown = Math.Min(sync._CurrentLyricIndexNo, lines.Count - 1);
        float ends = Tuno.LyricalSync.LyricalSync.ParseTime(lines[shown].LyricsTime);
        float began = shown > 0 ? Tuno.LyricalSync.LyricalSync.ParseTime(lines[shown - 1].LyricsTime) : 0;
        Assert.True(began <= songTime + 0.05 && (songTime < ends || shown == lines.Count - 1),
            $"line {shown} runs {began}..{ends}, the song is at {songTime:0.00}");
    }

    [Fact]
    public void SeekInASlideshow_TheSlidesTheSongAndTheBarAgree()
    {
        using var run = Open();
        run.ClickPanel("Slideshow");
        run.ClickPanel("Slideshow", page: "SlideshowPage");
        var record = ExportController.instance!;
        run.Until(() => record.IsSlideshow && run.Window.Host.FooterEnabled && SlideManager.instance is { startTimeCalculation: true, TotalSecond: > 0 } &&
            SelectMusic.instance?._AudioSource_SLIDESHOW is { IsPlaying: true }, "the slideshow plays", 1800);
        run.Frames(15);
        var slides = SlideManager.instance!;
        var song = SelectMusic.instance!._AudioSource_SLIDESHOW!;
        // Each aspect has its own layout, so the picture feed must be taken from the one being
        // shown.
        var layout = SettingController.instance!.CurrentTemplate!.GetComponent<SlideShowData>()!.LayoutOf(record.CurrentSelectedSize)!;
        var feed = layout.GetComponent<ImagesManager>()!;
        _output.WriteLine($"{record._Sprites.Count} pictures, {record.Duration} s each, {slides.TotalSecond} s");

        foreach (var (from, to) in new[] { (0.1f, 0.8f), (0.8f, 0.35f) })
        {
            // Unlike the lyrics test, this one seeks without pausing, so the clock goes on moving
            // and the timer gets 0.3 s of slack.
            run.DragTimeBar(from, to);
            run.Frames(1);
            double at = to * slides.TotalSecond;
            Assert.InRange(slides.CurrentTimer, at - 0.3, at + 0.3);
            // The slideshow timer counts from zero while the song may start partway in: with a
            // start time of 10 s and the timer at 7 s, the song stands at 17 s.
            Assert.Equal(record._AudioStartTime + slides.CurrentTimer, song.Time, 1);
            // One picture at the start, then one more every slide.
            int expected = Math.Min(record._Sprites.Count, 1 + (int)(slides.CurrentTimer / record.Duration));
            // With 3 s a slide and the timer at 7 s, two slides have passed and three pictures are
            // in. The Min stops the count at the number of pictures.
            Assert.Equal(expected, feed.CurrentImage);
        }
        run.Frames(30);
        Assert.True(song.IsPlaying);
        Assert.Equal(record._AudioStartTime + slides.CurrentTimer, song.Time, 1);
    }

    [Fact]
    public void SeekInAnAudioStory_TheStoryLyricsAndTheSongAgree()
    {
        using var run = Open();
        run.ClickPanel("Story");
        run.ClickPanel("Play story", page: "StoryPage");
        var record = ExportController.instance!;
        run.Until(() => record.isAudioStory && run.Window.Host.FooterEnabled && AudioStory.instance?._CurrentTemplete is not null &&
            SelectMusic.instance?._AudioSource_LYRICS is { IsPlaying: true }, "the story plays", 1800);
        run.Frames(15);
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        var sync = AudioStory.instance!._CurrentTemplete!.GetComponent<AudioStoryData>()!._myLyricSynchronizer;
        double length = SelectMusic.instance!.TotalSecond;

        foreach (var (from, to) in new[] { (0.1f, 0.6f), (0.6f, 0.2f) })
        {
            run.DragTimeBar(from, to);
            run.Frames(2);
            Assert.InRange(SelectMusic.instance!.CurrentTimer, to * length - 0.5, to * length + 0.5);
            // The story's timer starts at zero, so the audio start time is added only when
            // CheckAudioWithTime says that the song is cut to a range.
            Assert.Equal(song.Time, (record.CheckAudioWithTime ? record._AudioStartTime : 0) + SelectMusic.instance.CurrentTimer, 1);
            // A story template may have no lyric synchronizer; the timer and song checks above
            // still apply to it.
            if (sync is not null)
            {
                AssertLyricsAt(song.Time, sync);
            }
        }
        // Seeking must not alter the story's length, which the shares above are measured against.
        Assert.Equal(length, SelectMusic.instance!.TotalSecond);
    }

    [Theory]
    [InlineData(Aspects.Portrait)]
    [InlineData(Aspects.Landscape)]
    public void ALyricsVideoPlayedAfterAVideoEdit_IsTheProjectThatExports_InTheAspectShown(int aspect)
    {
        using var run = Open();
        run.ClickPanel("Video");
        run.ClickPanel("Edit", page: "VideoPage");
        var record = ExportController.instance!;
        run.Until(() => record.isVideoEditing && run.Window.Host.FooterEnabled && VCR.instance?.PlayingPlayer is { IsPlaying: true }, "the video edit plays", 1800);
        // The aspect is changed while the video edit is shown, so the lyrics video has to take it
        // over from there. The portrait case skips this when portrait is already shown.
        if (aspect != record.CurrentSelectedSize)
        {
            run.ClickPanel("Landscape");
            run.Until(() => record.CurrentSelectedSize == aspect && run.Window.Host.FooterEnabled, "the video edit shows landscape", 1800);
        }

        run.ClickPanel("Lyrics");
        run.ClickPanel("Play video", page: "LyricsPage");
        run.Frames(3);
        run.Until(run.Playing, "the lyrics video plays");
        // The wait for Playing does not look at the record, so its kind is checked here: the
        // record decides what would be exported.
        Assert.Equal(ContentKind.LyricalVideo, record.Kind);
        Assert.Equal(aspect, record.CurrentSelectedSize);
    }

    [Fact]
    public void TheStoredQuality_IsTheExportSize_AfterTheProgramStartsAgain()
    {
        // The block closes the first window before the second opens. Both use the same config
        // folder, which is how the stored quality reaches the second.
        using (var first = Open())
        {
            first.ClickPanel("480p");
            Assert.Equal(480, ExportController.instance!.QualityWidth);
        }

        using var again = Open();
        again.ClickPreview("SaveButton");
        again.Until(() => ReplayCam.instance is { IsRecording: true }, "the recording starts", 300);
        var cam = ReplayCam.instance!;
        // The quality is the shorter side, so Min gives the right figure whether the video is
        // upright or wide.
        Assert.Equal(480, Math.Min(cam.videoWidth, cam.videoHeight));
        // Cancelled as soon as the size is known, since the finished video is not needed; the test
        // then checks that nothing was left behind.
        again.ClickPanel("CancelExport");
        again.Until(again.Playing, "the project plays again after the cancel");
        Assert.Empty(LeftOvers());
    }
}
