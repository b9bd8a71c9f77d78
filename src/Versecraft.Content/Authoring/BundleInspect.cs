using Versecraft.Engine.Bundles;

namespace Versecraft.Content.Authoring;

/// <summary>Prints what a bundle file holds, or why it cannot be opened: the <c>bundle inspect FILE</c> command.</summary>
public static class BundleInspect
{
    /// <summary>Opens <paramref name="path"/> with <paramref name="options"/> (the shared registries when null) and prints its contents.</summary>
    /// <returns>0 when the bundle opens, 1 when it cannot be opened.</returns>
    public static int Run(string path, TextWriter output, BundleOptions? options = null, TextWriter? errors = null)
    {
        Bundle bundle;
        try
        {
            bundle = Bundle.Open(path, options);
        }
        catch (BundleException ex)
        {
            (errors ?? output).WriteLine(ex.Message);
            return 1;
        }

        var m = bundle.Manifest;
        output.WriteLine($"{path}: {BundleFormat.Name} version {m.Version}, {m.Objects.Count} object(s), {bundle.Assets.Count} asset(s)");
        output.WriteLine(m.Main is null ? "main object: (none)" : $"main object: {m.Main}");
        foreach (var name in bundle.ObjectNames)
        {
            output.WriteLine();
            output.WriteLine($"object \"{name}\" ({BundleFormat.ObjectEntry(name)}):");
            Print(bundle.GetDefinition(name)!, output, "  ");
        }
        if (bundle.Assets.Count > 0)
        {
            output.WriteLine();
            output.WriteLine("assets:");
            var width = bundle.Assets.Max(a => a.Name.Length);
            foreach (var a in bundle.Assets)
            {
                var size = a.Kind == "picture" ? $" {a.Width}x{a.Height}" : "";
                output.WriteLine($"  {a.Name.PadRight(width)}  {a.Kind}{size}, {FormatBytes(a.Bytes)}");
            }
        }
        if (bundle.IgnoredKeys.Count > 0)
        {
            output.WriteLine();
            output.WriteLine("ignored (unknown keys or fields):");
            foreach (var key in bundle.IgnoredKeys)
                output.WriteLine($"  {key}");
        }
        return 0;
    }

    private static void Print(ObjectDef def, TextWriter output, string indent)
    {
        var notes = new List<string>();
        if (def.Rect is not null) notes.Add("ui");
        if (!def.Active) notes.Add("inactive");
        if (def.Layer != 0) notes.Add($"layer {def.Layer}");
        if (def.Id is not null) notes.Add($"id {def.Id}");
        output.WriteLine($"{indent}{def.Name}{(notes.Count > 0 ? " [" + string.Join(", ", notes) + "]" : "")}");
        foreach (var c in def.Components)
        {
            var fields = c.Fields.Count == 0 ? "" : ": " + string.Join(", ", c.Fields.Keys);
            var flags = (c.Enabled ? "" : " (disabled)") + (c.Id is null ? "" : $" (id {c.Id})");
            output.WriteLine($"{indent}  + {c.Type}{flags}{fields}");
        }
        foreach (var child in def.Children)
            Print(child, output, indent + "  ");
    }

    private static string FormatBytes(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.#} KiB",
        _ => $"{bytes / (1024.0 * 1024):0.#} MiB",
    };
}
