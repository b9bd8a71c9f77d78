using System.Diagnostics;

namespace Versecraft.Desktop.Panel;

/// <summary>Shows a folder in the desktop's file manager (xdg-open, else gio), or says in words why it cannot.</summary>
public static class FolderOpener
{
    /// <summary>The programs tried, in order, with the arguments before the folder.</summary>
    private static readonly (string Program, string[] Arguments)[] Openers = [("xdg-open", []), ("gio", ["open"])];

    /// <summary>Opens <paramref name="folder"/>; null when an opener started, else why not (naming the folder).</summary>
    /// <param name="folder">The folder to show.</param>
    /// <param name="path">The folders to look for the openers in (PATH by default).</param>
    public static string? Open(string folder, string? path = null)
    {
        string shown = ExportStatusView.ShownPath(folder);
        if (!Directory.Exists(folder))
        {
            return $"The folder {shown} is not there any more.";
        }
        path ??= Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var (program, arguments) in Openers)
        {
            string? found = path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(f => Path.Combine(f, program)).FirstOrDefault(File.Exists);
            if (found is null)
            {
                continue;
            }
            var start = new ProcessStartInfo(found) { UseShellExecute = false };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }
            start.ArgumentList.Add(folder);
            try
            {
                using var _ = Process.Start(start);
                return null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not runnable after all: the next opener may be.
            }
        }
        return $"No program here opens folders (xdg-open is not installed): the video is in {shown}";
    }
}
