namespace Versecraft.Engine.Bundles;

/// <summary>A bundle file that cannot be opened: the message names the file and the problem.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string file, string problem, Exception? inner = null)
        : base($"Bundle \"{TextClip.Quote(file, 160)}\" cannot be opened: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file (or the name given for an in-memory bundle).</summary>
    public string File { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Problem { get; }
}

/// <summary>Raised inside the reader with the problem only; <see cref="Bundle"/> adds the file name.</summary>
internal sealed class BundleFormatException(string problem, Exception? inner = null) : Exception(problem, inner);
