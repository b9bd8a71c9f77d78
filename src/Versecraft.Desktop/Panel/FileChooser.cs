using System.Diagnostics;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The desktop's own file chooser, run as a program of its own (zenity on GNOME and most desktops, kdialog on KDE):
/// several files at once, with a filter for each kind of file the panel opens.
/// </summary>
public sealed class FileChooser
{
    private readonly string _program;
    private readonly bool _kdialog;

    private FileChooser(string program, bool kdialog)
    {
        _program = program;
        _kdialog = kdialog;
    }

    /// <summary>The program that shows the chooser.</summary>
    public string Program => _program;

    /// <summary>The environment variable that names the chooser to use: "zenity", "kdialog" or "panel" (the panel's own browser).</summary>
    public const string ChooserVariable = "VERSECRAFT_CHOOSER";

    /// <summary>
    /// The chooser of this desktop (kdialog first under KDE, else zenity, else kdialog), or null when none is installed
    /// or the panel's own browser is asked for.
    /// </summary>
    /// <param name="path">The folders to look in (PATH by default).</param>
    /// <param name="desktop">The desktop's name (XDG_CURRENT_DESKTOP by default).</param>
    /// <param name="chosen">The chooser asked for (<see cref="ChooserVariable"/> by default); empty: this desktop's.</param>
    public static FileChooser? Find(string? path = null, string? desktop = null, string? chosen = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        desktop ??= Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP") ?? string.Empty;
        chosen = (chosen ?? Environment.GetEnvironmentVariable(ChooserVariable) ?? string.Empty).Trim().ToLowerInvariant();
        string[] order = desktop.Contains("KDE", StringComparison.OrdinalIgnoreCase) ? ["kdialog", "zenity"] : ["zenity", "kdialog"];
        switch (chosen)
        {
            case "panel":
                return null;
            case "zenity" or "kdialog":
                order = [chosen];
                break;
            case "":
                break;
            default:
                Versecraft.Engine.Log.Warn($"{ChooserVariable}={chosen} names no chooser (zenity, kdialog or panel): this desktop's is used");
                break;
        }
        foreach (string name in order)
        {
            foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return new FileChooser(candidate, name == "kdialog");
                }
            }
        }
        return null;
    }

    /// <summary>The arguments that ask for several files of the panel's kinds, starting in <paramref name="folder"/>.</summary>
    public IReadOnlyList<string> Arguments(string title, string folder)
    {
        var kinds = LyricsLibrary.OpenableKinds;
        string Patterns((string Title, IReadOnlyList<string> Extensions) kind) => string.Join(' ', kind.Extensions.Select(e => "*" + e));
        string all = string.Join(' ', kinds.Select(Patterns));
        if (_kdialog)
        {
            string filters = string.Join('\n', new[] { $"{all}|Everything Versecraft opens" }.Concat(kinds.Select(k => $"{Patterns(k)}|{k.Title}")));
            return ["--title", title, "--getopenfilename", folder.TrimEnd('/') + "/", filters, "--multiple", "--separate-output"];
        }
        var arguments = new List<string> { "--file-selection", "--multiple", "--separator=\n", "--title=" + title, "--filename=" + folder.TrimEnd('/') + "/" };
        arguments.Add($"--file-filter=Everything Versecraft opens | {all}");
        arguments.AddRange(kinds.Select(k => $"--file-filter={k.Title} | {Patterns(k)}"));
        arguments.Add("--file-filter=All files | *");
        return arguments;
    }

    /// <summary>Shows the chooser and waits for the user: the files chosen, none when they cancelled.</summary>
    /// <exception cref="IOException">The chooser could not be started or failed.</exception>
    public IReadOnlyList<string> Choose(string title, string folder)
    {
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(title, folder))
        {
            start.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new IOException($"{Path.GetFileName(_program)} did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new IOException($"{Path.GetFileName(_program)} cannot be started: {ex.Message}", ex);
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Both choosers exit 1 when the user cancels, with nothing on their output.
            if (process.ExitCode == 1 && output.Trim().Length == 0)
            {
                return [];
            }
            if (process.ExitCode != 0)
            {
                string why = errors.Result.Trim().Split('\n').LastOrDefault() ?? string.Empty;
                throw new IOException($"{Path.GetFileName(_program)} failed (exit {process.ExitCode}){(why.Length > 0 ? ": " + why : "")}");
            }
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }
}
