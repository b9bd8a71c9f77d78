/*
 * Prints the content pack's manifest as a grouped listing. Run finds the pack folder, reads the
 * manifest, groups its entries by kind and writes one aligned block per kind to the given writer.
 * ExportVerb shares StyleKind, PackFolder and Title, so a name printed here is the name that its
 * pack lookup compares against.
 */
using Versecraft.Content.Pack;
using Versecraft.Engine;

namespace Versecraft.Desktop.Cli;

/// <summary><c>content list</c>: what the content pack holds, one kind after another, with the name to use and the file.</summary>
internal static class ContentList
{
    public const string StyleKind = "lyrics-template";

    /// <summary>How each kind is headed, in the order shown; kinds not named here follow under their own name.</summary>
    private static readonly (string Kind, string Heading, string Use)[] Kinds =
    [
        (StyleKind, "styles", "export --style NAME"),
        ("transition", "transitions", "export --pictures ... --transition NAME"),
        ("filter", "filters", "an image filter"),
        ("song", "songs", "export --song FILE"),
        ("picture", "pictures", "export --pictures FILE..., or a background behind the lyrics"),
        ("text-style", "text styles", "EditTextManager.AddText PATH"),
        ("sticker-bundle", "sticker bundles", "EditTextManager.AddSticker PATH"),
        ("sticker", "sticker pictures", "the pictures of the sticker bundles"),
    ];

    public static string PackFolder(AppFolders folders) => Path.Combine(folders.DataFolder, "content");

    /// <summary>
    /// The title property wins; without one, the last segment of the entry's id is used, so an id
    /// ending in "/glow" gives "glow".
    /// </summary>
    public static string Title(PackEntry e) => e.Properties.GetValueOrDefault("title") ?? Path.GetFileName(e.Id);

    public static int Run(AppFolders folders, TextWriter output, TextWriter errors)
    {
        string pack = PackFolder(folders);
        if (PackManifest.Read(pack) is not { } manifest)
        {
            errors.WriteLine($"{CommandLine.Name}: no content pack in '{pack}' yet; build it with '{CommandLine.Name} content build'.");
            return 1;
        }
        var order = Kinds.Select(k => k.Kind).ToList();
        // Kinds missing from the table have index -1, which is mapped to the table's length so
        // they sort after the known ones, then by ordinal name among themselves.
        foreach (var group in manifest.Items.GroupBy(i => i.Kind).OrderBy(g => order.IndexOf(g.Key) is var n and >= 0 ? n : order.Count).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            // For an unlisted kind this is the default tuple, whose null Heading selects the plain
            // heading below.
            var known = Kinds.FirstOrDefault(k => k.Kind == group.Key);
            output.WriteLine(known.Heading is null ? $"{group.Key}:" : $"{known.Heading} ({known.Use}):");
            var rows = group.Select(e => (Name: Title(e), File: e.PathIn(pack, e.Properties.GetValueOrDefault("file") ?? MainFile(e)))).ToList();
            // The 2 allows for the quotes added around each name when it is printed.
            int width = rows.Max(r => r.Name.Length + 2);
            foreach (var (name, file) in rows.OrderBy(r => r.Name, StringComparer.Ordinal))
            {
                output.WriteLine($"  {("\"" + name + "\"").PadRight(width)}  {file}");
            }
        }
        return 0;
    }

    /// <summary>A song's audio rather than its lyrics or notes; otherwise the item's first file.</summary>
    private static string? MainFile(PackEntry e) =>
        e.Files.FirstOrDefault(f => f.Path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))?.Path ?? e.Files.FirstOrDefault()?.Path;
}
