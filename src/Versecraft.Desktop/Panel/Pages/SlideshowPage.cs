using System.Globalization;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The slideshow page: a transition, the seconds per slide and a filter; play every picture of the library as a
/// slideshow over the chosen song, or put them behind the playing lyrics.
/// </summary>
public sealed class SlideshowPage : PanelPage
{
    public override ContentKind Kind => ContentKind.Slideshow;
    public override string Tab => "Slideshow";
    public override string ObjectName => "SlideshowPage";
    public override string DraftKind => "slideshow";
    public override string KindName => "Slideshow";
    public override IReadOnlyList<string> NeededFiles { get; } = ["transition", "song"];

    /// <summary>Seconds per slide the page offers.</summary>
    public static readonly float[] SlideSeconds = [1.5f, 2f, 2.5f, 3f, 4f];

    /// <summary>The chosen transition and seconds per slide (index into <see cref="SlideSeconds"/>).</summary>
    [Runtime] public int SelectedTransition, SelectedSeconds = 1;

    public override float Build(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Slideshow · pictures behind the lyrics", y);
        var lib = Library;
        if (lib is null || lib.Transitions.Count == 0)
        {
            return Kit.Note(ui, y, "SlideshowNote", "No transitions in the pack: run ./run.sh content build", 30);
        }
        y = Kit.ChoiceRow(ui, y, "Effect", () => Show(lib.Transitions, SelectedTransition), step =>
        {
            SelectedTransition = Wrap(SelectedTransition + step, lib.Transitions.Count);
            Panel.ShowChoices();
        });
        y = Kit.ChoiceRow(ui, y, "Pace", () => $"{SlideSeconds[SelectedSeconds].ToString(CultureInfo.InvariantCulture)} s · {lib.Pictures.Count} pictures", step =>
        {
            SelectedSeconds = Wrap(SelectedSeconds + step, SlideSeconds.Length);
            Panel.ShowChoices();
        });
        // One more than the filters: the scene's default filter.
        y = Kit.ChoiceRow(ui, y, "Filter", () => Panel.FilterPath.Length == 0 ? "Default filter" : lib.Filters[Panel.SelectedFilter - 1].Title, step =>
        {
            Panel.SelectedFilter = Wrap(Panel.SelectedFilter + step, lib.Filters.Count + 1);
            Panel.ShowChoices();
        });
        Kit.Row(ui, y, [("Slideshow", PlaySlideshow), ("Pictures behind", PicturesBehindLyrics), ("One picture", OnePictureInFilter),
                    ("Clear", () => Send("LyricsImageManager", "ClearImages"))], height: 44);
        return y - 56;
    }

    public override string SongPath(ExportController record) => record.SlideshowAudio;

    public override HostPanel.Gates GatesOf(ExportController record, bool lyricsPlaced) =>
        new(HostPanel.NotLyrics, HostPanel.NotLyrics, HostPanel.NotLyrics, null, null);

    /// <summary>Plays every picture of the library as a slideshow, through the chosen transition, over the chosen song.</summary>
    public void PlaySlideshow() => PlayIn(ExportController.instance?.CurrentSelectedSize ?? 0);

    /// <summary>The slideshow in an aspect (a draft carries its aspect).</summary>
    public override void PlayIn(int aspect)
    {
        if (Library is not { Transitions.Count: > 0, Pictures.Count: > 0, Songs.Count: > 0 } lib)
        {
            Toast("A slideshow needs pictures, a transition and a song");
            return;
        }
        var transition = lib.Transitions[SelectedTransition];
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, PlayIn);
        var draft = new SlideshowDraftData
        {
            TransitionPath = transition.Path,
            Music = lib.Songs[Panel.SelectedSong].Path,
            Ratio = aspect.ToString(CultureInfo.InvariantCulture),
            Duration = SlideSeconds[SelectedSeconds].ToString(CultureInfo.InvariantCulture),
            ImagesPath = lib.Pictures.Select(p => p.Path).ToArray(),
        };
        Send("LoadTemplate", "LoadSlideshowDraftTheme", JsonMapper.ToJson(draft));
    }

    /// <summary>A slideshow starts its layout of the new aspect, as the host app does.</summary>
    public override void AspectSwitched(string aspect) => Send("SelectImage", "LoadImagesToSlideShow", aspect);

    /// <summary>Puts every picture of the library behind the playing lyrics, through the chosen transition.</summary>
    public void PicturesBehindLyrics() => SendPictures(Library?.Pictures.Select(p => p.Path).ToArray() ?? []);

    /// <summary>Puts the first picture behind the playing lyrics, inside the chosen filter.</summary>
    public void OnePictureInFilter() => SendPictures(Library?.Pictures.Take(1).Select(p => p.Path).ToArray() ?? []);

    private void SendPictures(string[] pictures)
    {
        if (Library is not { } lib || Panel.Crops is not { } crops || pictures.Length == 0 || ExportController.instance is not { } record || record.Kind == Kind)
        {
            Toast("Pictures go behind a lyrics video: play one first, and add pictures");
            return;
        }
        crops.TransitionPath = lib.Transitions.Count > 0 ? lib.Transitions[SelectedTransition].Path : string.Empty;
        crops.FilterPath = Panel.FilterPath;
        crops.PutBehindLyrics(pictures, record.CurrentSelectedSize.ToString(CultureInfo.InvariantCulture));
    }

    public override ProjectDraft SaveTo(ProjectDraft draft, ExportController record, bool own)
    {
        if (Library is not { } lib)
        {
            return draft;
        }
        draft.Files["transition"] = Pick(lib.Transitions, SelectedTransition);
        draft.Files["filter"] = Pick(lib.Filters, Panel.SelectedFilter - 1);
        draft.Numbers["seconds"] = SlideSeconds[SelectedSeconds];
        if (own)
        {
            draft.Pictures.AddRange(lib.Pictures.Select(p => p.Path));
        }
        return draft;
    }

    public override void OpenFrom(ProjectDraft draft, Func<List<LyricsLibrary.Choice>, string, int, int> find)
    {
        if (Library is not { } lib)
        {
            return;
        }
        foreach (var picture in draft.Pictures.Where(File.Exists).Where(p => lib.Pictures.All(c => c.Path != p)))
        {
            lib.Add(picture);
        }
        SelectedTransition = find(lib.Transitions, "transition", SelectedTransition);
        Panel.SelectedFilter = draft.Files.GetValueOrDefault("filter", "") is { Length: > 0 } ? find(lib.Filters, "filter", -1) + 1 : 0;
        if (draft.Numbers.TryGetValue("seconds", out float seconds) && Array.IndexOf(SlideSeconds, seconds) is >= 0 and var s)
        {
            SelectedSeconds = s;
        }
    }
}
