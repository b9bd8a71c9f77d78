using Versecraft.Content.Authoring;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Versecraft.Tests.Lyrics;
using Versecraft.Tests.Preview;
using Xunit;

namespace Versecraft.Tests.Particles;

/// <summary>Particle effects loaded into the real preview scene from bundles written to a temporary folder.</summary>
public sealed class ParticleEffectsTests : IDisposable
{
    private readonly LyricsFiles _files = new();
    private readonly HeadlessHost _host;

    public ParticleEffectsTests()
    {
        ModuleComponents.RegisterDefaults();
        _host = PreviewFixture.Start();
    }

    private static ParticleEffects Particles => ParticleEffects.instance!;

    private static ExportController Project => ExportController.instance!;

    private string Wedding()
    {
        var path = _files.PathOf(ParticleTemplates.WeddingName + ".bundle");
        ParticleTemplates.WeddingHearts().Write(path);
        return path;
    }

    /// <summary>An effect with no editable texts and a camera of its own.</summary>
    private string Plain(string name = "Plain Sparks")
    {
        var b = new BundleBuilder();
        var root = b.AddObject(name, ui: true).Stretch();
        var data = root.Add<ParticleEffectData>();
        var layouts = Aspects.Names.Select(a => root.Child(a, ui: true).Stretch().SetActive(false)).ToArray();
        var camera = root.Child("Camera").Add<Camera>();
        data.Set("PortraitParticle", layouts[0]).Set("LandscapeParticle", layouts[1]).Set("SquareParticle", layouts[2])
            .Set("Cameras", new object[] { camera });
        b.Main = root;
        var path = _files.PathOf(name + ".bundle");
        b.Write(path);
        return path;
    }

    private void Load(string path)
    {
        _host.Send("ParticleEffects", "LoadParticleNow", path);
        _host.Step();
        _host.StepUntil(() => !Particles.isParticleLoading, 300, "the particle load to end");
    }

    private string[] Shown(int group) =>
        Particles.CurrentData!.EditableText[group]._RichText.Select(t => t.Text).ToArray();

    [Fact]
    public void AnEffectWithTwoGroups_SendsItsPlaceholders_WithEmptyBdateAndBmonth()
    {
        Load(Wedding());
        _host.HostApp.Clear();
        _host.SendAndStep("ParticleEffects", "SendTextData", "");

        var call = Assert.Single(_host.HostApp.Calls);
        Assert.Equal("EditText", call.Name);
        Assert.Equal("""{"Bdate":"","Bmonth":"","data":["Anna & James","12 · 06 · 2027"]}""", (string)call.Args[^1]);
    }

    [Fact]
    public void EditedTexts_ShowInEveryElementOfTheirGroup_AndComeBackFromSendTextData()
    {
        Load(Wedding());
        const string json = """{"Bdate":"","Bmonth":"","data":["Lena & Tom","24 · 12 · 2026"]}""";
        _host.SendAndStep("ParticleEffects", "ParticleEditTextData", json);

        // Three layouts with a text and its shadow each.
        Assert.Equal(Enumerable.Repeat("Lena & Tom", 6), Shown(0));
        Assert.Equal(Enumerable.Repeat("24 · 12 · 2026", 6), Shown(1));
        Assert.Equal(json, Project._EditTextJson);
        _host.HostApp.Clear();
        _host.SendAndStep("ParticleEffects", "SendTextData", "");
        Assert.Equal(json, (string)_host.HostApp.Named("EditText").Single().Args[^1]);
    }

    [Fact]
    public void ATextOverAThousandCharacters_IsCutInThePreviewTheProjectAndTheEditor_OthersStayWhole()
    {
        Load(Wedding());
        string json = $$"""{"Bdate":"","Bmonth":"","data":["{{new string('\u202e', 50_000)}}","{{new string('x', sticker.EditText.EditTextManager.MaxTextLength)}}"]}""";
        _host.SendAndStep("ParticleEffects", "ParticleEditTextData", json);

        Assert.All(Shown(0), t => Assert.Equal(sticker.EditText.EditTextManager.MaxTextLength + 1, t.Length));
        Assert.All(Shown(1), t => Assert.Equal(new string('x', sticker.EditText.EditTextManager.MaxTextLength), t));
        var kept = EditableTexts.Parse(Project._EditTextJson, "kept")!;
        Assert.Equal(Shown(0)[0], kept.data[0]);
        Assert.True(_host.LogSink.Contains("text 1 of 50,000 characters is cut to 1,000"));
        Assert.False(_host.LogSink.Contains("text 2 of"));
    }

    [Theory]
    [InlineData("""{"Bdate":"","Bmonth":"","data":[]}""", false)]
    [InlineData("not json at all", true)]
    public void EmptyOrBrokenTexts_ChangeNoText(string json, bool logged)
    {
        Load(Wedding());
        _host.SendAndStep("ParticleEffects", "ParticleEditTextData", json);

        Assert.All(Shown(0), t => Assert.Equal("Anna & James", t));
        Assert.Equal(logged, _host.LogSink.Contains("not a texts record"));
    }

    [Fact]
    public void AnEffectWithoutTexts_AnswersNoEditText_AndClearsTheProjectsTexts()
    {
        Project._EditTextJson = """{"Bdate":"","Bmonth":"","data":["old"]}""";
        Load(Plain());
        _host.HostApp.Clear();
        _host.SendAndStep("ParticleEffects", "SendTextData", "");
        _host.SendAndStep("SettingController", "SendTextData", "");

        Assert.Equal(["NoEditText", "NoEditText"], _host.HostApp.Names);
        Assert.Equal("", Project._EditTextJson);
    }

    [Theory]
    [InlineData(Aspects.Portrait)]
    [InlineData(Aspects.Landscape)]
    [InlineData(Aspects.Square)]
    public void TheLayoutOfTheCurrentSize_IsShown_AndTheCamerasDrawIntoTheProjectorsTexture(int aspect)
    {
        Project.CurrentSelectedSize = aspect;
        Load(Plain());
        var data = Particles.CurrentData!;

        for (int a = 0; a < 3; a++)
        {
            Assert.Equal(a == aspect, data.LayoutOf(a)!.ActiveSelf);
        }
        Assert.NotNull(Projector.instance!.TextureOf(aspect));
        Assert.Same(Projector.instance.TextureOf(aspect), data.Cameras.Single().TargetTexture);
        Assert.Same(Particles.ParticleParent, Particles.CurrentParticle!.Parent);
    }

    [Fact]
    public void ASecondEffect_ReplacesTheFirst_WhoseBundleIsUnloaded()
    {
        Load(Wedding());
        var first = Project._ParticleAssetBundle!;
        var firstCopy = Particles.CurrentParticle!;
        Load(Plain());

        Assert.False(first.IsLoaded);
        Assert.True(firstCopy.IsDestroyed);
        Assert.Equal("Plain Sparks", Project._ParticleTemplateName);
        Assert.Single(Particles.ParticleParent!.Children);
        Assert.Empty(Particles._NewTextData.data);
    }

    [Fact]
    public void ALoadWhileOneRuns_IsRefused()
    {
        _host.Send("ParticleEffects", "LoadParticleNow", Wedding());
        _host.Send("ParticleEffects", "LoadParticleNow", Plain());
        _host.Step();
        _host.StepUntil(() => !Particles.isParticleLoading, 300);

        Assert.True(_host.LogSink.Contains("already loading"));
        Assert.Equal(ParticleTemplates.WeddingName, Project._ParticleTemplateName);
    }

    [Fact]
    public void AMissingFile_OrABundleWithoutTheEffect_LeavesNoParticle_AndTheModuleLoadsTheNextOne()
    {
        Load(_files.PathOf("nowhere.bundle"));
        Assert.Null(Particles.CurrentParticle);
        Assert.False(Particles.isParticleLoading);

        // A bundle whose object is not named like its file.
        var renamed = _files.PathOf("Renamed.bundle");
        File.Copy(Plain(), renamed);
        Load(renamed);
        Assert.Null(Particles.CurrentParticle);
        Assert.True(_host.LogSink.Contains("holds no particle effect named \"Renamed\""));

        Load(Wedding());
        Assert.NotNull(Particles.CurrentParticle);
    }

    [Fact]
    public void Remove_DropsTheEffectItsBundleAndTexts_AndThePanelsTextsGoToNoEffect()
    {
        Load(Wedding());
        _host.SendAndStep("SettingController", "EditedTextData", """{"Bdate":"","Bmonth":"","data":["A","B"]}""");
        Assert.Equal(Enumerable.Repeat("A", 6), Shown(0));
        var bundle = Project._ParticleAssetBundle!;

        _host.SendAndStep("ParticleEffects", "RemoveParticleEffect", "");

        Assert.Null(Particles.CurrentParticle);
        Assert.False(bundle.IsLoaded);
        Assert.Null(Project._ParticleAssetBundle);
        Assert.Equal("", Project._EditTextJson);
        _host.HostApp.Clear();
        _host.SendAndStep("SettingController", "SendTextData", "");
        Assert.Equal(["NoEditText"], _host.HostApp.Names);
    }

    [Fact]
    public void ThePanelsSendTextData_AnswersWithTheParticleTexts()
    {
        Load(Wedding());
        _host.HostApp.Clear();
        _host.SendAndStep("SettingController", "SendTextData", "");
        Assert.Contains("Anna & James", (string)_host.HostApp.Named("EditText").Single().Args[^1]);
    }

    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
    }
}
