namespace Versecraft.Desktop.Hosting;

/// <summary>
/// The example scripts of the source tree the program was built in, so that <c>--script examples/NAME.jsonl</c> works
/// from any folder: a path that names nothing where the user is, and starts with <c>examples/</c>, is looked for there.
/// </summary>
internal static class ExampleScripts
{
    public const string FolderName = "examples";

    /// <summary>The examples folder found upwards from the program's folder, or null.</summary>
    public static string? Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, "lyrics.jsonl")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// The example script that <paramref name="given"/> (as typed, relative to <paramref name="workingDirectory"/>)
    /// means when nothing is there, or null: it is then not an example either and the caller says so.
    /// </summary>
    public static string? Resolve(string given, string workingDirectory)
    {
        string normal = given.Replace('\\', '/');
        while (normal.StartsWith("./", StringComparison.Ordinal))
        {
            normal = normal[2..];
        }
        if (Path.IsPathRooted(given) || Path.Exists(Path.Combine(workingDirectory, given))
            || !normal.StartsWith(FolderName + "/", StringComparison.Ordinal) || normal.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        string? folder = Folder();
        string? path = folder is null ? null : Path.Combine(folder, normal[(FolderName.Length + 1)..]);
        return path is not null && File.Exists(path) ? path : null;
    }
}
