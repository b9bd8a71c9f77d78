namespace Versecraft.Desktop.Tests.Cli;

/// <summary>Runs the built executable with a verb, its user folders under a test folder; both streams as one text.</summary>
internal static class VerbProcess
{
    public static (int Code, string Output) Run(string folder, params string[] args)
    {
        var result = new CliProcess(folder).Run(folder, args);
        return (result.Code, result.Stdout + result.Stderr);
    }
}
