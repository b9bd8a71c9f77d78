using System.Globalization;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The lyrics page: a style, a song, its lyrics file and a wallpaper behind them; play them, change the style of the
/// playing video, reopen it as a draft, or time the lyrics by hand.
/// </summary>
public sealed class LyricsPage : PanelPage
{
    public override ContentKind Kind => ContentKind.LyricalVideo;
    public override string Tab => "Lyrics";
    public override string ObjectName => "LyricsPage";
    public override string DraftKind => "lyrics";
    public override string KindName => "Lyrics video";
    public override IReadOnlyList<string> NeededFiles { get; } = ["style", "song", "lyrics"];

    /// <summary>The chosen template (index into the library's templates).</summary>
    [Runtime] public int SelectedTemplate;

    /// <summary>The chosen wallpaper behind the lyrics (0: none).</summary>
    [Runtime] public int SelectedWallpaper;

    /// <summary>The last lyrical video loaded from the panel, reopened as a draft by "Draft".</summary>
    [Runtime] public LyricsDraftData? LastDraft;

    public override float Build(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Lyrics video · drop files to add your own", y);
        var lib = Library;
        if (lib is null || !lib.CanPlay)
        {
            return Kit.Note(ui, y, "LyricsNote", lib is { HasPack: true } ? "Drop a song, lyrics and a .bundle on the window, or put them into " + lib.OwnFolder : "No content pack: run ./run.sh content build", 44);
        }
        y = Kit.ChoiceRow(ui, y, "Style", () => Show(lib.Templates, SelectedTemplate), step => Choose(() => SelectedTemplate = Wrap(SelectedTemplate + step, lib.Templates.Count)));
        y = Kit.ChoiceRow(ui, y, "Song", () => Show(lib.Songs, Panel.SelectedSong), ChooseSong);
        y = Kit.ChoiceRow(ui, y, "Lyrics", () => Show(lib.LyricsFiles, Panel.SelectedLyrics), step => Choose(() => Panel.SelectedLyrics = Wrap(Panel.SelectedLyrics + step, lib.LyricsFiles.Count)));
        y = Kit.ChoiceRow(ui, y, "Wallpaper", () => SelectedWallpaper == 0 || SelectedWallpaper > lib.Wallpapers.Count ? "None" : lib.Wallpapers[SelectedWallpaper - 1].Title, ChooseWallpaper);
        var lyricsActions = Kit.Row(ui, y, [("Play video", PlayChosen), ("Change style", ChangeStyle), ("Draft", ReopenDraft), ("Time lyrics", TimeChosenLyrics)], height: 44);
        Panel.Gate(lyricsActions.Skip(2).Take(1), g => g.Draft);
        return y - 56;
    }

    private void Choose(Action change)
    {
        change();
        Panel.ShowChoices();
    }

    /// <summary>A new song brings its own lyrics file when there is one of that title.</summary>
    private void ChooseSong(int step)
    {
        if (Library is not { } lib)
        {
            return;
        }
        Panel.SelectedSong = Wrap(Panel.SelectedSong + step, lib.Songs.Count);
        int match = lib.Songs.Count > 0 ? lib.LyricsFiles.FindIndex(l => l.Title == lib.Songs[Panel.SelectedSong].Title) : -1;
        if (match >= 0)
        {
            Panel.SelectedLyrics = match;
        }
        Panel.ShowChoices();
    }

    /// <summary>One more than the wallpapers: none. The choice shows at once behind the playing lyrics.</summary>
    private void ChooseWallpaper(int step)
    {
        if (Library is not { } lib)
        {
            return;
        }
        int before = SelectedWallpaper;
        SelectedWallpaper = Wrap(SelectedWallpaper + step, lib.Wallpapers.Count + 1);
        Panel.ShowChoices();
        ApplyWallpaper();
        Panel.ChoiceStep("Wallpaper", before, SelectedWallpaper, PutWallpaper);
    }

    /// <summary>A lyrics video under the next project's load is taken away by that load.</summary>
    public override bool LeftByNextLoad => true;

    public override HostPanel.Gates GatesOf(ExportController record, bool lyricsPlaced)
    {
        bool picturesOrVideo = record.IsSelectedWallpaper || record.IsSelectedVideoInLyrics;
        bool behind = picturesOrVideo || record.IsLiveWallPaperSelected;
        return new HostPanel.Gates(lyricsPlaced ? null : HostPanel.NoProject, behind ? null : HostPanel.NothingBehind,
            picturesOrVideo ? null : HostPanel.NoPictures, HostPanel.NotSlideshow, null);
    }

    /// <summary>Opens the "Time lyrics" mode on the chosen song and the lines of the chosen lyrics file.</summary>
    public void TimeChosenLyrics()
    {
        if (Library is not { Songs.Count: > 0, LyricsFiles.Count: > 0 } lib || Panel.Timing is null)
        {
            return;
        }
        Panel.Timing.Open(lib.Songs[Panel.SelectedSong], lib.LyricsFiles[Panel.SelectedLyrics]);
    }

    /// <summary>Makes a lyrics file (a new one joins the library) the lyrics choice and plays the video with it.</summary>
    public void UseLyrics(string path)
    {
        if (Library is not { } lib || lib.Add(path) is not { } added || !ReferenceEquals(added.List, lib.LyricsFiles))
        {
            return;
        }
        Panel.SelectedLyrics = added.Index;
        Note("Lyrics " + path);
        Panel.ShowChoices();
        if (lib.CanPlay)
        {
            PlayChosen();
        }
    }

    /// <summary>Shows the chosen wallpaper behind the playing lyrics, or removes it for "None".</summary>
    public void ApplyWallpaper()
    {
        if (Library is not { } lib)
        {
            return;
        }
        if (SelectedWallpaper == 0 || SelectedWallpaper > lib.Wallpapers.Count)
        {
            Send("SelectWallPaper", "ClearLiveWallPaper");
            return;
        }
        var wallpaper = lib.Wallpapers[SelectedWallpaper - 1];
        Send("SelectWallPaper", "WallPaperData", wallpaper.Path + "?" + wallpaper.ObjectName);
    }

    private void PutWallpaper(int wallpaper)
    {
        SelectedWallpaper = wallpaper;
        Panel.ShowChoices();
        ApplyWallpaper();
    }

    /// <summary>Loads the chosen song, lyrics file and template.</summary>
    public void PlayChosen()
    {
        if (Library is not { CanPlay: true } lib)
        {
            return;
        }
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, PlayIn);
        var song = lib.Songs[Panel.SelectedSong];
        var lyrics = lib.LyricsFiles[Panel.SelectedLyrics];
        var template = lib.Templates[SelectedTemplate];
        LastDraft = new LyricsDraftData { Song = song.Path, SongJson = lyrics.Path, LyricsStyle = template.Path };
        Send("LoadTemplate", "LoadAssetBundleWithSongBundleLyricAndTemplate", LyricsLibrary.FullLoad(song, lyrics, template));
    }

    /// <summary>Changes the style of the playing video to the chosen template.</summary>
    public void ChangeStyle()
    {
        if (Library is not { Templates.Count: > 0 } lib)
        {
            return;
        }
        var template = lib.Templates[SelectedTemplate];
        Panel.ChoiceStep("Style", LastDraft is null ? -1 : lib.Templates.FindIndex(t => t.Path == LastDraft.LyricsStyle), SelectedTemplate, ApplyStyle);
        if (LastDraft is not null)
        {
            LastDraft.LyricsStyle = template.Path;
        }
        Send("LoadTemplate", "LoadMySingleTemplate", template.Path + "?" + template.ObjectName);
    }

    private void ApplyStyle(int template)
    {
        SelectedTemplate = template;
        Panel.ShowChoices();
        ChangeStyle();
    }

    /// <summary>Reopens the last video as a saved draft, in the aspect shown now.</summary>
    public void ReopenDraft()
    {
        if (LastDraft is null)
        {
            return;
        }
        LastDraft.Ratio = (ExportController.instance?.CurrentSelectedSize ?? 0).ToString(CultureInfo.InvariantCulture);
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, PlayIn);
        Send("LoadTemplate", "LoadLyricsDraftTheme", JsonMapper.ToJson(LastDraft));
    }

    /// <summary>Plays the chosen song, lyrics file and template in that aspect (as a draft, which carries its aspect).</summary>
    public override void PlayIn(int aspect)
    {
        if (Library is not { CanPlay: true } lib)
        {
            return;
        }
        var song = lib.Songs[Panel.SelectedSong];
        var lyrics = lib.LyricsFiles[Panel.SelectedLyrics];
        var template = lib.Templates[SelectedTemplate];
        Panel.Started(Kind, PlayIn);
        LastDraft = new LyricsDraftData
        {
            Song = song.Path,
            SongJson = lyrics.Path,
            LyricsStyle = template.Path,
            Ratio = aspect.ToString(CultureInfo.InvariantCulture),
        };
        Send("LoadTemplate", "LoadLyricsDraftTheme", JsonMapper.ToJson(LastDraft));
    }

    public override void Added(List<LyricsLibrary.Choice> list, int index)
    {
        if (Library is not { } lib)
        {
            return;
        }
        if (ReferenceEquals(list, lib.Songs))
        {
            Panel.SelectedSong = index;
        }
        else if (ReferenceEquals(list, lib.LyricsFiles))
        {
            Panel.SelectedLyrics = index;
        }
        else if (ReferenceEquals(list, lib.Templates))
        {
            SelectedTemplate = index;
        }
    }

    public override ProjectDraft SaveTo(ProjectDraft draft, ExportController record, bool own)
    {
        if (Library is not { } lib)
        {
            return draft;
        }
        draft.Files["style"] = Pick(lib.Templates, SelectedTemplate);
        draft.Files["song"] = Pick(lib.Songs, Panel.SelectedSong);
        draft.Files["lyrics"] = Pick(lib.LyricsFiles, Panel.SelectedLyrics);
        draft.Files["wallpaper"] = Pick(lib.Wallpapers, SelectedWallpaper - 1);
        if (!own || LastDraft is not { } shown)
        {
            return draft;
        }
        var lyrics = JsonMapper.FromJson<LyricsDraftData>(JsonMapper.ToJson(shown));
        lyrics.BlackOverlay = record.Transparensy.ToString("0", CultureInfo.InvariantCulture);
        lyrics.GrayScale = record.Grayscale.ToString("0.##", CultureInfo.InvariantCulture);
        lyrics.Ratio = record.CurrentSelectedSize.ToString(CultureInfo.InvariantCulture);
        return draft with { Lyrics = lyrics };
    }

    public override void OpenFrom(ProjectDraft draft, Func<List<LyricsLibrary.Choice>, string, int, int> find)
    {
        if (Library is not { } lib)
        {
            return;
        }
        SelectedTemplate = find(lib.Templates, "style", SelectedTemplate);
        Panel.SelectedSong = find(lib.Songs, "song", Panel.SelectedSong);
        Panel.SelectedLyrics = find(lib.LyricsFiles, "lyrics", Panel.SelectedLyrics);
        SelectedWallpaper = draft.Files.GetValueOrDefault("wallpaper", "") is { Length: > 0 } ? find(lib.Wallpapers, "wallpaper", -1) + 1 : 0;
    }

    public override void Reopen(ProjectDraft draft, int aspect)
    {
        if (draft.Lyrics is not { } lyrics)
        {
            PlayIn(aspect);
            return;
        }
        // The module's own draft: song, lyrics, style, overlay, grayscale and aspect.
        lyrics.Ratio = aspect.ToString(CultureInfo.InvariantCulture);
        LastDraft = lyrics;
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, PlayIn);
        Send("LoadTemplate", "LoadLyricsDraftTheme", JsonMapper.ToJson(lyrics));
    }
}
