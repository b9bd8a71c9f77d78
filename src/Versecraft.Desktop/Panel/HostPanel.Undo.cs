using System.Globalization;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>Undo and redo (Ctrl+Z, Ctrl+Shift+Z) of the editing steps: overlay moves, turns and scales, and the aspect, style and wallpaper chosen (the pages push their choices' steps).</summary>
public sealed partial class HostPanel
{
    /// <summary>The project's editing steps.</summary>
    public UndoStack Edits { get; } = new();

    private OverlayMoves? _overlayMoves;

    /// <summary>Takes the last editing step back and says which it was.</summary>
    public void Undo() => Toast(Edits.Undo() is { } what ? "Undone: " + what : "Nothing to undo");

    /// <summary>Does the last undone step again and says which it was.</summary>
    public void Redo() => Toast(Edits.Redo() is { } what ? "Redone: " + what : "Nothing to redo");

    private void WatchEdits() => (_overlayMoves ??= new OverlayMoves(Edits)).Watch();

    /// <summary>An aspect switch from <paramref name="before"/> (-1: none shown yet) to <paramref name="after"/>, as a step.</summary>
    private void AspectStep(int before, string after)
    {
        if (int.TryParse(after, NumberStyles.None, CultureInfo.InvariantCulture, out int to))
        {
            ChoiceStep("Aspect", before, to, a => SwitchAspect(a.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>A choice moved from <paramref name="before"/> (-1: none was made yet) to <paramref name="after"/>, as a step that <paramref name="put"/> replays.</summary>
    internal void ChoiceStep(string what, int before, int after, Action<int> put)
    {
        if (before < 0 || before == after)
        {
            return;
        }
        Edits.Push(what, () => put(before), () => put(after));
    }
}
