namespace Versecraft.Engine.Bundles;

/// <summary>A bundle being opened.</summary>
/// <remarks>
/// Poll <see cref="IsDone"/> from a routine; <see cref="Task"/> is for code that awaits. The file is read
/// through the engine's <see cref="BackgroundWork"/>: on wall time on a worker, done on the main thread some
/// frames later; on the fixed step (export, tests) on the main thread at the start of the next frame, so that
/// an export places its templates on the same frame every time.
/// </remarks>
public sealed class BundleOpenOperation
{
    private readonly TaskCompletionSource<Bundle?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;

    private BundleOpenOperation(string name) => Name = name;

    /// <summary>The path or name being opened.</summary>
    public string Name { get; }

    public bool IsDone => _isDone;

    /// <summary>The open bundle once done, or null when it cannot be opened.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the bundle cannot be opened (names the file), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Completes with the bundle, or null when it cannot be opened; never faults. It ends once the file is read,
    /// which on wall time can be a frame before <see cref="IsDone"/> turns true on the main thread.
    /// </summary>
    public Task<Bundle?> Task => _done.Task;

    /// <summary>A routine wait that ends once the open is done: <c>yield return op.UntilDone();</c>.</summary>
    public Wait UntilDone() => Wait.Until(() => IsDone);

    internal static BundleOpenOperation Start(string name, Func<Bundle> open)
    {
        var op = new BundleOpenOperation(name);
        void Open()
        {
            try
            {
                op.Bundle = open();
            }
            catch (BundleException ex)
            {
                op.Error = ex.Message;
                Log.Error(ex.Message);
            }
            catch (Exception ex)
            {
                op.Error = $"Bundle \"{TextClip.Quote(name, 160)}\" cannot be opened: {ex.Message}";
                Log.Error(op.Error, ex);
            }
            // Code that awaits needs no frames to run: the task ends as soon as the file is read.
            op._done.SetResult(op.Bundle);
        }
        void Finish() => op._isDone = true;
        if (EngineHost.Current is { } host)
        {
            // The file is read away from the frame; the operation is done on the main thread.
            host.Work.Run("open of bundle " + name, () =>
            {
                Open();
                return Finish;
            });
        }
        else
        {
            System.Threading.Tasks.Task.Run(() =>
            {
                Open();
                Finish();
            });
        }
        return op;
    }
}

/// <summary>An object being loaded from an open bundle.</summary>
public sealed class BundleLoadOperation
{
    private readonly TaskCompletionSource<SceneObject?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsDone { get; private set; }

    /// <summary>The template once done, or null when the bundle holds no such object.</summary>
    public SceneObject? Object { get; private set; }

    public Task<SceneObject?> Task => _done.Task;

    /// <summary>A routine wait that ends once the load is done: <c>yield return op.UntilDone();</c>.</summary>
    public Wait UntilDone() => Wait.Until(() => IsDone);

    internal static BundleLoadOperation Start(Func<SceneObject?> load)
    {
        var op = new BundleLoadOperation();
        void Run()
        {
            try
            {
                op.Object = load();
            }
            finally
            {
                op.IsDone = true;
                op._done.SetResult(op.Object);
            }
        }
        if (!TemplateObjects.ScheduleOnMainThread(Run))
            Run();
        return op;
    }
}
