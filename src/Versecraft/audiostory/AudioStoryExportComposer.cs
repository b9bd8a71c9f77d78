using System.Numerics;
using Versecraft.Engine;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// Builds an audio story in "ExportScreen": the story template with the user's lyrics placement, the picture in its
/// filter, the lyrics (or the title), then records for the length of the story's song or its trim.
/// </summary>
/// <remarks>The progress tick stops the recording at 100 %.</remarks>
public sealed class AudioStoryExportComposer : IExportComposer
{
    public ContentKind Kind => ContentKind.AudioStory;

    public string FilePrefix => "Audio_Story-";

    public float RecordedLength(ExportController record) => record.VideoLenght;

    /// <summary>A story over a trimmed song records its part of the song, not the song's opening.</summary>
    public RecordedSong SongOf(ExportController record) =>
        new(record.audioClip ?? record._CurrentAudioClip, record.CheckAudioWithTime ? record._AudioStartTime : 0, LoopsInTrim: false);

    public bool EndsWithSong => true;

    /// <summary>The story does not stop the recording itself: the progress does at 100 %.</summary>
    public void OnEnd(ApplyExportSettings export, ExportController record) => CaptureController.instance?.StopCapture();

    public void Compose(ApplyExportSettings export, ExportController record)
    {
        export._LyricsContain?.SetActive(false);
        export._SlideshowContain?.SetActive(false);
        export._AudioStoryContain?.SetActive(true);
        if (record._AudioStoryTemplete is not { IsDestroyed: false } template || export._TempleteParent is null)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, "The audio story has no template: there is nothing to export");
            return;
        }
        float length = record.VideoLenght;
        if (length <= 0 || record.audioClip is null && record._CurrentAudioClip is null)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, "The audio story has no song: there is nothing to export");
            return;
        }
        var copy = export.Engine.Instantiate(template, export._TempleteParent);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        export.CurrentTemplate = copy;
        var data = copy.GetComponent<AudioStoryData>();
        data?._LyricalObject?.SetActive(true);

        if (FilterManager.ProjectFilter(record) is { } filter && export._AudioStory_UserImage is { } holder)
        {
            var frame = export.Engine.Instantiate(filter, holder.SceneObject);
            frame.Transform.LocalRotation = Quaternion.Identity;
            frame.SetActive(true);
            if (frame.GetComponent<FilterData>() is { } filterData)
            {
                // A story is always portrait.
                filterData.ShowPicture(Aspects.Portrait, record._AudioStory_UserImage);
            }
        }
        else
        {
            Log.Warn("Export: the audio story has no picture filter; the picture is left out");
        }

        data?.ShowTitle(record._SongTitleName);
        if (data is not null && data.HasLyricDriver)
        {
            data.StartLyrics(record._CurrentLyricalJsonData);
        }
        else
        {
            data?.ShowPicture(record._AudioStory_UserImage);
        }

        export.StartProgress(length);
        string folder = export.Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty;
        ReplayCam.instance?.StartRecording(record.AudioPath, folder);
    }
}
