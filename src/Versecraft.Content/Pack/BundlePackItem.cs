using Versecraft.Content.Authoring;
using Versecraft.Engine.Bundles;

namespace Versecraft.Content.Pack;

/// <summary>A pack item that is one bundle file made with the authoring API.</summary>
/// <param name="id">Item id, e.g. "templates/neon-lyrics".</param>
/// <param name="kind">Item kind, e.g. "lyrics-template".</param>
/// <param name="version">The item's own version; the bundle's content hash is added to it, so a change to what
/// <paramref name="author"/> makes rebuilds the item even when nobody bumps this.</param>
/// <param name="fileName">Path inside the pack, e.g. "templates/Neon Lyrics.bundle" (the object to load is usually named like the file).</param>
/// <param name="author">Makes the bundle.</param>
/// <param name="verifyWith">When set, the written bundle is opened with these options, so a bundle the module cannot open fails the build.</param>
public sealed class BundlePackItem(string id, string kind, string version, string fileName, Func<BundleBuilder> author, BundleOptions? verifyWith = null) : IPackItem
{
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);
    private BundleBuilder? _bundle;
    private string? _version;

    public string Id => id;

    public string Kind => kind;

    /// <summary>The given version and the first bytes of the SHA-256 of the bundle the author makes (authoring is repeatable).</summary>
    public string Version => _version ??= $"{version}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Authored.ToBytes()))[..16]}";

    private BundleBuilder Authored => _bundle ??= author();

    /// <summary>
    /// A designed template of the pack: "<paramref name="folder"/>/<paramref name="name"/>.bundle", whose object is named
    /// like the file, opened with the module's components when it is built; its title and object are the name.
    /// </summary>
    public static BundlePackItem Template(string folder, string slug, string kind, string version, string name, Func<BundleBuilder> author) =>
        new BundlePackItem($"{folder}/{slug}", kind, version, $"{folder}/{name}.bundle", author, BundleOptions.Default)
            .WithProperty("title", name).WithProperty("object", name);

    /// <summary>Adds a fact for the manifest (title, aspect...).</summary>
    public BundlePackItem WithProperty(string key, string value)
    {
        _properties[key] = value;
        return this;
    }

    public void Build(PackItemContext context)
    {
        var path = context.PathFor(fileName);
        Authored.Write(path);
        if (verifyWith is not null)
            Bundle.Open(path, verifyWith);
        context.SetProperty("file", fileName);
        foreach (var (k, v) in _properties)
            context.SetProperty(k, v);
    }
}
