/*
 * Lets the user step through video templates, effects and particles, and sends the chosen one to
 * the module as a named message. Stepping a row changes only an index and the labels; nothing is
 * loaded until a button in the row below is pressed. Build places this section under the video
 * rows, at the height they return. Loading a template starts a project of this page's kind and
 * registers how to replay it, while effects and particles are sent without either step.
 */
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;
using Vector2 = System.Numerics.Vector2;

namespace Versecraft.Desktop.Panel;

/// <summary>The video page's video templates, video effects and particle effects, and their editable texts.</summary>
public sealed partial class VideoPage
{
    public int SelectedVideoTemplate { get; private set; }
    public int SelectedVideoEffect { get; private set; }
    public int SelectedParticle { get; private set; }

    private float EffectsSection(SceneObject ui, float y)
    {
        y = Kit.Section(ui, "Video templates · effects · particles", y);
        if (Library is not { } lib)
        {
            return y;
        }
        const string none = "(none: content build)";
        y = Kit.ChoiceRow(ui, y, "Frame", () => Show(lib.VideoTemplates, SelectedVideoTemplate, none), step => Choose(() => SelectedVideoTemplate = Wrap(SelectedVideoTemplate + step, lib.VideoTemplates.Count)));
        // The index counts from zero and the label from one, so index 0 of 5 entries ends in
        // "1/5".
        y = Kit.ChoiceRow(ui, y, "Fx", () => $"{VideoEffectLibrary.Entries[SelectedVideoEffect].Title}  {SelectedVideoEffect + 1}/{VideoEffectLibrary.Entries.Count}",
            step => Choose(() => SelectedVideoEffect = Wrap(SelectedVideoEffect + step, VideoEffectLibrary.Entries.Count)));
        y = Kit.ChoiceRow(ui, y, "Sparks", () => Show(lib.ParticleEffects, SelectedParticle, none), step => Choose(() => SelectedParticle = Wrap(SelectedParticle + step, lib.ParticleEffects.Count)));
        Kit.Row(ui, y, [("Frame", () => LoadChosenVideoTemplate()), ("Add fx", () => Send("SelectVideo", "videoEffectData", VideoEffectLibrary.Entries[SelectedVideoEffect].Key)),
                    ("No fx", () => Send("SelectVideo", "RemoveVideoEffectData")), ("Sparks", LoadChosenParticle),
                    ("None", () => Send("ParticleEffects", "RemoveParticleEffect"))], height: 44);
        return y - 56;
    }

    /// <summary>Puts the pack's first video (or <paramref name="chosen"/>) into the chosen template, with the template's song.</summary>
    private void LoadChosenVideoTemplate(string? chosen = null)
    {
        if (Library is not { VideoTemplates.Count: > 0 } lib)
        {
            Note("No video templates in the pack: run ./run.sh content build");
            return;
        }
        var template = lib.VideoTemplates[SelectedVideoTemplate];
        // A null or empty path falls back to the library's first video, not to the one chosen in
        // the video row.
        string video = chosen is { Length: > 0 } ? chosen : lib.Videos.FirstOrDefault()?.Path ?? string.Empty;
        if (video.Length == 0)
        {
            Note("No video in the library: the template plays with empty places");
        }
        // The song index is capped at the last song, so index 7 with 3 songs takes song 2; without
        // songs the path is empty.
        string song = lib.Songs.Count > 0 ? lib.Songs[Math.Min(Panel.SelectedSong, lib.Songs.Count - 1)].Path : string.Empty;
        Panel.LeaveOtherProject(Kind);
        // The replay keeps the video path resolved above, but reads the template and song choices
        // afresh when it runs.
        Panel.Started(Kind, a =>
        {
            Panel.InAspect(a);
            LoadChosenVideoTemplate(video);
        });
        Send("SelectVideo", "LoadVideoTemplete", JsonMapper.ToJson(new Video_TempleteData { VideoPath = video, VideoTemplete = template.Path, Song = song }));
    }

    /// <summary>
    /// The change must run first, because the labels are read from the indices when the choices are
    /// shown.
    /// </summary>
    private void Choose(Action change)
    {
        change();
        Panel.ShowChoices();
    }

    private void LoadChosenParticle()
    {
        if (Library is { ParticleEffects.Count: > 0 } lib)
        {
            Send("ParticleEffects", "LoadParticleNow", lib.ParticleEffects[SelectedParticle].Path);
        }
    }

    /// <summary>
    /// With a particle effect or a video template showing, the panel's text is its editable texts, "|" between the
    /// groups (as the host app's text editor answers); true when it went there.
    /// </summary>
    public override bool TakesOverlayText(string text)
    {
        var record = ExportController.instance;
        if (record is null || (record._ParticleAssetBundle is null && !record.isVideoTemplete))
        {
            return false;
        }
        // Empty groups keep their place: "A | | B" becomes "A", "" and "B", and an empty text
        // becomes one empty entry.
        var texts = new TextData { data = text.Split('|').Select(t => t.Trim()).ToList() };
        Send("SettingController", "EditedTextData", EditableTexts.ToJson(texts));
        return true;
    }
}
