using System.Globalization;
using Versecraft.Desktop.Checks;
using Versecraft.Desktop.Tests.Cli;
using Versecraft.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// The preview of each example (a content kind) at its moments, taken by the <c>screenshot</c> verb in processes of
/// their own, a few at a time, the first time a row asks.
/// </summary>
public sealed class ReferenceShots : IDisposable
{
    private readonly DemoContentFolders _folders = new();
    private readonly ChildRuns<(int Code, string Output, string Png)> _shots;

    public ReferenceShots() => _shots = new(4, ReferenceFrameTests.Moments.Select(m => ReferenceFrameTests.Name(m.Example, m.At)), name =>
    {
        var (example, at) = ReferenceFrameTests.Moments.Single(m => ReferenceFrameTests.Name(m.Example, m.At) == name);
        string png = _folders.Out(name + ".png");
        string script = Path.Combine(DemoContentFolders.RepoRoot(), "examples", example + ".jsonl");
        var (code, output) = VerbProcess.Run(_folders.Root, "screenshot", "--script", script,
            "--at", at.ToString(CultureInfo.InvariantCulture), "--out", png);
        return (code, output, png);
    });

    public (int Code, string Output, string Png) Shot(string example, double at) => _shots.Result(ReferenceFrameTests.Name(example, at));

    public string Out(string name) => _folders.Out(name);

    public void Dispose()
    {
        _shots.Dispose();
        _folders.Dispose();
    }
}

/// <summary>
/// A few small reference frames per content kind (<c>Reference/</c>, 180 × 320 PNG), compared by PSNR with the preview
/// of the kind's example at the same moment, so a change to a kind's look shows in a failing test and in the review
/// of the new frames. Make them again with <c>VERSECRAFT_UPDATE_REFERENCE_FRAMES=1</c> (see docs/architecture.md).
/// </summary>
public sealed class ReferenceFrameTests(ReferenceShots shots, ITestOutputHelper output) : IClassFixture<ReferenceShots>
{
    /// <summary>The same machine gives the same frame (infinite PSNR); another rasteriser's build stays far above this.</summary>
    public const double MinDb = 30;

    public const int Width = 180;
    public const int Height = 320;

    public static readonly (string Example, double At)[] Moments =
    [
        ("lyrics", 1.5), ("lyrics", 4),
        ("lyrics-pictures", 1.5), ("lyrics-pictures", 4),
        ("slideshow", 1.5), ("slideshow", 4),
        ("wallpaper", 1.5), ("wallpaper", 4),
        ("audio-story", 1.5), ("audio-story", 4),
        ("overlays", 1.5), ("overlays", 4),
        ("particles", 1.5), ("particles", 4),
        ("video-edit", 1.5), ("video-edit", 4),
        ("video-template", 1.5), ("video-template", 4),
    ];

    public static TheoryData<string, double> Rows()
    {
        var rows = new TheoryData<string, double>();
        foreach (var (example, at) in Moments)
        {
            rows.Add(example, at);
        }
        return rows;
    }

    public static string Name(string example, double at) => $"{example}-{at.ToString("0.0", CultureInfo.InvariantCulture)}s";

    private static string ReferencePath(string name) =>
        Path.Combine(DemoContentFolders.RepoRoot(), "tests", "Versecraft.Desktop.Tests", "Reference", name + ".png");

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachKindsPreview_LooksAsItsReferenceFrame(string example, double at)
    {
        var (code, text, png) = shots.Shot(example, at);
        Assert.True(code == 0, text);
        var shot = Small(png);
        string name = Name(example, at), reference = ReferencePath(name);
        if (Environment.GetEnvironmentVariable("VERSECRAFT_UPDATE_REFERENCE_FRAMES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
            MediaTool.Run("ffmpeg", ["-v", "error", "-y", "-i", png, "-vf", $"scale={Width}:{Height}:flags=area", "-pix_fmt", "rgb24", reference]);
            output.WriteLine($"{name}: reference frame written to {reference}");
            return;
        }
        Assert.True(File.Exists(reference), $"{reference} is missing: make it with VERSECRAFT_UPDATE_REFERENCE_FRAMES=1 and look at it");

        double db = shot.Psnr(Small(reference));

        output.WriteLine($"{name}: {db:0.0} dB");
        if (db < MinDb)
        {
            string pair = shots.Out(name + "-reference-then-now.png");
            var both = Small(reference).Beside(shot);
            MediaTool.Run("ffmpeg", ["-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{both.Width}x{both.Height}", "-i", "-", pair],
                writeInput: s => s.Write(both.Pixels));
            Assert.Fail($"{name}: the preview differs from its reference frame ({db:0.0} dB, at least {MinDb} wanted); both side by side in {pair}. " +
                "When the new look is meant, make the frames again with VERSECRAFT_UPDATE_REFERENCE_FRAMES=1.");
        }
    }

    /// <summary>A picture file at the reference size, as RGBA.</summary>
    private static Picture Small(string path) =>
        new(Width, Height, MediaTool.Bytes("ffmpeg", ["-v", "error", "-i", path, "-vf", $"scale={Width}:{Height}:flags=area", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]));
}
