namespace Versecraft.Tests;

/// <summary>Keeps the toasts shown, in order (toasts may come from the recorder's thread).</summary>
internal sealed class ToastLog : IToastPresenter
{
    public List<string> Shown { get; } = new();

    public void ShowShortToast(string text)
    {
        lock (Shown)
        {
            Shown.Add(text);
        }
    }
}
