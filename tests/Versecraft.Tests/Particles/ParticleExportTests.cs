using Versecraft.Content.Templates;
using Versecraft.Scenes;
using Versecraft.Tests.Export;
using Versecraft.Tests.Lyrics;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.Particles;

public sealed class ParticleExportTests
{
    [Theory]
    [InlineData(Aspects.Portrait, 720)]
    [InlineData(Aspects.Square, 480)]
    public void TheExport_PlacesTheProjectsParticleEffect_ForItsSize_WithTheEditedTexts(int aspect, int quality)
    {
        ModuleComponents.RegisterDefaults();
        using var files = new LyricsFiles();
        using var f = new ExportFixture();
        var path = files.PathOf(ParticleTemplates.WeddingName + ".bundle");
        ParticleTemplates.WeddingHearts().Write(path);
        f.Host.Send("ParticleEffects", "LoadParticleNow", path);
        f.Host.Step();
        f.Host.StepUntil(() => ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: not null }, 300);
        f.Host.Send("ParticleEffects", "ParticleEditTextData", """{"Bdate":"","Bmonth":"","data":["Lena & Tom","24 · 12 · 2026"]}""");
        f.Host.Step();
        f.UseLyricsProject(aspect, quality);

        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");

        var composer = ApplyExportSettings.instance!;
        var data = composer.CurrentParticle!.GetComponent<ParticleEffectData>()!;
        Assert.Same(composer.ParticleParent, composer.CurrentParticle.Parent);
        Assert.True(composer.ParticleParent!.ActiveInHierarchy);
        Assert.True(data.LayoutOf(aspect)!.ActiveSelf);
        Assert.All(data.EditableText[0]._RichText, t => Assert.Equal("Lena & Tom", t.Text));
        Assert.All(data.EditableText[1]._RichText, t => Assert.Equal("24 · 12 · 2026", t.Text));
    }

    [Fact]
    public void AnEffectAfterAVideoTemplate_ExportsItsOwnTexts_AsThePreviewShowsThem()
    {
        ModuleComponents.RegisterDefaults();
        using var files = new LyricsFiles();
        using var f = new ExportFixture();
        // A video template's texts, edited before the effect was chosen.
        f.Project._EditTextJson = """{"Bdate":"","Bmonth":"","data":["Template Title","Template Date"]}""";
        var path = files.PathOf(ParticleTemplates.WeddingName + ".bundle");
        ParticleTemplates.WeddingHearts().Write(path);
        f.Host.Send("ParticleEffects", "LoadParticleNow", path);
        f.Host.Step();
        f.Host.StepUntil(() => ParticleEffects.instance is { isParticleLoading: false, CurrentParticle: not null }, 300);
        var shown = ParticleEffects.instance!.CurrentParticle!.GetComponent<ParticleEffectData>()!.EditableText
            .Select(g => g._RichText[0].Text).ToArray();
        f.UseLyricsProject();

        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");

        var exported = ApplyExportSettings.instance!.CurrentParticle!.GetComponent<ParticleEffectData>()!.EditableText
            .Select(g => g._RichText[0].Text).ToArray();
        Assert.DoesNotContain("Template Title", exported);
        Assert.Equal(shown, exported);
    }
}
