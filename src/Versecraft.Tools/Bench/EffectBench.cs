using System.Globalization;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench export</c> (effects): the demo lyrical video exported at 720 with the heaviest video effect (the blur,
/// 17 texture reads a pixel) run over the whole frame, in content seconds per wall second.
/// </summary>
public static class EffectBench
{
    public static int Run(TextWriter output, string? script, string folder)
    {
        if (script is null)
        {
            Console.Error.WriteLine("bench export: no examples/lyrics.jsonl here; the effect figure is left out");
            return 0;
        }
        BlurEffect? blur = null;
        var outcome = ExportRun.Export(new ExportRequest(script, Path.Combine(folder, "bench-blur-720.mp4"))
        {
            Quality = 720,
            EveryFrame = _ =>
            {
                if (blur is null && ApplyExportSettings.instance?.MainCamera is { } camera)
                {
                    blur = camera.SceneObject.AddComponent<BlurEffect>();
                }
            },
        }, null);
        if (!outcome.Succeeded || blur is null)
        {
            Console.Error.WriteLine($"bench export with the blur: {outcome.Error ?? "the effect was never on"}");
            return 1;
        }
        output.WriteLine($"export_heaviest_effect_realtime_factor_720: {outcome.RealtimeFactor.ToString("0.###", CultureInfo.InvariantCulture)} x");
        return 0;
    }
}
