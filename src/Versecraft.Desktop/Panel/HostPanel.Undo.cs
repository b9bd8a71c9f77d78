using System.Globalization;
using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Undo and redo (Ctrl+Z, Ctrl+Shift+Z) of the editing steps: overlays added, deleted, restyled, edited, moved, turned
/// and scaled, trims, an edited video's timeline bars, and the aspect, style and wallpaper chosen.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>The project's editing steps.</summary>
    public UndoStack Edits { get; } = new();

    private OverlayMoves? _overlayMoves;

    /// <summary>Takes the last editing step back and says which it was.</summary>
    public void Undo() => Toast(Edits.Undo() is { } what ? "Undone: " + what : "Nothing to undo");

    /// <summary>Does the last undone step again and says which it was.</summary>
    public void Redo() => Toast(Edits.Redo() is { } what ? "Redone: " + what : "Nothing to redo");

    private OverlayEdits? _overlayEdits;
    private TimelineSteps? _timelineSteps;

    // True while a step edits the same video again: its steps and its saved file stay the project's.
    private bool _reediting;

    /// <summary>Starts the project again as the same project (a new trim of the same video): its steps and saved file stay.</summary>
    internal void Again(Action start)
    {
        _reediting = true;
        try
        {
            start();
        }
        finally
        {
            _reediting = false;
        }
    }

    private void WatchEdits()
    {
        var edits = _overlayEdits ??= new OverlayEdits(Edits, Keeper, Engine);
        (_overlayMoves ??= new OverlayMoves(Edits, edits.Current)).Watch();
        edits.Watch();
        if (_timelineSteps is null)
        {
            _timelineSteps = new TimelineSteps(Edits);
            Extras.BarsRestored += _timelineSteps.Recount;
        }
        _timelineSteps.Watch();
    }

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
