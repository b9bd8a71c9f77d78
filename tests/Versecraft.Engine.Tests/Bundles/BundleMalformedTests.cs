using Versecraft.Engine.Bundles;
using Xunit;
using static Versecraft.Engine.Tests.Bundles.BundleFixtures;

namespace Versecraft.Engine.Tests.Bundles;

public sealed class BundleMalformedTests
{
    private static readonly BundleLimits Small = BundleLimits.Default with { MaxEntries = 4, MaxEntryBytes = 64 * 1024 };

    private static string Deep(int levels) => new string('[', levels) + new string(']', levels);

    private static readonly Dictionary<string, (Func<byte[]> Bytes, string Expected)> Cases = new()
    {
        ["truncated zip"] = (() => ValidBundle()[..(ValidBundle().Length / 2)], "not a zip archive, or the archive is truncated"),
        ["not a zip"] = (() => Utf8("hello"), "not a zip archive"),
        ["missing manifest"] = (() => Zip(("objects/Card.json", Utf8(Card))), "there is no manifest.json"),
        ["wrong format name"] = (() => Zip(("manifest.json", Utf8("""{"format": "other", "version": 1, "objects": []}"""))), "\"format\" is \"other\""),
        ["newer version"] = (() => Zip(("manifest.json", Utf8("""{"format": "versecraft-bundle", "version": 9, "objects": []}"""))), "format version 9 is not supported"),
        ["missing object file"] = (() => Zip(("manifest.json", Utf8(Manifest))), "objects/Card.json is missing"),
        ["unknown component type"] = (() => WithCard("""{"name": "Card", "components": [{"type": "System.IO.File"}]}"""), "unknown component type \"System.IO.File\""),
        ["shader source"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Versecraft.Engine.Rendering.ShaderImageEffect", "fields": {"Source": "void main() {}"}}]}"""),
            "the component type \"Versecraft.Engine.Rendering.ShaderImageEffect\" is refused in bundles: it would run the shader source"),
        ["dot-dot entry"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("pictures/../../evil.png", Png())), "climbs out of the archive"),
        ["absolute entry name"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("/etc/evil.png", Png())), "has an absolute path"),
        ["drive entry name"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("C:/evil.png", Png())), "has an absolute path"),
        ["duplicate entry"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("objects/card.JSON", Utf8(Card))), "appears more than once"),
        ["oversize entry"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("big.bin", new byte[100 * 1024])), "\"big.bin\" is 102400 bytes uncompressed"),
        ["damaged entry"] = (DamagedEntry, "entry \"notes.txt\" is damaged: its checksum does not match"),
        ["invalid utf-8"] = (() => Zip(("manifest.json", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D])), "manifest.json: not valid UTF-8 text"),
        ["too many entries"] = (() => Zip(Enumerable.Range(0, 5).Select(i => ($"e{i}.bin", new byte[1])).ToArray()), "too many entries: 5, at most 4"),
        ["dangling reference"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"target": {"$ref": "ghost"}}}]}"""), "reference \"ghost\" does not resolve"),
        ["reference of the wrong kind"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "id": "h", "fields": {"target": {"$ref": "h"}}}]}"""), "does not fit a field of type SceneObject"),
        ["cyclic parent"] = (() => WithCard("""{"name": "Card", "nodes": [{"id": "a", "name": "A", "parent": "b"}, {"id": "b", "name": "B", "parent": "a"}]}"""), "cyclic parent: \"a\" -> \"b\" -> \"a\""),
        ["parent chain too deep"] = (() => WithCard(Chain(19000)), "more than 100 levels of parents"),
        ["wrong field type"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"count": "three"}}]}"""), "$.components[0].fields.count: wrong type: the field is Int32 and needs a whole number, found the string \"three\""),
        // Quoted values are cut at a character boundary, and a string that is no text is quoted as written.
        ["string cut inside an emoji"] = (() => WithCard("{\"name\": \"Card\", \"components\": [{\"type\": \"Test.Holder\", \"fields\": {\"count\": \"" + new string('a', 38) + "\U0001F600bbbb\"}}]}"), "found the string \"" + new string('a', 38) + "…"),
        ["lone surrogate in a string"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"count": "\ud800"}}]}"""), "found the string \"\\ud800\""),
        ["number out of range"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"count": 1e12}}]}"""), "fields.count"),
        ["unknown enum name"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"mood": "Angry"}}]}"""), "\"Angry\" is not a Mood"),
        ["duplicate id"] = (() => WithCard("""{"id": "x", "name": "Card", "children": [{"id": "x", "name": "B"}]}"""), "id \"x\" is used twice"),
        ["object and component share an id"] = (() => WithCard("""{"id": "x", "name": "Card", "components": [{"type": "Test.Holder", "id": "x"}]}"""), "id \"x\" is used twice"),
        ["two components share an id"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "id": "h"}], "children": [{"name": "B", "components": [{"type": "Test.Holder", "id": "h"}]}]}"""), "id \"h\" is used twice"),
        ["two objects share an id"] = (() => Zip(
            ("manifest.json", Utf8("""{"format": "versecraft-bundle", "version": 1, "objects": ["Card", "Other"], "main": "Card"}""")),
            ("objects/Card.json", Utf8("""{"id": "x", "name": "Card"}""")),
            ("objects/Other.json", Utf8("""{"id": "x", "name": "Other"}"""))), "id \"x\" is used twice in the bundle"),
        ["missing asset"] = (() => WithCard("""{"name": "Card", "components": [{"type": "Test.Holder", "fields": {"picture": {"$asset": "pictures/none.png"}}}]}"""), "asset \"pictures/none.png\" is not an entry"),
        ["picture too large"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("pictures/dot.png", Png(9000, 1))), "9000 x 1 pixels"),
        ["not a picture"] = (() => Zip(("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("pictures/dot.png", Utf8("png?"))), "is not a PNG or JPEG picture"),
        ["json too deep"] = (() => WithCard("{\"name\": \"Card\", \"x\": " + Deep(200) + "}"), "nested deeper than 128 levels"),
        ["invalid json"] = (() => WithCard("{\"name\": "), "objects/Card.json: not valid JSON"),
        ["duplicate json key"] = (() => WithCard("""{"name": "Card", "name": "Card"}"""), "not valid JSON"),
        ["root named differently"] = (() => WithCard("""{"name": "Other"}"""), "the root object is named \"Other\""),
    };

    /// <summary>A root with objects listed flat, each the parent of the next: one chain of that many levels.</summary>
    private static string Chain(int length) =>
        "{\"id\": \"n0\", \"name\": \"Card\", \"nodes\": ["
        + string.Join(", ", Enumerable.Range(1, length).Select(i => $"{{\"id\": \"n{i}\", \"name\": \"N{i}\", \"parent\": \"n{i - 1}\"}}"))
        + "]}";

    /// <summary>A stored entry with one byte changed after the archive was written.</summary>
    private static byte[] DamagedEntry()
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in new[] { ("manifest.json", Utf8(Manifest)), ("objects/Card.json", Utf8(Card)), ("notes.txt", Utf8("MARKER-MARKER")) })
            {
                using var s = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
                s.Write(data);
            }
        }
        var bytes = ms.ToArray();
        var at = bytes.AsSpan().IndexOf(Utf8("MARKER-MARKER"));
        bytes[at + 6] = (byte)'+';
        return bytes;
    }

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Malformed_FailsToOpenWithItsOwnMessage(string name)
    {
        var (bytes, expected) = Cases[name];
        var limits = name is "oversize entry" or "too many entries" ? Small : BundleLimits.Default;

        var ex = Assert.Throws<BundleException>(() => Bundle.Open(bytes(), "bad.bundle", Options(limits)));

        Assert.StartsWith("Bundle \"bad.bundle\" cannot be opened: ", ex.Message);
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"expected \"{expected}\" in: {ex.Message}");
    }

    [Fact]
    public void ShaderSourceEffectCannotBeRegisteredForBundlesUnderAnyName()
    {
        var registry = new ComponentTypeRegistry();

        var ex = Assert.Throws<ArgumentException>(() => registry.Register<Versecraft.Engine.Rendering.ShaderImageEffect>("Effects.Custom"));

        Assert.Contains("nothing in a bundle is ever run", ex.Message);
        Assert.False(registry.IsRegistered("Effects.Custom"));
        Assert.DoesNotContain(typeof(Versecraft.Engine.Rendering.ShaderImageEffect), EngineComponentTypes.All);
    }

    [Fact]
    public void Malformed_MessagesAreAllDifferent()
    {
        var messages = Cases.Select(c =>
        {
            var limits = c.Key is "oversize entry" or "too many entries" ? Small : BundleLimits.Default;
            return Assert.Throws<BundleException>(() => Bundle.Open(c.Value.Bytes(), "bad.bundle", Options(limits))).Problem;
        }).ToList();
        Assert.Equal(messages.Count, messages.Distinct().Count());
    }

    [Fact]
    public async Task OpenAsync_Malformed_LogsOneErrorAndGivesNoBundle()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(path, WithCard("""{"name": "Card", "components": [{"type": "Nope"}]}"""));
        try
        {
            var op = Bundle.OpenAsync(path, Options());
            var bundle = await op.Task;

            Assert.Null(bundle);
            Assert.Null(op.Bundle);
            Assert.Contains(path, op.Error);
            var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
            Assert.Equal(op.Error, Assert.Single(errors).Message);
        }
        finally
        {
            Log.RemoveSink(sink);
            File.Delete(path);
        }
    }

    [Fact]
    public void Open_MissingFile_SaysSo()
    {
        var ex = Assert.Throws<BundleException>(() => Bundle.Open("/nonexistent/x.bundle", Options()));
        Assert.Equal("Bundle \"/nonexistent/x.bundle\" cannot be opened: the file does not exist", ex.Message);
    }

    [Fact]
    public void Registry_RefusesNonComponentTypes()
    {
        var r = new ComponentTypeRegistry();
        Assert.Throws<ArgumentException>(() => r.Register("x", typeof(string)));
        Assert.Throws<ArgumentException>(() => r.Register("x", typeof(Transform)));
        r.Register<Holder>("x");
        Assert.Throws<ArgumentException>(() => r.Register<Other>("x"));
    }
}
