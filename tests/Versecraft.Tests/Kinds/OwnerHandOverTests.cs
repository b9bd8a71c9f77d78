using Xunit;

namespace Versecraft.Tests.Kinds;

/// <summary>
/// One kind after another, or cleared: nothing of the previous kind's objects, players and bundles is left once the
/// next one plays (or the clear has run).
/// </summary>
public sealed class OwnerHandOverTests
{
    public static readonly string[] Kinds = ["pictures", "video", "wallpaper", "slideshow", "story", "video edit", "template", "particles"];

    private static readonly string[] Backgrounds = ["pictures", "video", "wallpaper"];

    /// <summary>Every kind followed by every other kind, and by the clear, back to main and Back.</summary>
    public static TheoryData<string, string> Sequences()
    {
        var data = new TheoryData<string, string>();
        foreach (var previous in Kinds)
        {
            foreach (var next in Kinds.Append("ClearImagesAndVideo").Append("OnBackToStopAudio").Append("Back"))
            {
                // The clear of the backgrounds leaves whole projects and overlays alone; an overlay and a background
                // go together in one lyrics project.
                bool together = previous == "particles" && Backgrounds.Contains(next) || next == "particles" && Backgrounds.Contains(previous)
                    // A video template is edited on as a video edit, and a video edit takes a template: one project.
                    || previous is "video edit" or "template" && next is "video edit" or "template";
                if (next != previous && !together && (next != "ClearImagesAndVideo" || Backgrounds.Contains(previous)))
                {
                    data.Add(previous, next);
                }
            }
        }
        return data;
    }

    private static void Start(KindsFixture f, string kind)
    {
        // Behind or over the lyrics of a lyrics project (the one playing, or a new one).
        if (kind is "pictures" or "video" or "wallpaper" or "particles"
            && ExportController.instance is not { Kind: ContentKind.LyricalVideo, _LyricsTempleteAssetBundle: not null })
        {
            f.Lyrics();
        }
        f.Start(kind);
    }

    /// <summary>
    /// What a kind owns once it plays, as a check to run later: each entry the check returns names a leftover object,
    /// player, bundle or flag. Objects and bundles are taken now, so the next kind's own are not mistaken for them.
    /// </summary>
    public static Func<List<string>> Owned(string kind)
    {
        var record = ExportController.instance!;
        var video = SelectVideo.instance!;
        var checks = new List<(string What, Func<bool> Left)>();
        void Object(string what, Engine.SceneObject? obj)
        {
            if (obj is not null)
            {
                checks.Add((what, () => !obj.IsDestroyed));
            }
        }
        void Bundle(string what, Engine.Bundles.Bundle? bundle)
        {
            if (bundle is not null)
            {
                checks.Add((what, () => bundle.IsLoaded));
            }
        }
        void Flag(string what, Func<bool> set) => checks.Add((what, set));
        switch (kind)
        {
            case "pictures":
                var pictures = LyricsImageManager.instance!;
                Flag("IsSelectedWallpaper", () => record.IsSelectedWallpaper);
                Flag("picture lists", () => record._UserWallpaperPortrait.Count + record._UserWallpaperLandscape.Count + record._UserWallpaperSquare.Count > 0);
                Object("filter copy", pictures.currentFilter);
                Flag("holder children", () => pictures._UserWallpaper?.SceneObject.ChildCount > 0);
                Bundle("filter bundle", record._ImageFilterAsset);
                break;
            case "video" or "video edit" or "template":
                Flag(kind == "video" ? "IsSelectedVideoInLyrics" : kind == "template" ? "isVideoTemplete" : "isVideoEditing",
                    kind == "video" ? () => record.IsSelectedVideoInLyrics : kind == "template" ? () => record.isVideoTemplete : () => record.isVideoEditing);
                Object("player copy", video._LastPlayer);
                var player = VCR.instance?.PlayingPlayer;
                checks.Add(("a playing video", () => player is { IsDestroyed: false, IsPlaying: true }));
                Object("placed effect or template", video._CurrentEffect);
                Bundle("template bundle", record._VideoEffectAsset);
                if (kind == "video edit")
                {
                    Flag("timeline", () => TimeLineManager.instance?._TimeLineParent is { ActiveSelf: true });
                }
                break;
            case "wallpaper":
                var wallpaper = SelectWallPaper.instance!;
                Flag("IsLiveWallPaperSelected", () => record.IsLiveWallPaperSelected);
                Bundle("wallpaper bundle", record._LiveWallpaperAssetBundle);
                Object("placed wallpaper", wallpaper._CurrentLiveWallPaper);
                Flag("wallpaper parent's children", () => wallpaper._WallpaperParent?.ChildCount > 0);
                break;
            case "slideshow":
                Flag("IsSlideshow", () => record.IsSlideshow);
                Bundle("transition bundle", record._TransitionAssetBundle);
                Flag("slides", () => record._Sprites.Count > 0);
                Object("placed transition", SettingController.instance!.CurrentTemplate);
                break;
            case "story":
                Flag("isAudioStory", () => record.isAudioStory);
                Bundle("story bundle", record._AudioStoryTempleteAssetBundle);
                Object("placed story", AudioStory.instance!._CurrentTemplete);
                break;
            case "particles":
                Object("placed effect", ParticleEffects.instance!.CurrentParticle);
                Bundle("particle bundle", record._ParticleAssetBundle);
                break;
        }
        return () => checks.Where(c => c.Left()).Select(c => c.What).ToList();
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheNextKind_LeavesNothingOfThePrevious(string previous, string next)
    {
        using var f = new KindsFixture();
        Start(f, previous);
        var left = Owned(previous);
        Assert.NotEmpty(left());

        Start(f, next);

        Assert.Equal([], left());
    }
}
