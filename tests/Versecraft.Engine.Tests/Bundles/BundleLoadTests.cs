using System.Numerics;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Xunit;
using static Versecraft.Engine.Tests.Bundles.BundleFixtures;
using Versecraft.Testing;

namespace Versecraft.Engine.Tests.Bundles;

public sealed class BundleLoadTests
{
    [Fact]
    public void Load_BuildsTheTreeWithFieldsReferencesAndAssets()
    {
        var bundle = Bundle.Open(ValidBundle(), "card.bundle", Options());
        var card = bundle.Load("Card")!;

        Assert.False(card.IsLive);
        Assert.NotNull(card.RectTransform);
        Assert.Equal(new Vector2(720, 1280), card.RectTransform!.SizeDelta);
        var title = Assert.Single(card.Children);
        Assert.Equal(("Title", false, 5), (title.Name, title.ActiveSelf, title.Layer));
        Assert.Equal(new Vector3(10, 20, 0), title.Transform.LocalPosition);
        Assert.Equal(90f, title.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), title.Transform.LocalScale);

        var h = card.GetComponent<Holder>()!;
        var other = title.GetComponent<Other>()!;
        Assert.Equal((3, 1.5f, "Neon", Mood.Loud, new Vector3(1, 2, 3)), (h.count, h.speed, h.title, h.mood, h.offset));
        Assert.Same(title, h.target);
        Assert.Same(title.Transform, h.targetTransform);
        Assert.Same(other, h.other);
        Assert.Same(h, other.back);
        Assert.Equal([card, title], h.list);
        Assert.Equal(("first", title), (h.slot.label, h.slot.target));
        Assert.Equal([0.5f, 1f], h.slot.times);
        Assert.Equal(7, h.Secret);
        Assert.Equal(0, h.runtimeOnly);
        Assert.Equal(0.25f, other.value);
        Assert.Equal((2, 2), (h.picture!.Width, h.picture.Height));
        Assert.False(h.picture.IsDecoded);
        Assert.Equal(2 * 2 * 4, h.picture.Pixels.Length);
        Assert.Same(card, bundle.Load("Card"));
        Assert.Same(card, bundle.LoadMain());
    }

    [Fact]
    public void Open_LogsIgnoredFieldsInOneLine()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Bundle? bundleIgnored;
        try
        {
            bundleIgnored = Bundle.Open(ValidBundle(), "card.bundle", Options());
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Equal(2, bundleIgnored!.IgnoredKeys.Count);
        var lines = sink.Entries.Where(e => e.Message.Contains("card.bundle")).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("notAField", line.Message);
        Assert.Contains("runtimeOnly", line.Message);
    }

    [Fact]
    public void Instantiate_CopiesTheTemplateAndRemapsReferencesToTheCopy()
    {
        using var host = new EngineHost(new FixedStepClock());
        var bundle = Bundle.Open(ValidBundle(), "card.bundle", Options());
        var template = bundle.Load("Card")!;

        var copy = host.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.True(copy.IsLive);
        Assert.False(template.IsLive);
        var h = copy.GetComponent<Holder>()!;
        var title = copy.Children[0];
        Assert.Same(title, h.target);
        Assert.Same(title.GetComponent<Other>(), h.other);
        Assert.Same(h, h.other!.back);
        Assert.Same(title, h.slot.target);
        Assert.Same(template.GetComponent<Holder>()!.picture, h.picture);
    }

    [Fact]
    public void OpenAsyncAndLoadAsync_UnderAFixedStep_EachFinishOneFrameLater()
    {
        using var host = new EngineHost(new FixedStepClock());
        var path = Path.Combine(Path.GetTempPath(), $"card-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(path, ValidBundle());
        try
        {
            var open = Bundle.OpenAsync(path, Options());
            Assert.False(open.IsDone);
            host.RunFrame();
            Assert.True(open.IsDone);
            Assert.NotNull(open.Bundle);

            var load = open.Bundle!.LoadAsync("Card");
            Assert.False(load.IsDone);
            host.RunFrame();
            Assert.True(load.IsDone);
            Assert.Equal("Card", load.Object!.Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The bundle pattern as the module writes it: open, wait, load, wait, place a copy.</summary>
    private sealed class Placer : Component
    {
        public string Path = "";
        public Bundle? Handle;
        public SceneObject? Placed;
        public long PlacedAtFrame = -1;

        protected internal override void Start() => StartRoutine(Place());

        private IEnumerator<Wait> Place()
        {
            var open = Bundle.OpenAsync(Path, Options());
            yield return open.UntilDone();
            Handle = open.Bundle;
            var load = Handle!.LoadAsync("Card");
            yield return load.UntilDone();
            Placed = Engine.Instantiate(load.Object!, SceneObject);
            PlacedAtFrame = Engine.Clock.FrameIndex;
        }
    }

    [Fact]
    public void BundlePattern_InARoutine_PlacesACopyOnTheSameFrameEveryRun()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"card-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(path, ValidBundle());
        try
        {
            var frames = new List<long>();
            for (var run = 0; run < 2; run++)
            {
                using var host = new EngineHost(new FixedStepClock(), new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
                var holder = host.CreateObject("Holder");
                var placer = holder.AddComponent<Placer>();
                placer.Path = path;
                for (var i = 0; i < 10 && placer.Placed is null; i++)
                    host.RunFrame();

                Assert.NotNull(placer.Placed);
                Assert.True(placer.Placed!.IsLive);
                Assert.Same(holder, placer.Placed.Parent);
                Assert.False(placer.Handle!.Load("Card")!.IsLive);
                frames.Add(placer.PlacedAtFrame);
            }
            Assert.Equal(frames[0], frames[1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task OpenAsync_WithARealtimeClock_ReadsOnAWorkerThread()
    {
        using var host = new EngineHost(new RealtimeClock(new ManualTimeSource()));
        var bundle = await Bundle.OpenAsync(ValidBundle(), "card.bundle", Options()).Task;
        Assert.Equal(["Card"], bundle!.ObjectNames);
    }

    [Fact]
    public void Load_UnknownName_ReturnsNull()
    {
        var bundle = Bundle.Open(ValidBundle(), "card.bundle", Options());
        Assert.Null(bundle.Load("Nope"));
    }

    [Fact]
    public void Unload_WithObjects_DestroysTemplatesButNotPlacedCopies()
    {
        using var host = new EngineHost(new FixedStepClock());
        var bundle = Bundle.Open(ValidBundle(), "card.bundle", Options());
        var template = bundle.Load("Card")!;
        var child = template.Children[0];
        var holder = template.GetComponent<Holder>()!;
        var copy = host.Instantiate(template);

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.True(template.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(holder.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        Assert.NotNull(copy.GetComponent<Holder>());
        Assert.False(bundle.IsLoaded);
        Assert.Null(bundle.Load("Card"));
    }

    [Fact]
    public void Unload_WithoutObjects_KeepsTemplates()
    {
        var bundle = Bundle.Open(ValidBundle(), "card.bundle", Options());
        var template = bundle.Load("Card")!;

        bundle.Unload(unloadAllLoadedObjects: false);

        Assert.False(template.IsDestroyed);
        Assert.Null(bundle.Load("Card"));
    }

    [Fact]
    public void EngineAssetKinds_AreReadIntoTheirOwnTypes()
    {
        var controller = Versecraft.Engine.Animation.AnimationJson.Write(new Versecraft.Engine.Animation.AnimatorControllerDef
        {
            Name = "Lyrics",
            Parameters = [new() { Name = "Lyric 1" }],
            Layers = [new() { Name = "Base", DefaultState = "0", States = [new() { Name = "0" }, new() { Name = "Final Out", Clip = "anim/out.json" }] }],
        });
        var clip = Versecraft.Engine.Animation.AnimationJson.Write(new Versecraft.Engine.Animation.AnimationClipDef { Name = "out", Length = 2 });
        var card = """
            {"name": "Card", "components": [{"type": "Test.Looks", "fields": {
              "texture": {"$asset": "pictures/dot.png"}, "sprite": {"$asset": "pictures/dot.png"},
              "tint": "#FF000080", "glow": [0, 0.5, 1], "animator": {"$asset": "anim/lyrics.json"}, "none": null}}]}
            """;
        var bytes = Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(card)), ("pictures/dot.png", Png(3, 2)), ("anim/lyrics.json", Utf8(controller)), ("anim/out.json", Utf8(clip)));
        var options = Options();
        options.Components.Register<Looks>("Test.Looks");

        var looks = Bundle.Open(bytes, "looks.bundle", options).Load("Card")!.GetComponent<Looks>()!;

        Assert.Equal((3, 2), (looks.texture!.Width, looks.texture.Height));
        Assert.Same(looks.texture, looks.sprite!.Texture);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), looks.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), looks.glow);
        Assert.Equal(0, looks.animator!.FindParameter("Lyric 1"));
        Assert.Equal("out", looks.animator.Layers[0].FindState("Final Out")!.Clip!.Name);
        Assert.Null(looks.none);
    }

    [Fact]
    public void EngineComponents_LoadThroughTheDefaultRegistry()
    {
        var card = """
            {"name": "Card", "rect": {}, "components": [
              {"type": "Versecraft.Engine.UI.Image", "fields": {"Sprite": {"$asset": "pictures/dot.png"}, "Color": "#336699", "FillAmount": 0.5, "Type": "Filled"}},
              {"type": "Versecraft.Engine.Particles.ParticleSystem", "fields": {"Settings": {"$asset": "particles/sparks.json"}}}
            ]}
            """;
        var sparks = """{"main": {"startSize": [0.1, 0.5]}, "renderer": {"textureName": "pictures/dot.png"}}""";
        var bytes = Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(card)), ("pictures/dot.png", Png()), ("particles/sparks.json", Utf8(sparks)));

        var card0 = Bundle.Open(bytes, "engine.bundle").Load("Card")!;

        var image = card0.GetComponent<Versecraft.Engine.UI.Image>()!;
        Assert.Equal((2, 2), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99), image.Color);
        Assert.Equal((0.5f, Versecraft.Engine.UI.ImageType.Filled), (image.FillAmount, image.Type));
        var particles = card0.GetComponent<Versecraft.Engine.Particles.ParticleSystem>()!;
        Assert.Equal(new Versecraft.Engine.Particles.RandomRange(0.1f, 0.5f), particles.Settings!.Main.StartSize);
        Assert.Same(image.Sprite.Texture, particles.Settings.Renderer.Texture);
    }

    [Theory]
    [InlineData("\"tint\": \"#GG0000\"", "fields.tint: wrong value: the field is Color")]
    [InlineData("\"animator\": {\"$asset\": \"pictures/dot.png\"}", "no asset reader makes a value of type AnimatorController from \"pictures/dot.png\"")]
    [InlineData("\"texture\": 3", "fields.texture: wrong type: the field is Texture2D and needs {\"$asset\": \"entry name\"} or null")]
    public void EngineAssetKinds_WrongValuesFailToOpen(string field, string expected)
    {
        var card = "{\"name\": \"Card\", \"components\": [{\"type\": \"Test.Looks\", \"fields\": {" + field + "}}]}";
        var options = Options();
        options.Components.Register<Looks>("Test.Looks");
        var ex = Assert.Throws<BundleException>(() => Bundle.Open(WithCard(card), "looks.bundle", options));
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), ex.Message);
    }

    [Fact]
    public void FolderEntries_AsZipToolsWriteThem_AreAccepted()
    {
        var bytes = Zip(("objects/", []), ("pictures/", []), ("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("pictures/dot.png", Png()));
        var bundle = Bundle.Open(bytes, "folders.bundle", Options());
        Assert.Equal(["pictures/dot.png"], bundle.Assets.Select(a => a.Name));
        Assert.NotNull(bundle.LoadMain());
    }

    [Fact]
    public async Task OpenAsync_FromBytes_AndLoadAsyncWithoutAnEngine_FinishesAtOnce()
    {
        var bundle = await Bundle.OpenAsync(ValidBundle(), "file:///sdcard/card.bundle", Options()).Task;
        var load = bundle!.LoadAsync("Card");
        Assert.True(load.IsDone);
        Assert.Equal("Card", load.Object!.Name);
    }

    [Fact]
    public void FlatNodes_AttachUnderTheirParents()
    {
        var card = """
            {"id": "root", "name": "Card",
             "children": [{"id": "a", "name": "A"}],
             "nodes": [{"id": "b", "name": "B", "parent": "c"}, {"id": "c", "name": "C", "parent": "a"}]}
            """;
        var root = Bundle.Open(WithCard(card), "flat.bundle", Options()).Load("Card")!;
        Assert.NotNull(root.FindChild("A/C/B"));
    }

    [Fact]
    public void AVeryLongBundleNameIsQuotedShortInTheError()
    {
        string name = new string('n', 5000) + ".bundle";
        var error = Assert.Throws<BundleException>(() => Bundle.Open(name, Options()));
        Assert.True(error.Message.Length < 400, $"{error.Message.Length} characters");
        Assert.Contains("5,007 characters", error.Message);
    }
}
