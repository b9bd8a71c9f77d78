using System.Numerics;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Tests.Animation;
using Versecraft.Engine.Rendering;
using Xunit;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Particles;

public class ParticleSystemComponentTests
{
    private static ParticleSettings Settings() => new()
    {
        Name = "glitter",
        Seed = 42,
        Main = new MainModule { StartLifetime = new RandomRange(1f, 2f), StartSpeed = 2f },
        Emission = new EmissionModule { RateOverTime = 20f, Bursts = [new ParticleBurst { Count = 10f }] },
        Noise = new NoiseModule { Enabled = true, Strength = 0.4f },
        SizeOverLifetime = new SizeOverLifetimeModule { Enabled = true },
    };

    private static ParticleSystem AddSystem(HeadlessHost t, string name = "Glitter", ParticleSettings? settings = null)
    {
        var obj = new SceneObject(name);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Settings = settings ?? Settings();
        t.Scene.AddRoot(obj);
        return ps;
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles()
    {
        using var t = new HeadlessHost();
        var ps = AddSystem(t);
        t.Step(10);
        var before = ps.Particles.ToArray();
        double time = ps.Time;
        t.Engine.TimeScale = 0f;
        t.Step(30);
        Assert.Equal(before, ps.Particles.ToArray());
        Assert.Equal(time, ps.Time);
        t.Engine.TimeScale = 1f;
        t.Step(1);
        Assert.NotEqual(time, ps.Time);
    }

    [Fact]
    public void TwoSystemsWithTheSameSeed_RunTheSameInAHost()
    {
        using var t = new HeadlessHost();
        var a = AddSystem(t, "A");
        var b = AddSystem(t, "B");
        t.Step(40);
        Assert.True(a.ParticleCount > 20, $"count={a.ParticleCount}");
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }

    // The values the beat-reactive components write each frame, read back as written.
    public static TheoryData<string, Action<ParticleSystem>, Func<ParticleSystem, object>, object> DrivenProperties => new()
    {
        { "simulation speed", p => p.Main.SimulationSpeed = 2.5f, p => p.Main.SimulationSpeed, 2.5f },
        { "noise strength", p => p.Noise.Strength = 3.25f, p => p.Noise.Strength, 3.25f },
        { "noise x y z", p => { p.Noise.StrengthX = 1f; p.Noise.StrengthY = 2f; p.Noise.StrengthZ = 3f; }, p => new Vector3(p.Noise.StrengthX, p.Noise.StrengthY, p.Noise.StrengthZ), new Vector3(1f, 2f, 3f) },
        { "size multiplier", p => p.SizeOverLifetime.SizeMultiplier = 1.75f, p => p.SizeOverLifetime.XMultiplier, 1.75f },
        { "size x y z", p => { p.SizeOverLifetime.XMultiplier = 0.5f; p.SizeOverLifetime.YMultiplier = 0.6f; p.SizeOverLifetime.ZMultiplier = 0.7f; }, p => new Vector3(p.SizeOverLifetime.XMultiplier, p.SizeOverLifetime.YMultiplier, p.SizeOverLifetime.ZMultiplier), new Vector3(0.5f, 0.6f, 0.7f) },
        { "minimum size", p => p.Renderer.MinParticleSize = 0.04f, p => p.Renderer.MinParticleSize, 0.04f },
        { "tint", p => p.Material.SetColor("_TintColor", new Color(1f, 0.2f, 0.3f, 0.5f)), p => p.Material.GetColor("_TintColor"), new Color(1f, 0.2f, 0.3f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(DrivenProperties))]
    public void DrivenProperties_ReadBackWhatWasWritten_AcrossFrames_AndStayOnThisCopy(string what, Action<ParticleSystem> write, Func<ParticleSystem, object> read, object expected)
    {
        using var t = new HeadlessHost();
        var original = AddSystem(t);
        var copy = t.Engine.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Same(original.Settings, copy.Settings);
        t.Step(2);
        var untouched = read(original);

        write(copy);
        t.Step(3);
        Assert.Equal(expected, read(copy));
        Assert.True(Equals(untouched, read(original)), $"{what}: writing the copy changed the original ({read(original)})");
        Assert.True(Equals(untouched, read(new ParticleSystem { Settings = original.Settings })), $"{what}: writing the copy changed the shared settings");
    }

    [Fact]
    public void DrivenSimulationSpeedAndSize_ChangeTheSimulation()
    {
        using var t = new HeadlessHost();
        var slow = AddSystem(t, "slow");
        var fast = AddSystem(t, "fast");
        fast.Main.SimulationSpeed = 2f;
        fast.SizeOverLifetime.SizeMultiplier = 3f;
        t.Step(10);
        Assert.Equal(2 * slow.Time, fast.Time, 5);
        Assert.Equal(3f * fast.Particles[0].StartSize, fast.Particles[0].Size.X, 4);
    }

    [Fact]
    public void Reactivating_RestartsAPlayOnAwakeSystem_FromTheSameSeed()
    {
        using var t = new HeadlessHost();
        var ps = AddSystem(t);
        t.Step(12);
        var first = ps.Particles.ToArray();
        ps.SceneObject.SetActive(false);
        t.Step(3);
        ps.SceneObject.SetActive(true);
        Assert.Equal(0, ps.ParticleCount);
        t.Step(12);
        Assert.Equal(first, ps.Particles.ToArray());
    }

    [Fact]
    public void SettingsAssignedOnALiveObject_AreTheOnesThatRun()
    {
        using var t = new HeadlessHost();
        var obj = t.Scene.AddRoot(new SceneObject("Late"));
        var ps = obj.AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        ps.Settings = new ParticleSettings { Emission = new EmissionModule { RateOverTime = 0f, Bursts = [new ParticleBurst { Count = 40f }] } };
        t.Step(1);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void DrawSpace_FollowsTheTransformInLocalSpace()
    {
        using var t = new HeadlessHost();
        var ps = AddSystem(t);
        ps.Transform.LocalPosition = new Vector3(5, 6, 0);
        Assert.Equal(Matrix4x4.CreateTranslation(5, 6, 0), ps.ParticleToWorld);
        ps.Main.SimulationSpace = SimulationSpace.World;
        Assert.Equal(Matrix4x4.Identity, ps.ParticleToWorld);
        Assert.Contains(ps, AnimationFrameSystem.Of(t.Engine).ParticleSystems);
    }
}
