using Versecraft.Content.Templates;
using Versecraft.Engine.Particles;
using Versecraft.Tests.Lyrics;
using Versecraft.Tests.Preview;
using Xunit;

namespace Versecraft.Tests.Particles;

public sealed class ParticleSeedTests
{
    /// <summary>Loads the effect into a fresh preview, runs three seconds and lists every particle's place and size.</summary>
    private static List<(float X, float Y, float Size)> Run(string bundle)
    {
        ModuleComponents.RegisterDefaults();
        using var host = PreviewFixture.Start();
        host.Send("ParticleEffects", "LoadParticleNow", bundle);
        host.Step();
        host.StepUntil(() => !ParticleEffects.instance!.isParticleLoading, 300);
        host.StepSeconds(3);
        var systems = ParticleEffects.instance!.CurrentParticle!.GetComponentsInChildren<ParticleSystem>();
        var all = new List<(float, float, float)>();
        foreach (var system in systems)
        {
            foreach (var p in system.Particles)
            {
                all.Add((p.Position.X, p.Position.Y, p.Size.X));
            }
        }
        return all;
    }

    [Fact]
    public void TheSameEffect_MakesTheSameParticles_InTwoRuns()
    {
        using var files = new LyricsFiles();
        var path = files.PathOf(ParticleTemplates.BirthdayName + ".bundle");
        ParticleTemplates.BirthdayConfetti().Write(path);

        var first = Run(path);
        var second = Run(path);

        Assert.True(first.Count > 50, $"confetti and bursts are flying ({first.Count} particles)");
        Assert.Equal(first, second);
    }
}
