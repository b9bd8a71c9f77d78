/*
 * Checks the undo history and the key combinations that go with it. The stack is given pairs of
 * undo and redo actions under a label; Undo and Redo run one and return its label, or null when
 * there is none. Shortcuts.Of is tested apart from the stack.
 */
using Versecraft.Desktop.Panel;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class UndoStackTests
{
    [Fact]
    public void Steps_UndoAndRedoInOrder_ANewStepDropsTheRedo_AndAReplayRecordsNothing()
    {
        var stack = new UndoStack();
        int value = 0;
        void Set(int v)
        {
            // What a replayed step changes is not a step of its own.
            stack.Push("set", () => { }, () => { });
            value = v;
        }
        foreach (int v in new[] { 1, 2, 3 })
        {
            // Declared inside the loop, so each undo action holds its own earlier value: 0, 1 and
            // 2.
            int before = value;
            value = v;
            stack.Push("to " + v, () => Set(before), () => Set(v));
        }
        Assert.Equal("to 3", stack.Undo());
        Assert.Equal("to 2", stack.Undo());
        Assert.Equal(1, value);
        Assert.Equal("to 2", stack.Redo());
        Assert.Equal(2, value);

        // At this point "to 3" is still waiting to be redone; the new step discards it, leaving
        // "to 1", "to 2" and "to 9".
        stack.Push("to 9", () => { }, () => { });
        Assert.False(stack.CanRedo);
        Assert.Null(stack.Redo());
        Assert.Equal(["to 9", "to 2", "to 1"], [stack.Undo()!, stack.Undo()!, stack.Undo()!]);
        Assert.Null(stack.Undo());
    }

    [Fact]
    public void TheOldestSteps_GoBeyondTheLimit()
    {
        var stack = new UndoStack();
        // Five steps more than the limit are pushed, so exactly Limit of them can be undone before
        // Undo returns null and ends the loop.
        for (int i = 0; i < UndoStack.Limit + 5; i++)
        {
            stack.Push("step " + i, () => { }, () => { });
        }
        int undone = 0;
        while (stack.Undo() is not null)
        {
            undone++;
        }
        Assert.Equal(UndoStack.Limit, undone);
    }

    /// <summary>
    /// Shift matters for Z, where it turns undo into redo. Without control the key Q does nothing,
    /// and X has no shortcut even with it.
    /// </summary>
    [Theory]
    [InlineData(true, false, 'Q', Shortcut.Quit)]
    [InlineData(true, false, 'O', Shortcut.Open)]
    [InlineData(true, false, 'S', Shortcut.Save)]
    [InlineData(true, false, 'Z', Shortcut.Undo)]
    [InlineData(true, true, 'Z', Shortcut.Redo)]
    [InlineData(true, false, 'Y', Shortcut.Redo)]
    [InlineData(false, false, 'Q', Shortcut.None)]
    [InlineData(true, false, 'X', Shortcut.None)]
    public void Shortcuts_AreTheDesktopsOwn(bool control, bool shift, char key, Shortcut expected) =>
        Assert.Equal(expected, Shortcuts.Of(control, shift, c => c == key));
}
