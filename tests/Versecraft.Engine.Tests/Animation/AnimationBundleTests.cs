using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Particles;
using Xunit;
using static Versecraft.Engine.Tests.Bundles.BundleFixtures;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Animation;

public class AnimationBundleTests
{
    private const string Manifest = """{"format": "versecraft-bundle", "version": 1, "objects": ["Sparkle"], "main": "Sparkle"}""";

    private const string Tree = """
        {
          "id": "root", "name": "Sparkle",
          "components": [
            {"type": "Animator", "fields": {"Controller": {"$asset": "anim/sparkle.json"}, "Speed": 2}},
            {"type": "Versecraft.Engine.Particles.ParticleSystem", "fields": {"Settings": {"$asset": "fx/burst.json"}}}
          ],
          "children": [ {"id": "star", "name": "Star"} ]
        }
        """;

    private const string Controller = """
        { "name": "sparkle",
          "layers": [ { "states": [ { "name": "Spin", "clip": "anim/spin.json", "loop": true } ] } ] }
        """;

    private const string Clip = """
        { "name": "spin", "length": 1,
          "curves": [ { "path": "Star", "component": "Transform", "property": "localPosition.x",
                        "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ] }
        """;

    private const string Burst = """{ "seed": 3, "emission": { "rateOverTime": 0, "bursts": [ { "count": 12 } ] } }""";

    private static BundleOptions Options()
    {
        var components = new ComponentTypeRegistry();
        var assets = BundleAssetReaders.CreateWithBuiltIns();
        AnimationBundleSupport.Register(components, assets);
        return new BundleOptions { Components = components, Assets = assets };
    }

    private static byte[] Bundle(string burst = Burst) => Zip(
        ("manifest.json", Utf8(Manifest)),
        ("objects/Sparkle.json", Utf8(Tree)),
        ("anim/sparkle.json", Utf8(Controller)),
        ("anim/spin.json", Utf8(Clip)),
        ("fx/burst.json", Utf8(burst)));

    [Fact]
    public void BundledAnimatorAndParticles_LoadInstantiateAndRun()
    {
        var bundle = Versecraft.Engine.Bundles.Bundle.Open(Bundle(), "sparkle.bundle", Options());
        var template = bundle.LoadMain()!;
        using var t = new HeadlessHost();
        var copy = t.Engine.Instantiate(template);
        t.Step(1 + 3);

        var animator = copy.GetComponent<Animator>()!;
        Assert.Same(template.GetComponent<Animator>()!.Controller, animator.Controller);
        Assert.Equal(2f, animator.Speed);
        Assert.Equal(2f, copy.FindChild("Star")!.Transform.LocalPosition.X, 3); // 3 frames × 2 speed × 10 per second
        Assert.Equal(12, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.False(template.GetComponent<ParticleSystem>()!.IsPlaying, "the template itself never runs");
    }

    [Fact]
    public void MalformedParticleAsset_FailsTheBundleWithItsReason()
    {
        var ex = Assert.ThrowsAny<Exception>(() => Versecraft.Engine.Bundles.Bundle.Open(Bundle("""{"main": {"maxParticles": -5}}"""), "sparkle.bundle", Options()).LoadMain());
        Assert.Contains("$.main.maxParticles", ex.Message);
    }
}
