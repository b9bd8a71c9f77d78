using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>How a load ends when a file cannot be read.</summary>
public sealed partial class LoadTemplate
{
    /// <summary>Ends a lyrics load that cannot go on: a toast says why, and the template that played before plays on.</summary>
    private void FailLoad(string message, bool toast = true)
    {
        LastLoadError = message;
        if (toast)
        {
            message += _splitNote;
            LastLoadError = message;
            Log.Warn(message);
            ShowToast.instance?.showToastOnUiThread(message);
        }
        isLyricsLoading = false;
        _loadsFailed++;
        var settings = Settings;
        var record = Record;
        if (settings?.CurrentTemplate is { IsDestroyed: false } && settings.CurrentTemplateData is { } data && record?._LyricsTemplete is not null)
        {
            // A full load may have brought new lyrics with its song: the template on screen shows them.
            for (int a = 0; a < 3; a++)
            {
                data.SetLyrics(a, record._CurrentLyricalJsonData);
            }
            StartLyrics();
            return;
        }
        settings?.ShowAspectLoadingPanels(null);
        settings?._LoadingPanel?.SetActive(false);
        IsDataLoading = false;
        isReadyTheme = false;
        settings?.SaveEnable();
        settings?.BackEnable();
        HostCalls.Guard("Load Lyrics : ", () => AndroidPluginClass.EnableFooter(" "));
    }

    private static string DisplayName(string path) => TextClip.Quote(Path.GetFileName(path) is { Length: > 0 } name ? name : path);

    private static string Problem(string? error, string path)
    {
        if (string.IsNullOrEmpty(error))
        {
            return "it cannot be read";
        }
        string prefix = $"Bundle \"{TextClip.Quote(path, 160)}\" cannot be opened: ";
        return error.StartsWith(prefix, StringComparison.Ordinal) ? error[prefix.Length..] : error;
    }
}
