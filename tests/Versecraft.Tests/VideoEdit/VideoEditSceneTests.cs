using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.VideoEdit;

/// <summary>A timed effect as an effect library would add it: the timeline switches it on and off.</summary>
public sealed class MarkerEffect : Component
{
}

public sealed class VideoEditSceneTests
{
    [Fact]
    public void EditingAPortraitVideo_PicksPortrait_FitsIt_BuildsTheStrip_AndTellsTheZoomBounds()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("portrait", 108, 192, 30, 4);
        f.Project.CurrentSelectedSize = Aspects.Square;

        f.Edit(path, 1000, 3000);

        Assert.True(f.Project.isVideoEditing);
        Assert.Equal(Aspects.Portrait, f.Project.CurrentSelectedSize);
        Assert.Equal(2f, f.Project.VideoLenght);
        Assert.Equal(ScaleModes.ScaleToFit, f.Project._ScaleMode);
        Assert.Equal(new System.Numerics.Vector2(720, 1281), f.Project._VideoRendererHeightWight);
        Assert.Equal([0], f.Host.HostApp.Named("ChangeRatio").Select(c => (int)c.Args[0]).Distinct());
        var zoom = Assert.Single(f.Host.HostApp.Named("VideoZoomSliderValue"));
        Assert.Equal(new object[] { 720f, 1280f, 720f }, zoom.Args);
        var timeline = TimeLineManager.instance!;
        Assert.True(timeline._TimeLineParent!.ActiveSelf);
        Assert.Equal(500, timeline._TimeLineWidth);
        var strip = timeline._TimeLineThumbParent!.Texture as Engine.Rendering.Texture2D;
        Assert.NotNull(strip);
        // Thumbnail k shows the trimmed video at k tenths of its length less 200 ms: frames 30 + 6k - 6.
        for (int k = 1; k <= 10; k++)
        {
            int x = (50 + 2) * (k - 1) + 25, y = 45;
            Assert.Equal(30 + 6 * k - 6, FakeVideoBackend.IndexOf(strip!.Pixels.AsSpan((y * strip.Width + x) * 4)));
        }
        // The ten come from one decoder run, not ten.
        Assert.Equal(1, f.Videos.ExtractRuns);
        f.Host.Step(2);
        Assert.True(f.Player.IsPlaying);
        Assert.InRange(f.ShownFrame, 30, 33);
    }

    [Fact]
    public void AVideoWithoutTrimTimes_HasAStripOfTheWholeVideo()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("whole", 108, 192, 30, 4);
        f.Host.HostApp.Clear();
        f.Host.Send("SelectVideo", "VideoEditingData", Engine.JsonMapper.ToJson(new Video_EditingData { VideoPath = path }));
        f.Host.StepUntil(() => f.Host.HostApp.Names.Contains("EnableFooter"), 300, "the edited video is ready");

        Assert.Equal(4f, f.Project.VideoLenght);
        var strip = (Engine.Rendering.Texture2D)TimeLineManager.instance!._TimeLineThumbParent!.Texture!;
        // Thumbnail k shows the video at k tenths of its 4 s less 200 ms: frames 12k - 6.
        for (int k = 1; k <= 10; k++)
        {
            int x = (50 + 2) * (k - 1) + 25, y = 45;
            Assert.Equal(12 * k - 6, FakeVideoBackend.IndexOf(strip.Pixels.AsSpan((y * strip.Width + x) * 4)));
        }
    }

    [Theory]
    [InlineData(108, 192, 50, 90, 500)]
    [InlineData(192, 108, 68, 38, 678)]
    [InlineData(120, 120, 68, 68, 678)]
    public void TheThumbnailStrip_OfEveryOrientation_FitsTheTimeline(int w, int h, int thumbW, int thumbH, int timelineWidth)
    {
        using var f = new VideoEditFixture();
        f.Edit(f.Videos.Add("shape", w, h, 30, 4), 0, 3000);
        var timeline = TimeLineManager.instance!;
        var thumbs = timeline._TimeLineThumbParent!.RectTransform!;
        var corners = new System.Numerics.Vector3[4];
        thumbs.GetWorldCorners(corners);
        var root = new System.Numerics.Vector3[4];
        timeline._TimeLineParent!.RectTransform!.GetWorldCorners(root);

        Assert.InRange(timeline._TimeLineWidth, timelineWidth - 1, timelineWidth + 1);
        Assert.InRange(thumbs.Size.X / 10, thumbW - 1, thumbW + 1);
        Assert.InRange(thumbs.Size.Y, thumbH - 1, thumbH + 1);
        // The whole strip (and so its last thumbnails, the playhead at its end and bars there) lies inside the timeline.
        Assert.True(corners.Min(c => c.X) >= root.Min(c => c.X) - 0.5f && corners.Max(c => c.X) <= root.Max(c => c.X) + 0.5f,
            $"strip {corners.Min(c => c.X)}..{corners.Max(c => c.X)}, timeline {root.Min(c => c.X)}..{root.Max(c => c.X)}");
        Assert.InRange(corners.Min(c => c.X) + corners.Max(c => c.X), root.Min(c => c.X) + root.Max(c => c.X) - 2, root.Min(c => c.X) + root.Max(c => c.X) + 2);
    }

    [Fact]
    public void AVideoEditingDraft_BringsBackItsParticleEffect_AndItsTexts()
    {
        ModuleComponents.RegisterDefaults();
        using var files = new Lyrics.LyricsFiles();
        using var f = new VideoEditFixture();
        string bundle = files.PathOf(Versecraft.Content.Templates.ParticleTemplates.WeddingName + ".bundle");
        Versecraft.Content.Templates.ParticleTemplates.WeddingHearts().Write(bundle);
        string path = f.Videos.Add("draft", 96, 54, 30, 5);
        var draft = new VideoEditingDraftData
        {
            VideoPath = VideoEditFixture.Triple(path, 0, 4000),
            Particle = bundle,
            Text = """{"Bdate":"","Bmonth":"","data":["Lena & Tom","24 · 12 · 2026"]}""",
        };

        f.Host.Send("SelectVideo", "LoadVideoEditingDraft", Engine.JsonMapper.ToJson(draft));
        f.Host.StepUntil(() => ParticleEffects.instance?.CurrentData?.EditableText[0]._RichText.All(t => t.Text == "Lena & Tom") == true, 300, "the draft's particle texts");

        var data = ParticleEffects.instance!.CurrentData!;
        Assert.Equal(Versecraft.Content.Templates.ParticleTemplates.WeddingName, f.Project._ParticleTemplateName);
        Assert.All(data.EditableText[1]._RichText, t => Assert.Equal("24 · 12 · 2026", t.Text));
        Assert.True(f.Project.isVideoEditing);
        Assert.DoesNotContain(f.Host.LogSink.Entries, e => e.Message.Contains("not available", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEditedVideo_StopsAtItsTrimEnd_AndTheReplayStartsItAtItsTrimStart()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("clip", 96, 54, 30, 5);
        f.Edit(path, 1000, 2000);
        f.PlayUntil(2000);
        f.Host.Step(3);

        Assert.False(f.Player.IsPlaying);
        Assert.InRange(f.Player.TimeMs, 2000, 2000 + 1000 / 30.0 + 1);
        Assert.True(SelectVideo.instance!._RestartVideo);
        Assert.Equal(0, f.Host.Engine.TimeScale);
        Assert.True(SettingController.instance!.ReplayButton_Portrait!.ActiveSelf);

        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Host.Step();
        Assert.True(f.Player.IsPlaying);
        Assert.InRange(f.Player.TimeMs, 1000, 1100);
        Assert.False(SelectVideo.instance._RestartVideo);
    }

    [Fact]
    public void AVideoBehindTheLyrics_LoopsOverItsTrimWindow_FromAReaderKeptReadyAtItsStart()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("loop", 96, 54, 30, 5);
        f.Host.SendAndStep("SelectVideo", "LoadVideoToLyrics", VideoEditFixture.Triple(path, 500, 1500));
        // The lyrics loader opens the video once its template stands.
        SelectVideo.instance!.LoadVideo(path, true);
        f.Host.StepUntil(() => VCR.instance!.PlayingPlayer?.CurrentFrame is not null, 60, "first frame");
        f.Player.Play();
        var seen = new List<(long Frame, double Time, int Shown)>();
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step();
            seen.Add((f.Host.FrameIndex, f.Player.TimeMs, f.Player.CurrentFrame!.Index));
        }
        Assert.True(f.Project.IsSelectedVideoInLyrics);
        Assert.All(seen, s => Assert.InRange(s.Time, 500, 1500 + 1000 / 30.0 + 1));
        var loops = seen.Zip(seen.Skip(1)).Where(p => p.Second.Time < p.First.Time).Select(p => p.Second).ToList();
        Assert.True(loops.Count >= 2, "the video went back to its trim start at each end");
        // At each loop the trim start's frame shows at once, from a reader opened before: none starts in that frame.
        Assert.All(loops, l => Assert.InRange(l.Time, 500, 500 + 2000 / 30.0));
        Assert.All(loops, l => Assert.Equal((int)Math.Floor(l.Time * 30 / 1000 + 1e-6), l.Shown));
        Assert.All(loops, l => Assert.DoesNotContain(f.Videos.Opened, o => o.Frame == l.Frame && o.First != 15));
        Assert.True(f.Videos.Opened.Count <= 2 + loops.Count, string.Join(", ", f.Videos.Opened));
        Assert.Contains(f.Videos.Opened, o => o.First == 15);
    }

    [Fact]
    public void AVideoThatCannotBePlayed_IsNamedInAToast_AndThePreviewGoesOn()
    {
        using var f = new VideoEditFixture();
        f.Host.Send("SelectVideo", "VideoEditingData", Engine.JsonMapper.ToJson(new Video_EditingData { VideoPath = "/nowhere/broken.mp4?0?1000" }));
        f.Host.StepUntil(() => f.Export.Toasts.Shown.Count > 0, 60, "a toast");

        Assert.Contains("broken.mp4", f.Export.Toasts.Shown[0]);
        Assert.False(f.Project.isVideoEditing);
        Assert.False(LoadTemplate.instance!.IsDataLoading);
        Assert.Contains("EnableFooter", f.Host.HostApp.Names);
        f.Host.Step(5);
    }

    [Fact]
    public void MotionBars_RecordedByLongPress_ChangeTheRateInsideTheirRange_AndTheEditedLength()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("motion", 96, 54, 30, 10);
        f.Edit(path, 0, 8000);
        var timeline = TimeLineManager.instance!;

        // Outside long-press mode the motion button records nothing.
        f.Host.SendAndStep("TimeLineManager", "SlowFastMotionGenerate");
        Assert.Empty(timeline.MotionBars());

        f.Host.SendAndStep("SelectVideo", "MotionApplyOnLongClick", "true");
        f.PlayUntil(1000);
        f.Host.Send("TimeLineManager", "SlowFastMotion", "0.5");
        f.Host.SendAndStep("TimeLineManager", "SlowFastMotionGenerate");
        f.Host.Step(30);
        f.Host.SendAndStep("TimeLineManager", "MotionClickUp");

        var bar = Assert.Single(timeline.MotionBars());
        Assert.Equal(0.5f, bar._SpeedMotion);
        // One second held at half speed covers half a second of the video.
        Assert.InRange(bar._EndMotinTime - bar._StartMotionTime, 450, 550);
        Assert.InRange(VCR.instance!.ExtraMotionTime, 0.45f, 0.55f);
        Assert.Equal("00:08", timeline._TimeLineTime!.Text);
        Assert.True(bar.RectTransform!.Size.X > 0);

        // Played again, the span slows the video down and lets go after it.
        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        VCR.instance.PlayingPlayer!.Seek(bar._StartMotionTime - 200);
        f.PlayUntil(bar._StartMotionTime + 50);
        f.Host.Step();
        Assert.Equal(0.5f, f.Player.PlaybackRate);
        f.PlayUntil(bar._EndMotinTime + 50);
        f.Host.Step();
        Assert.Equal(1f, f.Player.PlaybackRate);

        timeline.UndoMotion();
        Assert.Empty(timeline.MotionBars());
        Assert.Equal(0f, VCR.instance.ExtraMotionTime);
        // Undo with no bars leaves nothing to do.
        timeline.UndoMotion();
    }

    [Fact]
    public void OverlappingMotionBars_TheOneStillInsideKeepsTheRate()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("overlap", 96, 54, 30, 10);
        f.Edit(path, 0, 8000);
        var timeline = TimeLineManager.instance!;
        f.Host.SendAndStep("SelectVideo", "MotionApplyOnLongClick", "true");
        foreach (var speed in new[] { "0.5", "2" })
        {
            f.Host.Send("TimeLineManager", "SlowFastMotion", speed);
            f.Host.SendAndStep("TimeLineManager", "SlowFastMotionGenerate");
            f.Host.SendAndStep("TimeLineManager", "MotionClickUp");
        }
        var bars = timeline.MotionBars();
        (bars[0]._StartMotionTime, bars[0]._EndMotinTime) = (1000, 2000);
        (bars[1]._StartMotionTime, bars[1]._EndMotinTime) = (1500, 3000);
        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");

        f.Player.Seek(1600);
        f.Host.Step(2);
        Assert.Equal(2f, f.Player.PlaybackRate);
        f.PlayUntil(2100);
        f.Host.Step(2);
        Assert.Equal(2f, f.Player.PlaybackRate);
        f.PlayUntil(3100);
        f.Host.Step(2);
        Assert.Equal(1f, f.Player.PlaybackRate);
    }

    [Fact]
    public void ASpanHeldRightAfterAnother_RecordsAtItsOwnSpeed()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("backtoback", 96, 54, 30, 12);
        f.Edit(path, 0, 10000);
        var timeline = TimeLineManager.instance!;
        f.Host.SendAndStep("SelectVideo", "MotionApplyOnLongClick", "true");
        f.PlayUntil(1000);
        // A slow span, then at once a fast one from where the first ended; each held one second.
        foreach (var speed in new[] { "0.5", "2" })
        {
            f.Host.Send("TimeLineManager", "SlowFastMotion", speed);
            f.Host.SendAndStep("TimeLineManager", "SlowFastMotionGenerate");
            f.Host.Step(30);
            f.Host.SendAndStep("TimeLineManager", "MotionClickUp");
        }

        var bars = timeline.MotionBars();
        Assert.Equal(2, bars.Count);
        Assert.InRange(bars[0]._EndMotinTime - bars[0]._StartMotionTime, 450, 550);
        Assert.InRange(bars[1]._StartMotionTime - bars[0]._EndMotinTime, 0, 40);
        Assert.InRange(bars[1]._EndMotinTime - bars[1]._StartMotionTime, 1900, 2100);
    }

    [Fact]
    public void AnEffectBar_SwitchesItsEffectInsideItsRange_UndoRemovesBarEffectAndName_AndTheRecordsFollow()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("effect", 96, 54, 30, 10);
        f.Edit(path, 0, 8000);
        var timeline = TimeLineManager.instance!;
        var effects = SelectVideo.instance!._CurrentEffect!.GetChild(0);
        // As the effect library adds an effect: its component, its name, and a new bar.
        var effect = effects.AddComponent<MarkerEffect>();
        timeline._VideoEffectName.Add(typeof(MarkerEffect).FullName!);
        timeline.VideoEffectGenerate();
        f.PlayUntil(1000);
        f.Host.SendAndStep("TimeLineManager", "EffectClickDown");
        Assert.True(timeline.isEffectApplying);
        f.Host.Step(30);
        f.Host.SendAndStep("TimeLineManager", "EffectClickUp");
        var bar = Assert.Single(timeline.EffectBars());
        Assert.InRange(bar._EndEffectTime - bar._StartEffectTime, 950, 1100);
        Assert.False(f.Player.IsPlaying);
        // A second release does nothing.
        f.Host.SendAndStep("TimeLineManager", "EffectClickUp");

        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Player.Seek(bar._StartEffectTime - 300);
        f.Host.Step(2);
        Assert.False(effect.Enabled);
        f.PlayUntil(bar._StartEffectTime + 100);
        f.Host.Step();
        Assert.True(effect.Enabled);
        f.PlayUntil(bar._EndEffectTime + 100);
        f.Host.Step();
        Assert.False(effect.Enabled);

        timeline.WriteExportRecords(f.Project);
        var record = Assert.Single(f.Project._VideoEffectData);
        Assert.Equal((typeof(MarkerEffect).FullName, bar._StartEffectTime, bar._EndEffectTime), (record._EffectName, record._EffectStartTime, record._EffectEndTime));

        timeline.UndoEffects();
        Assert.Empty(timeline.EffectBars());
        Assert.Empty(timeline._VideoEffectName);
        Assert.True(effect.IsDestroyed);
        timeline.WriteExportRecords(f.Project);
        Assert.Empty(f.Project._VideoEffectData);
    }

    [Fact]
    public void ANewVideo_ClearsEveryBar()
    {
        using var f = new VideoEditFixture();
        string path = f.Videos.Add("first", 96, 54, 30, 6);
        f.Edit(path, 0, 5000);
        var timeline = TimeLineManager.instance!;
        f.Host.SendAndStep("SelectVideo", "MotionApplyOnLongClick", "true");
        f.Host.SendAndStep("TimeLineManager", "SlowFastMotionGenerate");
        f.Host.SendAndStep("TimeLineManager", "MotionClickUp");
        timeline.VideoEffectGenerate();
        Assert.Single(timeline.MotionBars());

        f.Edit(f.Videos.Add("second", 96, 54, 30, 6), 0, 4000);

        Assert.Empty(timeline.MotionBars());
        Assert.Empty(timeline.EffectBars());
        Assert.Equal(0f, VCR.instance!.ExtraMotionTime);
    }

    [Fact]
    public void TheExport_PlaysEveryFrameOfItsTime_ThroughMotionSpans_AndSwitchesTimedEffects()
    {
        ComponentTypeRegistry.Default.RegisterAll([typeof(MarkerEffect)]);
        using var f = new VideoEditFixture(api: 33);
        string path = f.Videos.Add("export", 64, 36, 30, 6);
        f.Edit(path, 1000, 4000);
        f.Project._VideoMotionData.Add(new VideoMotionData { _MotionStartTime = 2000, _MotionEndTime = 2500, _MotionSpeed = 0.5f });
        f.Project._VideoMotionData.Add(new VideoMotionData { _MotionStartTime = 3000, _MotionEndTime = 3600, _MotionSpeed = 2 });
        f.Project._VideoEffectData.Add(new VideoEffectData { _EffectName = typeof(MarkerEffect).FullName!, _EffectStartTime = 1500, _EffectEndTime = 1800 });
        // The preview writes the records from its bars at export; these stand in for bars recorded by hand.
        var motions = f.Project._VideoMotionData.ToList();
        var timed = f.Project._VideoEffectData.ToList();

        SettingController.instance!.FinalExport();
        f.Project._VideoMotionData.AddRange(motions);
        f.Project._VideoEffectData.AddRange(timed);
        f.Host.Step();
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 120, "recording start");
        var shown = new List<(double Time, int Frame, bool Effect)>();
        while (ReplayCam.instance is { IsRecording: true } && shown.Count < 400)
        {
            var vcr = ApplyExportSettings.instance!.VCR!.GetComponent<VCR>()!;
            var effect = ApplyExportSettings.instance._TimedEffects[0]!;
            shown.Add((vcr.PlayingPlayer!.TimeMs, FakeVideoBackend.IndexOf(vcr.FrameTexture!.Pixels), effect.Enabled));
            f.Host.Step();
        }

        // 3 s trimmed, + 0.5 s slow, - 0.3 s fast.
        Assert.InRange(shown.Count, 3.2 * 30 - 2, 3.2 * 30 + 2);
        Assert.All(shown, s => Assert.Equal((int)Math.Floor(s.Time * 30 / 1000 + 1e-6), s.Frame));
        var steps = shown.Zip(shown.Skip(1), (a, b) => (a.Time, Step: b.Frame - a.Frame)).ToList();
        Assert.All(steps, s => Assert.InRange(s.Step, 0, 2));
        Assert.Contains(steps, s => s.Step == 0 && s.Time is > 2000 and < 2500);
        Assert.Contains(steps, s => s.Step == 2 && s.Time is > 3000 and < 3600);
        Assert.DoesNotContain(steps, s => s.Step != 1 && s.Time is < 1990 or (> 2520 and < 2990) or > 3620);
        Assert.All(shown, s => Assert.Equal(s.Time is >= 1500 and <= 1800, s.Effect));
        Assert.Contains(shown, s => s.Effect);
    }
}
