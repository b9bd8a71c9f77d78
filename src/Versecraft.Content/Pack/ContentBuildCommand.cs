namespace Versecraft.Content.Pack;

/// <summary>The <c>content build [--out DIR]</c> command.</summary>
public static class ContentBuildCommand
{
    /// <summary>Builds <paramref name="items"/> into DIR (default <see cref="ContentPackBuilder.DefaultFolder"/>).</summary>
    /// <param name="args">The arguments after "content build".</param>
    /// <param name="items">Everything the pack holds.</param>
    /// <param name="output">Progress and the summary.</param>
    /// <param name="errors">Bad arguments and failures (<paramref name="output"/> when not given).</param>
    /// <returns>0 when every item is built or up to date, 1 when an item failed, 2 for bad arguments.</returns>
    public static int Run(IReadOnlyList<string> args, IEnumerable<IPackItem> items, TextWriter output, TextWriter? errors = null)
    {
        errors ??= output;
        string? folder = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Count)
                folder = args[++i];
            else
            {
                errors.WriteLine($"content build: unexpected argument \"{args[i]}\"; usage: content build [--out DIR]");
                return 2;
            }
        }
        folder = Path.GetFullPath(folder ?? ContentPackBuilder.DefaultFolder);
        output.WriteLine($"Building the content pack in {folder}");
        PackBuildReport report;
        try
        {
            report = ContentPackBuilder.Build(folder, items, output);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"content build: {ex.Message}");
            return 1;
        }
        output.WriteLine($"{report.Built.Count} built, {report.Reused.Count} up to date, {report.Removed.Count} removed, {report.Failed.Count} failed in {report.Elapsed.TotalSeconds:0.0} s");
        output.WriteLine($"Manifest: {Path.Combine(folder, PackManifest.FileName)}");
        return report.Succeeded ? 0 : 1;
    }
}
