using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo video templates: "Film Frame" (the video in a white instant-photo frame on warm paper, a handwritten
/// title and date under it) and "Twin Memories" (the video twice, side by side or stacked, in a night-blue gradient
/// with a title and a date). Each has a layout per output size whose places show the user's video, and its song.
/// </summary>
public static class VideoTemplates
{
    public const string FilmName = "Film Frame";
    public const string TwinName = "Twin Memories";

    /// <summary>The demo song each template comes with, as a path inside the pack.</summary>
    public const string FilmSong = "songs/song-golden-hour-drive/golden-hour-drive.mp3";
    public const string TwinSong = "songs/song-paper-lanterns/paper-lanterns.mp3";

    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            new BundlePackItem("videotemplates/film-frame", "video-template", "1", $"videotemplates/{FilmName}.bundle", FilmFrame, BundleOptions.Default)
                .WithProperty("title", FilmName).WithProperty("object", FilmName).WithProperty("song", FilmSong),
            new BundlePackItem("videotemplates/twin-memories", "video-template", "1", $"videotemplates/{TwinName}.bundle", TwinMemories, BundleOptions.Default)
                .WithProperty("title", TwinName).WithProperty("object", TwinName).WithProperty("song", TwinSong),
        ];
    }

    public static BundleBuilder FilmFrame()
    {
        var b = new BundleBuilder();
        var panel = b.AddPicture("pictures/panel.png", TemplatePictures.RoundedPanel(96, 96, 18));
        var texts = new EditableTextGroups("Summer Days", "August 2026");
        var root = b.AddObject(FilmName, ui: true).Stretch();
        var data = root.Add<VideoData>();
        b.Main = root;
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch().SetActive(false);
            LyricsTemplates.Backdrop(layout, Color.FromBytes(250, 226, 196), Color.FromBytes(246, 200, 170), Color.FromBytes(236, 186, 150), Color.FromBytes(224, 160, 140));
            // The photo: a white card, the video in its upper part, the texts on its wide bottom edge.
            float cardW = frame.IsPortrait ? 0.86f * frame.Width : 0.62f * frame.Width;
            float videoW = cardW - 48;
            float videoH = frame.IsPortrait ? videoW * 1.25f : frame.Aspect == "Square" ? videoW * 0.72f : videoW * 0.56f;
            float cardH = videoH + 24 + 170;
            var card = layout.Child("Card", ui: true).Rect(anchoredPosition: new Vector2(0, 20), sizeDelta: new Vector2(cardW, cardH));
            card.Transform(rotation: new Vector3(0, 0, -2.5f));
            card.Add<Image>().Set("Sprite", panel).Set("Type", ImageType.Sliced).Set("Color", Color.FromBytes(255, 253, 248)).Set("RaycastTarget", false);
            var video = card.Child("Video", ui: true).Rect(anchorMin: new Vector2(0.5f, 1), anchorMax: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1),
                anchoredPosition: new Vector2(0, -24), sizeDelta: new Vector2(videoW, videoH));
            var place = video.Add<RawImage>().Set("Color", Color.White).Set("RaycastTarget", false);
            layout.Add<VideoTempleteData>().Set("RawImageList", new object[] { place });
            float textY = -cardH / 2 + 100;
            texts.Add(0, EditableTextGroups.Label(card, "Title", new Vector2(0, textY), new Vector2(videoW, 70), 50f, Color.FromBytes(70, 50, 60)));
            texts.Add(1, EditableTextGroups.Label(card, "Date", new Vector2(0, textY - 56), new Vector2(videoW, 44), 28f, Color.FromBytes(200, 90, 80)));
            data.Set($"{frame.Aspect}Template", layout);
        }
        data.Set("EditableText", texts.ToArray());
        return b;
    }

    public static BundleBuilder TwinMemories()
    {
        var b = new BundleBuilder();
        var panel = b.AddPicture("pictures/panel.png", TemplatePictures.RoundedPanel(96, 96, 24));
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var texts = new EditableTextGroups("Our Trip", "24 December 2026");
        var root = b.AddObject(TwinName, ui: true).Stretch();
        var data = root.Add<VideoData>();
        b.Main = root;
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch().SetActive(false);
            LyricsTemplates.Backdrop(layout, Color.FromBytes(20, 30, 80), Color.FromBytes(60, 20, 90), Color.FromBytes(8, 10, 30), Color.FromBytes(10, 40, 70));
            layout.Child("Glow", ui: true).Rect(anchoredPosition: new Vector2(0.3f * frame.Width, 0.3f * frame.Height), sizeDelta: new Vector2(frame.Short))
                .Add<Image>().Set("Sprite", glow).Set("Color", Color.FromBytes(120, 160, 255, 90)).Set("RaycastTarget", false);
            bool stacked = frame.IsPortrait;
            float w = stacked ? 0.82f * frame.Width : frame.Aspect == "Square" ? 0.42f * frame.Width : 0.4f * frame.Width;
            float h = stacked ? 0.27f * frame.Height : frame.Aspect == "Square" ? 0.5f * frame.Height : 0.56f * frame.Height;
            var places = new List<object>();
            for (int k = 0; k < 2; k++)
            {
                var at = stacked ? new Vector2(0, (k == 0 ? 1 : -1) * (h / 2 + 14) - 40) : new Vector2((k == 0 ? -1 : 1) * (w / 2 + 14), -30);
                var border = layout.Child("Frame " + k, ui: true).Rect(anchoredPosition: at, sizeDelta: new Vector2(w + 16, h + 16));
                border.Transform(rotation: new Vector3(0, 0, k == 0 ? 1.5f : -1.5f));
                border.Add<Image>().Set("Sprite", panel).Set("Type", ImageType.Sliced).Set("Color", Color.FromBytes(240, 240, 255, 230)).Set("RaycastTarget", false);
                var video = border.Child("Video", ui: true).Rect(sizeDelta: new Vector2(w, h));
                places.Add(video.Add<RawImage>().Set("Color", Color.White).Set("RaycastTarget", false));
            }
            layout.Add<VideoTempleteData>().Set("RawImageList", places.ToArray());
            float top = frame.Height / 2 - (stacked ? 110 : 70);
            texts.Add(0, EditableTextGroups.Label(layout, "Title", new Vector2(0, top), new Vector2(0.9f * frame.Width, 80), stacked ? 60f : 52f, Color.White));
            texts.Add(1, EditableTextGroups.Label(layout, "Date", new Vector2(0, -frame.Height / 2 + (stacked ? 90 : 50)), new Vector2(0.8f * frame.Width, 44), 30f, Color.FromBytes(170, 200, 255)));
            data.Set($"{frame.Aspect}Template", layout);
        }
        data.Set("EditableText", texts.ToArray());
        return b;
    }
}
