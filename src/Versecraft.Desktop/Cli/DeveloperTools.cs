using System.Reflection;
using System.Runtime.Loader;

namespace Versecraft.Desktop.Cli;

/// <summary>
/// What the <c>bench</c> and <c>fuzz</c> verbs run. The tools live in their own assembly, <c>Versecraft.Tools</c>,
/// built beside the program and loaded only when one of those verbs is run, so the product carries none of them.
/// </summary>
internal interface IDeveloperTools
{
    /// <summary>Prints the speed figures of <paramref name="what"/> (core, render, export, preview, soak); the exit code.</summary>
    int Bench(string what, TextWriter output);

    /// <summary>Sends <paramref name="messages"/> seeded hostile host messages through the stdio host; the exit code.</summary>
    int FuzzStdio(int messages, int seed, TextWriter output);

    /// <summary>Kills <paramref name="count"/> seeded exports with signals and checks what is left; the exit code.</summary>
    int FuzzKills(int count, int seed, TextWriter output);

    /// <summary>Checks <paramref name="count"/> seeded sequences of choices preview against export; the exit code.</summary>
    int FuzzSequences(int count, int seed, string outDir, int jobs, TextWriter output);
}

/// <summary>Finds the tools' assembly and its one entry type, by name.</summary>
internal static class DeveloperTools
{
    public const string AssemblyName = "Versecraft.Tools";
    public const string EntryType = "Versecraft.Tools.ToolVerbs";

    /// <summary>The tools, or null after saying on <paramref name="error"/> why they cannot be loaded.</summary>
    public static IDeveloperTools? Load(TextWriter error)
    {
        Assembly? assembly = null;
        try
        {
            // Listed among the program's dependencies (the test projects, which reference it): the usual load.
            assembly = Assembly.Load(new AssemblyName(AssemblyName));
        }
        catch (FileNotFoundException)
        {
            string path = Path.Combine(AppContext.BaseDirectory, AssemblyName + ".dll");
            if (!File.Exists(path))
            {
                error.WriteLine($"{CommandLine.Name}: the bench and fuzz tools are not built ({path} is missing): " +
                    "run it through run.sh, which builds them, or build src/Versecraft.Tools.");
                return null;
            }
            try
            {
                assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                error.WriteLine($"{CommandLine.Name}: the bench and fuzz tools in {path} cannot be loaded: {e.Message}");
                return null;
            }
        }
        if (assembly.GetType(EntryType, throwOnError: false) is not { } type
            || !typeof(IDeveloperTools).IsAssignableFrom(type)
            || Activator.CreateInstance(type) is not IDeveloperTools tools)
        {
            error.WriteLine($"{CommandLine.Name}: {assembly.Location} has no {EntryType}: rebuild it with the program.");
            return null;
        }
        return tools;
    }
}
