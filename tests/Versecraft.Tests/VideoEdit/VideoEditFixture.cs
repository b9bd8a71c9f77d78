using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Tests.Export;

namespace Versecraft.Tests.VideoEdit;

/// <summary>The real preview and export scenes with videos made in memory (<see cref="FakeVideoBackend"/>).</summary>
internal sealed class VideoEditFixture : IDisposable
{
    public VideoEditFixture(int api = 33)
    {
        Export = new ExportFixture();
        Export.Host.Engine.Services.Add<IVideoBackend>(Videos);
        Export.Project.androidVertion = api;
    }

    public ExportFixture Export { get; }

    public FakeVideoBackend Videos { get; } = new();

    public Testing.HeadlessHost Host => Export.Host;

    public ExportController Project => Export.Project;

    public MediaPlayer Player => VCR.instance!.PlayingPlayer!;

    /// <summary>The index of the frame the video's texture shows now.</summary>
    public int ShownFrame => FakeVideoBackend.IndexOf(VCR.instance!.FrameTexture!.Pixels);

    /// <summary>Starts editing a video with a trim window; steps until the project is ready (the footer comes back).</summary>
    public void Edit(string path, float startMs, float endMs, string song = "")
    {
        Host.HostApp.Clear();
        string json = JsonMapper.ToJson(new Video_EditingData { VideoPath = Triple(path, startMs, endMs), Song = song });
        Host.Send("SelectVideo", "VideoEditingData", json);
        Host.StepUntil(() => Host.HostApp.Names.Contains("EnableFooter"), 300, "the edited video is ready");
    }

    public static string Triple(string path, float startMs, float endMs) =>
        string.Join("?", path, startMs.ToString(CultureInfo.InvariantCulture), endMs.ToString(CultureInfo.InvariantCulture));

    /// <summary>Steps until the video's time reaches <paramref name="ms"/>.</summary>
    public void PlayUntil(double ms) => Host.StepUntil(() => Player.TimeMs >= ms, 900, $"video time {ms} ms");

    public void Dispose() => Export.Dispose();
}
