namespace Versecraft.Desktop.Cli;

/// <summary>A fault of an output path found before any work: its message (naming the user's path) and exit code.</summary>
internal sealed record OutputProblem(string Message, int ExitCode)
{
    public int Report()
    {
        Console.Error.WriteLine($"{CommandLine.Name}: {Message}");
        return ExitCode;
    }
}

/// <summary>Checks where a result will be written before the work starts, so that a bad path fails at once.</summary>
internal static class OutputCheck
{
    public static OutputProblem? Problem(string given, string extension, bool noClobber)
    {
        if (given.Length == 0)
        {
            return new OutputProblem("--out needs a file name.", CommandLine.UsageExit);
        }
        string full = Path.GetFullPath(given);
        if (Directory.Exists(full) || given.EndsWith('/'))
        {
            return new OutputProblem($"--out '{given}' is a folder; name the {extension} file to write in it.", CommandLine.UsageExit);
        }
        if (!full.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            return new OutputProblem($"--out '{given}' must end in {extension} (the file written is {FileKind(extension)}).", CommandLine.UsageExit);
        }
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return new OutputProblem($"cannot write '{given}': the folder '{folder}' does not exist.", 1);
        }
        if (noClobber && (File.Exists(full) || new FileInfo(full).LinkTarget is not null))
        {
            return new OutputProblem($"'{given}' exists; not replacing it (--no-clobber).", 1);
        }
        // A probe file shows what only the end of the work would: a folder that cannot be written to.
        string probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is UnauthorizedAccessException ? "permission denied" : "no file can be created there";
            return new OutputProblem($"cannot write '{given}': the folder '{folder}' is not writable ({why}).", 1);
        }
        return null;
    }

    private static string FileKind(string extension) => extension == ".mp4" ? "an MP4 video" : "a PNG picture";
}
