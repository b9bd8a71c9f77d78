using System.Globalization;
using System.Runtime.InteropServices;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Gives the software rasteriser its share of the processors (<see cref="ThreadPlan.RendererThreads"/>) by setting
/// LP_NUM_THREADS in the process's own environment before the first window loads the OpenGL library; a value the user
/// set is left alone. A GPU driver ignores the variable.
/// </summary>
/// <remarks>
/// The program calls <see cref="Apply"/> first thing in Main, while no other thread reads the environment (the C
/// library's setenv is not safe beside a concurrent getenv); the window calls it again before it opens, for hosts that
/// do not (tests), where it does nothing the second time.
/// </remarks>
public static partial class RendererThreads
{
    private static bool _applied;

    public static void Apply()
    {
        if (_applied || !OperatingSystem.IsLinux())
        {
            return;
        }
        _applied = true;
        if (Environment.GetEnvironmentVariable(ThreadPlan.RendererThreadsVariable) is not null)
        {
            return;
        }
        string threads = ThreadPlan.Current.RendererThreads.ToString(CultureInfo.InvariantCulture);
        // The C library's environment, which the driver reads; .NET's own copy does not reach it.
        if (SetEnv(ThreadPlan.RendererThreadsVariable, threads, 0) != 0)
        {
            Log.Warn($"could not set {ThreadPlan.RendererThreadsVariable}; the rasteriser picks its own thread count");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
