using Versecraft.Engine;

namespace Versecraft;

/// <summary>The host app's calls, one method each, with the arguments in the host's order.</summary>
/// <remarks>
/// Each call goes to the running engine's <see cref="IHostApp"/>. These methods do not guard: callers wrap
/// them with <see cref="HostCalls.Guard"/> and the log prefix their feature uses.
/// </remarks>
public static class AndroidPluginClass
{
    private static void Call(string name, params object[] args) => HostCalls.App.Call(name, args);

    public static void DisableFooter(string placeholder)
    {
        LoadFooter.Disabled();
        Call(nameof(DisableFooter), placeholder);
    }

    public static void EnableFooter(string placeholder)
    {
        LoadFooter.Enabled();
        Call(nameof(EnableFooter), placeholder);
    }

    public static void isSlideshowVideo(bool value) => Call(nameof(isSlideshowVideo), value);

    public static void motionEnable() => Call(nameof(motionEnable));

    public static void motionVisible() => Call(nameof(motionVisible));

    public static void LyricalPosition(string position) => Call(nameof(LyricalPosition), position);

    public static void lyricsTranstionShow(string kind) => Call(nameof(lyricsTranstionShow), kind);

    public static void GrayScaleEnable(bool value) => Call(nameof(GrayScaleEnable), value);

    public static void AskForCrop(string aspect, string joinedPaths) => Call(nameof(AskForCrop), aspect, joinedPaths);

    public static void LastSelectedRatio(string aspect) => Call(nameof(LastSelectedRatio), aspect);

    public static void WallpaperSelector(string name) => Call(nameof(WallpaperSelector), name);

    public static void LyricsStyleSelector(string name) => Call(nameof(LyricsStyleSelector), name);

    public static void ChangeRatio(int aspect) => Call(nameof(ChangeRatio), aspect);

    public static void VideoZoomSliderValue(float min, float max, float current) => Call(nameof(VideoZoomSliderValue), min, max, current);

    public static void ShowBottomData(bool value) => Call(nameof(ShowBottomData), value);

    public static void EditText(string json) => Call(nameof(EditText), json);

    public static void NoEditText() => Call(nameof(NoEditText));

    public static void TextStyleName(string name) => Call(nameof(TextStyleName), name);

    public static void TextAvailable(bool value) => Call(nameof(TextAvailable), value);

    public static void OutsideClickText(bool value) => Call(nameof(OutsideClickText), value);

    public static void GoToTextEdit(string json) => Call(nameof(GoToTextEdit), json);

    public static void ResetSound() => Call(nameof(ResetSound));

    public static void hideUIWhenRecord() => Call(nameof(hideUIWhenRecord));

    public static void backToMain() => Call(nameof(backToMain));

    public static void BackClickFromExport() => Call(nameof(BackClickFromExport));

    public static void prepareSongForCreateVideo(string audioPath, string dataFolder, string fileName, string lengthSeconds) =>
        Call(nameof(prepareSongForCreateVideo), audioPath, dataFolder, fileName, lengthSeconds);

    public static void createVideo(string audioPath, string dataFolder, string fileName) =>
        Call(nameof(createVideo), audioPath, dataFolder, fileName);

    public static void WithAudiocreateVideo(string dataFolder, string fileName) =>
        Call(nameof(WithAudiocreateVideo), dataFolder, fileName);

    public static void RefressGellary(string fileName) => Call(nameof(RefressGellary), fileName);

    public static void LoadVideo() => Call(nameof(LoadVideo));
}
