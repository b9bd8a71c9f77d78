using Versecraft.Engine.Media;
using Versecraft.Testing;
using Versecraft.Tests.Preview;

namespace Versecraft.Tests.Lyrics;

/// <summary>The real preview scene with a fake song decoder and a toast recorder.</summary>
internal sealed class LyricsLoadFixture : IDisposable
{
    public LyricsLoadFixture(int aspect = Aspects.Portrait)
    {
        ModuleComponents.RegisterDefaults();
        Host = PreviewFixture.Start(beforeLoad: h =>
        {
            h.Engine.Services.Add<IAudioClipDecoder>(new FakeSongDecoder());
            h.Engine.Services.Add<IToastPresenter>(ToastLog);
        });
        PreviewFixture.Project.CurrentSelectedSize = aspect;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LyricsFiles Files { get; } = new();

    public ToastLog ToastLog { get; } = new();

    public static LoadTemplate Loader => LoadTemplate.instance!;

    public static SettingController Settings => SettingController.instance!;

    public static ExportController Project => ExportController.instance!;

    public static SelectMusic Music => SelectMusic.instance!;

    public void Send(string method, string payload) => Host.Send("LoadTemplate", method, payload);

    /// <summary>Steps until the loader reports no load (at most 20 s of frames).</summary>
    public void WaitForLoad()
    {
        Host.Step();
        Host.StepUntil(() => !Loader.IsDataLoading && !Loader.isLyricsLoading, 600, "the lyrics load to end");
    }

    /// <summary>A full load of song, lyrics and template, waited for.</summary>
    public void FullLoad(string song, string lyrics, string bundle)
    {
        Send("LoadAssetBundleWithSongBundleLyricAndTemplate", string.Join("?", song, lyrics, bundle, Path.GetFileNameWithoutExtension(bundle)));
        WaitForLoad();
    }

    public void Dispose()
    {
        Host.Dispose();
        Files.Dispose();
    }
}
