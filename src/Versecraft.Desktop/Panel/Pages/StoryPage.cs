using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The audio-story page: a story template; play the chosen song as a story with its lyrics, a picture of the library and
/// the chosen filter, or its title alone, and give the playing story the next picture.
/// </summary>
public sealed class StoryPage : PanelPage
{
    public override ContentKind Kind => ContentKind.AudioStory;
    public override string Tab => "Story";
    public override string ObjectName => "StoryPage";
    public override string DraftKind => "story";
    public override string KindName => "Audio story";
    public override IReadOnlyList<string> NeededFiles { get; } = ["story", "song", "lyrics", "picture"];

    /// <summary>The chosen audio-story template and story picture (indices into the library).</summary>
    [Runtime] public int SelectedStory, SelectedStoryPicture;

    public override float Build(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Audio story · the song above, the filter", y);
        var lib = Library;
        if (lib is null || lib.AudioStories.Count == 0)
        {
            return Kit.Note(ui, y, "StoryNote", "No story templates in the pack: run ./run.sh content build", 30);
        }
        y = Kit.ChoiceRow(ui, y, "Story", () => Show(lib.AudioStories, SelectedStory), step =>
        {
            SelectedStory = Wrap(SelectedStory + step, lib.AudioStories.Count);
            Panel.ShowChoices();
        });
        Kit.Row(ui, y, [("Play story", PlayStory), ("Title only", PlayStoryTitleOnly), ("New picture", NextStoryPicture)], height: 44);
        return y - 56;
    }

    public override string? OwnTitle(ExportController record) =>
        string.IsNullOrWhiteSpace(record._SongTitleName) ? null : record._SongTitleName;

    public override void PlayIn(int aspect)
    {
        Panel.InAspect(aspect);
        PlayStory();
    }

    /// <summary>Plays the chosen song as an audio story in the chosen template: its lyrics, the chosen picture and filter, its title.</summary>
    public void PlayStory()
    {
        if (Library is not { AudioStories.Count: > 0, Songs.Count: > 0, LyricsFiles.Count: > 0, Pictures.Count: > 0 } lib)
        {
            Toast("An audio story needs a story template, a song with lyrics and a picture");
            return;
        }
        var song = lib.Songs[Panel.SelectedSong];
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, PlayIn);
        Send("AudioStory", "AudioStoryData", string.Join("?", lib.AudioStories[SelectedStory].Path, song.Path, lib.LyricsFiles[Panel.SelectedLyrics].Path,
            lib.Pictures[SelectedStoryPicture % lib.Pictures.Count].Path, song.Title, Panel.FilterPath));
    }

    /// <summary>Plays the chosen song without its lyrics, as a song from the device: its first 30 seconds under the song's title.</summary>
    public void PlayStoryTitleOnly()
    {
        if (Library is not { AudioStories.Count: > 0, Songs.Count: > 0 } lib)
        {
            Toast("An audio story needs a story template and a song");
            return;
        }
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, a =>
        {
            Panel.InAspect(a);
            PlayStoryTitleOnly();
        });
        Send("AudioStory", "LoadSongFromLocal", string.Join("?", lib.Songs[Panel.SelectedSong].Path, "0", "30", lib.AudioStories[SelectedStory].Path));
    }

    /// <summary>Gives the playing story the next picture of the library.</summary>
    public void NextStoryPicture()
    {
        if (Library is not { Pictures.Count: > 0 } lib || ExportController.instance is not { } record || record.Kind != Kind)
        {
            Toast("Play an audio story first");
            return;
        }
        SelectedStoryPicture = (SelectedStoryPicture + 1) % lib.Pictures.Count;
        Send("AudioStory", "LoadNewImage", lib.Pictures[SelectedStoryPicture].Path);
    }

    public override ProjectDraft SaveTo(ProjectDraft draft, ExportController record, bool own)
    {
        if (Library is { } lib)
        {
            draft.Files["story"] = Pick(lib.AudioStories, SelectedStory);
            draft.Files["picture"] = Pick(lib.Pictures, SelectedStoryPicture % Math.Max(1, lib.Pictures.Count));
        }
        return draft;
    }

    public override void OpenFrom(ProjectDraft draft, Func<List<LyricsLibrary.Choice>, string, int, int> find)
    {
        if (Library is { } lib)
        {
            SelectedStory = find(lib.AudioStories, "story", SelectedStory);
            SelectedStoryPicture = find(lib.Pictures, "picture", SelectedStoryPicture);
        }
    }
}
