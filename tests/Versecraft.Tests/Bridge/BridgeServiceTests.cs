using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Tests.Bridge;

public sealed class BridgeServiceTests
{
    [Fact]
    public void SceneReload_KeepsTheFirstRecordAndItsValues_AndTheNewCopyLeavesNoTrace()
    {
        using var host = ModuleFixture.Start();
        var first = ExportController.instance!;
        first.QualityWidth = 480;
        first.AudioPath = "/songs/a.mp3";
        first._OrignalImagePath.Add("/p/1.jpg");

        host.Engine.Scenes.Load("ExportScreen");
        host.Step();
        host.Engine.Scenes.Load(AddAudioLoding.PreviewSceneName);
        host.Step();

        Assert.Same(first, ExportController.instance);
        Assert.Equal(480, first.QualityWidth);
        Assert.Equal("/songs/a.mp3", first.AudioPath);
        Assert.Single(host.Engine.FindAll<ExportController>());
        Assert.Single(host.Engine.FindAll<ShowToast>());
        Assert.Single(host.Engine.FindAll<AddAudioLoding>());
        Assert.Single(host.Engine.FindAll<DatabaseManagement>());
        Assert.NotNull(host.Engine.Find("PreviewMarker"));
    }

    [Theory]
    [InlineData(true, true, false, ContentKind.Slideshow)]
    [InlineData(false, true, true, ContentKind.VideoEditing)]
    [InlineData(false, false, true, ContentKind.AudioStory)]
    [InlineData(false, false, false, ContentKind.LyricalVideo)]
    public void ContentKind_TakesTheFirstThatHolds(bool slideshow, bool video, bool story, ContentKind expected)
    {
        var record = new ExportController { IsSlideshow = slideshow, isVideoEditing = video, isAudioStory = story };
        Assert.Equal(expected, record.Kind);
    }

    [Fact]
    public void Record_StartsWithEmptyListsAndTexts()
    {
        var r = new ExportController();
        Assert.Empty(r.textData);
        Assert.Empty(r._AssetBundleStores);
        Assert.Empty(r._VideoEffectData);
        Assert.Empty(r._Sprites);
        Assert.Equal("", r.AudioPath);
        Assert.Equal("0", r.LyricsPositionFlag);
        Assert.False(r.IsExport);
    }

    [Fact]
    public void Toast_ShowsThroughThePresenter_EmptyTextToo_AndDoesNothingWithoutOne()
    {
        using (var bare = ModuleFixture.Start())
        {
            bare.SendAndStep("ShowToast", "showToastOnUiThread", "no host");
            Assert.Equal("no host", ShowToast.instance!.toastString);
        }
        var toasts = new ToastLog();
        using var host = ModuleFixture.Start();
        host.Engine.Services.Add<IToastPresenter>(toasts);
        host.SendAndStep("ShowToast", "showToastOnUiThread", "Saved");
        host.SendAndStep("ShowToast", "showToastOnUiThread", "");
        host.SendAndStep("ShowToast", "ToAndroidClipBoard", "copied");
        Assert.Equal(new[] { "Saved", "" }, toasts.Shown);
    }

    [Fact]
    public void AddAudioSuccess_WithNoBundles_MakesBothCalls_ResetsTheScreen_AndReturnsToThePreview()
    {
        using var host = ModuleFixture.Start();
        DatabaseManagement.instance!.SetInt(DatabaseManagement.WidthKey, 1080);
        DatabaseManagement.instance.SetInt(DatabaseManagement.HeightKey, 2340);
        host.Engine.Scenes.Load("ExportScreen");
        host.Step();
        host.Engine.Screen.SetResolution(720, 1280);
        var camObj = host.Create("ReplayCam");
        camObj.AddComponent<VorelTuno.ReplayCam>().SetFileName("Dovra_Lyrics-231226-020509.mp4");
        host.HostApp.Clear();

        host.SendAndStep("AddAudioLoding", "addAudioSuccess", "");
        Assert.Equal("ExportScreen", host.Engine.Scenes.Active.Name);
        host.Step(2);

        Assert.Equal(new[] { "RefressGellary", "LoadVideo" }, host.HostApp.Names);
        Assert.Equal("Dovra_Lyrics-231226-020509.mp4", host.HostApp.Calls[0].Args[0]);
        Assert.True(ExportController.instance!.IsBackFromRecord);
        Assert.Equal((1080, 2340), (host.Engine.Screen.Width, host.Engine.Screen.Height));
        Assert.Equal(AddAudioLoding.PreviewSceneName, host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void AddAudioSuccess_InANewHost_NamesNoRecordingOfTheHostBefore()
    {
        using (var first = ModuleFixture.Start())
        {
            first.Engine.Scenes.Load("ExportScreen");
            first.Step();
            first.Create("ReplayCam").AddComponent<VorelTuno.ReplayCam>().SetFileName("earlier-export.mp4");
        }
        using var host = ModuleFixture.Start();
        host.HostApp.Clear();

        host.SendAndStep("AddAudioLoding", "addAudioSuccess", "");
        host.Step(2);

        Assert.Equal(new[] { "RefressGellary", "LoadVideo" }, host.HostApp.Names);
        Assert.Equal("", host.HostApp.Calls[0].Args[0]);
    }

    [Fact]
    public void AddAudioSuccess_ReleasesTheFiveBundles_EvenWhenTheHostCallsFail()
    {
        using var host = ModuleFixture.Start();
        host.HostApp.Fail("RefressGellary");
        host.HostApp.Fail("LoadVideo");
        var record = ExportController.instance!;
        var bundles = Enumerable.Range(0, 6).Select(i => Bundle.Open(EmptyBundle(), $"b{i}.bundle")).ToArray();
        record._LyricsTempleteAssetBundle = bundles[0];
        record._LiveWallpaperAssetBundle = bundles[1];
        record._ParticleAssetBundle = bundles[2];
        record._TransitionAssetBundle = bundles[3];
        record._AudioStoryTempleteAssetBundle = bundles[4];
        record._ImageFilterAsset = bundles[5];

        host.SendAndStep("AddAudioLoding", "addAudioSuccess", "");
        host.Step(2);

        Assert.Null(record._LyricsTempleteAssetBundle);
        Assert.Null(record._LiveWallpaperAssetBundle);
        Assert.Null(record._ParticleAssetBundle);
        Assert.Null(record._TransitionAssetBundle);
        Assert.Null(record._AudioStoryTempleteAssetBundle);
        Assert.All(bundles.Take(5), b => Assert.False(b.IsLoaded));
        // The image filter is not released on the way back.
        Assert.Same(bundles[5], record._ImageFilterAsset);
        Assert.True(bundles[5].IsLoaded);
        Assert.Equal(2, host.LogSink.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(AddAudioLoding.PreviewSceneName, host.Engine.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("addAudioFail")]
    [InlineData("ExportDone")]
    public void FailAndDone_ChangeNothing(string method)
    {
        using var host = ModuleFixture.Start();
        host.SendAndStep("AddAudioLoding", method, "whatever");
        host.Step(3);
        Assert.Empty(host.HostApp.Calls);
        Assert.False(ExportController.instance!.IsBackFromRecord);
    }

    [Fact]
    public void Database_FirstStartStoresDefaults_SecondStartKeepsTheNativeSize_AndResetsTheHint()
    {
        string prefsPath = Path.Combine(Path.GetTempPath(), "vc-db-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var first = ModuleFixture.Start(screenWidth: 1080, screenHeight: 1920, preferencesPath: prefsPath))
            {
                var prefs = first.Engine.Services.Get<Preferences>();
                Assert.Equal(720, prefs.GetInt("Quality"));
                Assert.Equal(1080, prefs.GetInt("Width"));
                Assert.Equal(1920, prefs.GetInt("Height"));
                Assert.Equal(1, prefs.GetInt("ResolutionStored"));
                Assert.Equal(0, prefs.GetInt("ShowLyricsInfoPanel"));
                Assert.Equal(720, ExportController.instance!.QualityWidth);
                prefs.SetInt("ShowLyricsInfoPanel", 1);
                prefs.SetInt("Quality", 480);
            }
            using var second = ModuleFixture.Start(screenWidth: 720, screenHeight: 1280, preferencesPath: prefsPath);
            var again = second.Engine.Services.Get<Preferences>();
            Assert.Equal(1080, again.GetInt("Width"));
            Assert.Equal(1920, again.GetInt("Height"));
            Assert.Equal(480, again.GetInt("Quality"));
            Assert.Equal(0, again.GetInt("ShowLyricsInfoPanel"));
        }
        finally
        {
            File.Delete(prefsPath);
        }
    }

    private static byte[] EmptyBundle()
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            var e = zip.CreateEntry("manifest.json");
            using var w = new StreamWriter(e.Open());
            w.Write("""{"format": "versecraft-bundle", "version": 1, "objects": []}""");
        }
        return ms.ToArray();
    }
}
