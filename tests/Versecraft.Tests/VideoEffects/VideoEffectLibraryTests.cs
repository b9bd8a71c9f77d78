using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Rendering.Effects;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Tests.VideoEffects;

public sealed class VideoEffectLibraryTests
{
    public static TheoryData<string, Type> Keys()
    {
        var data = new TheoryData<string, Type>();
        foreach (var e in VideoEffectLibrary.Entries)
        {
            data.Add(e.Key, e.Type);
        }
        return data;
    }

    private static (HeadlessHost Host, VideoEffectList List, SceneObject Slot) Scene()
    {
        ModuleComponents.RegisterDefaults();
        var host = new HeadlessHost();
        var list = host.Create("VideoEffectList").AddComponent<VideoEffectList>();
        list._EffectListName = VideoEffectLibrary.DefaultList();
        var slot = host.Create("Effects");
        slot.AddComponent<Camera>();
        host.Step();
        return (host, list, slot);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKey_GivesItsEffectType_ThroughTheListAndTheComponentRegistry(string key, Type type)
    {
        var (host, list, slot) = Scene();
        using (host)
        {
            string typeName = list.TypeNameOf(key)!;
            Assert.True(ComponentTypeRegistry.Default.IsRegistered(typeName));
            var effect = Assert.IsAssignableFrom<AnimatedImageEffect>(VideoEffectLibrary.Attach(slot, typeName));
            Assert.IsType(type, effect);
            host.Step();

            // Its pass reads every parameter it writes, and each parameter can be keyed.
            var pass = effect.Pass;
            effect.Prepare(0f);
            Assert.All(pass.Floats.Keys, u => Assert.Contains("uniform float " + u + ";", pass.FragmentShader));
            Assert.True(pass.Floats.Count >= 3 + effect.ParameterNames.Count);
            foreach (var parameter in effect.ParameterNames)
            {
                effect.Keys = [new ParameterKey { Parameter = parameter, Time = 0, Value = 123.5f }];
                effect.Prepare(0f);
                Assert.Contains(123.5f, pass.Floats.Values);
            }
        }
    }

    [Fact]
    public void AnUnknownKey_IsLogged_AndAddsNothing()
    {
        var (host, list, slot) = Scene();
        using (host)
        {
            Assert.Null(list.TypeNameOf("NoSuchEffect"));
            Assert.True(host.LogSink.Contains("Unknown video effect 'NoSuchEffect'"));
            Assert.Null(VideoEffectLibrary.Attach(slot, "Versecraft.NoSuchEffect"));
            Assert.True(host.LogSink.Contains("'Versecraft.NoSuchEffect' is not a registered video effect"));
            Assert.Single(slot.Components.OfType<Camera>());
            Assert.Empty(slot.Components.OfType<ImageEffect>());
        }
    }

    [Fact]
    public void TheKeysAndTypeNames_AreDistinct()
    {
        Assert.Equal(VideoEffectLibrary.Entries.Count, VideoEffectLibrary.Entries.Select(e => e.Key).Distinct().Count());
        Assert.Equal(VideoEffectLibrary.Entries.Count, VideoEffectLibrary.Types.Distinct().Count());
        Assert.True(VideoEffectLibrary.Entries.Count >= 8);
    }

    [Theory]
    [InlineData(-1f, false, 0f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0.5f, false, 5f)]
    [InlineData(1f, false, 10f)]
    [InlineData(1.5f, false, 7f)]
    [InlineData(9f, false, 4f)]
    [InlineData(2.5f, true, 5f)]
    public void KeyedValues_AreLinearBetweenKeys_HeldOutside_AndCanLoop(float t, bool loop, float expected)
    {
        // Given out of order, with another parameter's key in between.
        var keys = new List<ParameterKey>
        {
            new() { Parameter = "Amount", Time = 2, Value = 4 },
            new() { Parameter = "Other", Time = 0.5f, Value = 99 },
            new() { Parameter = "Amount", Time = 0, Value = 0 },
            new() { Parameter = "Amount", Time = 1, Value = 10 },
        };
        Assert.Equal(expected, AnimatedImageEffect.Evaluate(keys, "Amount", t, loop)!.Value, 3);
        Assert.Null(AnimatedImageEffect.Evaluate(keys, "Radius", t, loop));
    }

    [Fact]
    public void AnAnimatedEffect_StartsItsClockWhenSwitchedOn()
    {
        var (host, _, slot) = Scene();
        using (host)
        {
            var blur = slot.AddComponent<BlurEffect>();
            blur.Keys = [new() { Parameter = "Radius", Time = 0, Value = 0 }, new() { Parameter = "Radius", Time = 1, Value = 30 }];
            host.Step();
            blur.Prepare(2f);
            blur.Prepare(2.5f);
            Assert.Equal(15f, blur.Pass.GetFloat("radius"), 3);
            Assert.Equal(0.5f, blur.Pass.GetFloat("time"), 3);

            blur.Enabled = false;
            host.Step();
            blur.Enabled = true;
            host.Step();
            blur.Prepare(7f);
            Assert.Equal(0f, blur.Pass.GetFloat("radius"), 3);
            blur.Prepare(7.2f);
            Assert.Equal(6f, blur.Pass.GetFloat("radius"), 3);
        }
    }

    [Theory]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(480, 854, 720, 1281)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1080, 1080, 720, 720)]
    [InlineData(0, 0, 720, 720)]
    public void EffectSizesAreMeasuredOnTheShortSideWhateverTheResolution(float w, float h, float units, float otherUnits)
    {
        var (width, height) = Versecraft.Engine.Rendering.Effects.AnimatedImageEffect.Units(w, h);
        Assert.Equal(units, width, 0);
        Assert.Equal(otherUnits, height, 0);
    }
}
