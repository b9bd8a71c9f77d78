using System.Runtime.CompilerServices;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// Makes every load end with <c>EnableFooter</c>: a load sends <c>DisableFooter</c> when it starts and
/// <c>EnableFooter</c> when it ends, and a failure inside a frame while the footer is off (a host message handler, a
/// routine or a piece of background work that threw) ends the load there: the footer comes back and the user is told
/// with a toast, so the host's actions and Export never stay off.
/// </summary>
public static class LoadFooter
{
    private sealed class State
    {
        public bool Off;
    }

    private static readonly ConditionalWeakTable<EngineHost, State> States = new();

    /// <summary>Whether the running engine's footer is off (a load is running).</summary>
    public static bool IsOff => EngineHost.Current is { } engine && States.TryGetValue(engine, out var state) && state.Off;

    internal static void Disabled()
    {
        if (EngineHost.Current is not { } engine)
        {
            return;
        }
        States.GetValue(engine, Watch).Off = true;
    }

    internal static void Enabled()
    {
        if (EngineHost.Current is { } engine && States.TryGetValue(engine, out var state))
        {
            state.Off = false;
        }
    }

    private static State Watch(EngineHost engine)
    {
        var state = new State();
        engine.FailureReported += (context, failure) =>
        {
            if (!state.Off)
            {
                return;
            }
            Log.Warn($"A load failed ({context}): the footer comes back");
            ShowToast.instance?.showToastOnUiThread("Loading failed: " + TextClip.Clip(failure.Message, 200));
            HostCalls.Guard("Load : ", () => AndroidPluginClass.EnableFooter(" "));
        };
        return state;
    }
}
