namespace Versecraft.Desktop.Panel;

/// <summary>
/// The editing steps of the project, to take back (Ctrl+Z) and do again (Ctrl+Shift+Z): each step knows how to
/// undo and redo itself. A new step clears what could be redone; the oldest steps go beyond <see cref="Limit"/>.
/// </summary>
public sealed class UndoStack
{
    /// <summary>The most steps kept.</summary>
    public const int Limit = 200;

    private readonly LinkedList<Step> _done = new();
    private readonly Stack<Step> _undone = new();

    private sealed record Step(string What, Action Undo, Action Redo);

    /// <summary>True while a step is being undone or redone: what it changes is not a new step.</summary>
    public bool Replaying { get; private set; }

    public bool CanUndo => _done.Count > 0;

    public bool CanRedo => _undone.Count > 0;

    /// <summary>What the next undo takes back, or null.</summary>
    public string? NextUndo => _done.Last?.Value.What;

    /// <summary>What the next redo does again, or null.</summary>
    public string? NextRedo => _undone.TryPeek(out var step) ? step.What : null;

    /// <summary>Records a step that has just been done (ignored while a step replays).</summary>
    public void Push(string what, Action undo, Action redo)
    {
        if (Replaying)
        {
            return;
        }
        _done.AddLast(new Step(what, undo, redo));
        if (_done.Count > Limit)
        {
            _done.RemoveFirst();
        }
        _undone.Clear();
    }

    /// <summary>Takes the last step back; what it was, or null when there was none.</summary>
    public string? Undo()
    {
        if (_done.Last is not { } last)
        {
            return null;
        }
        _done.RemoveLast();
        Play(last.Value.Undo);
        _undone.Push(last.Value);
        return last.Value.What;
    }

    /// <summary>Does the last undone step again; what it was, or null when there was none.</summary>
    public string? Redo()
    {
        if (!_undone.TryPop(out var step))
        {
            return null;
        }
        Play(step.Redo);
        _done.AddLast(step);
        return step.What;
    }

    /// <summary>Forgets every step (another project starts).</summary>
    public void Clear()
    {
        _done.Clear();
        _undone.Clear();
    }

    private void Play(Action action)
    {
        Replaying = true;
        try
        {
            action();
        }
        finally
        {
            Replaying = false;
        }
    }
}
