/*
 * Tests an undo stack that holds one current state with undoable states behind it and redoable
 * ones ahead. Undo and Redo move along that line and return false at its ends, while Push cuts off
 * the redo side and trims the oldest states past the limit. A saved mark belongs to a state rather
 * than a position, so several tests push, trim and walk back to see whether it still matches.
 */
using ReturnFire.Engine.Editing;

namespace ReturnFire.Engine.Tests.Editing;

public class UndoStackTests
{
    [Fact]
    public void Undo_and_redo_walk_the_pushed_states_and_stop_at_either_end()
    {
        var stack = new UndoStack<string>("a");
        Assert.False(stack.Undo());
        stack.Push("b");
        stack.Push("c");

        Assert.True(stack.Undo());
        Assert.Equal("b", stack.Current);
        Assert.True(stack.Undo());
        Assert.Equal("a", stack.Current);
        Assert.False(stack.Undo());
        Assert.Equal("a", stack.Current);

        Assert.True(stack.Redo());
        Assert.True(stack.Redo());
        Assert.Equal("c", stack.Current);
        Assert.False(stack.Redo());
        Assert.Equal("c", stack.Current);
    }

    [Fact]
    public void A_push_after_undo_drops_what_was_undone()
    {
        var stack = new UndoStack<string>("a");
        stack.Push("b");
        stack.Push("c");
        stack.Undo();
        stack.Undo();
        // Replaces both undone states, b and c, so the history is now just a and x.
        stack.Push("x");

        Assert.False(stack.CanRedo);
        Assert.Equal(0, stack.RedoCount);
        Assert.True(stack.Undo());
        Assert.Equal("a", stack.Current);
        Assert.True(stack.Redo());
        Assert.Equal("x", stack.Current);
    }

    [Fact]
    public void Past_the_limit_the_oldest_states_are_forgotten()
    {
        var stack = new UndoStack<int>(0, limit: 3);
        for (int i = 1; i <= 10; i++)
            stack.Push(i);

        // The limit counts undo steps and leaves out the current state: 10 is current, with 7, 8
        // and 9 behind it.
        Assert.Equal(3, stack.UndoCount);
        while (stack.Undo())
        {
        }
        Assert.Equal(7, stack.Current);
    }

    [Fact]
    public void The_saved_mark_follows_its_state_through_undo_redo_and_trimming()
    {
        var stack = new UndoStack<int>(0, limit: 2);
        // The initial state counts as saved without a call to MarkSaved.
        Assert.True(stack.IsAtSaved);
        stack.Push(1);
        Assert.False(stack.IsAtSaved);
        stack.MarkSaved();
        stack.Push(2);
        Assert.False(stack.IsAtSaved);
        stack.Undo();
        Assert.True(stack.IsAtSaved);
        stack.Redo();

        // Trimming the state before the saved one keeps the mark on the saved state.
        stack.Push(3);
        stack.Undo();
        stack.Undo();
        Assert.Equal(1, stack.Current);
        Assert.True(stack.IsAtSaved);
    }

    [Fact]
    public void A_saved_state_that_is_dropped_or_forgotten_is_never_matched_again()
    {
        var dropped = new UndoStack<int>(0);
        dropped.Push(1);
        dropped.MarkSaved();
        dropped.Undo();
        dropped.Push(2);
        // The slot the saved state held is taken by another state now.
        dropped.Push(3);
        dropped.Undo();
        // State 2 sits one step above the start, just where the saved 1 was, so a mark kept only
        // as a position would match it wrongly.
        Assert.Equal(2, dropped.Current);
        Assert.False(dropped.IsAtSaved);
        dropped.Undo();
        Assert.False(dropped.IsAtSaved);

        var forgotten = new UndoStack<int>(0, limit: 1);
        forgotten.Push(1);
        // Forgets state 0, which held the initial saved mark. The mark must go with it and not
        // slide on to 1, now the oldest state.
        forgotten.Push(2);
        forgotten.Undo();
        Assert.Equal(1, forgotten.Current);
        Assert.False(forgotten.IsAtSaved);
    }

    [Fact]
    public void Reset_forgets_the_history_and_marks_the_new_state_saved()
    {
        var stack = new UndoStack<string>("a");
        stack.Push("b");
        stack.Reset("z");
        Assert.False(stack.CanUndo);
        Assert.False(stack.CanRedo);
        Assert.True(stack.IsAtSaved);
        Assert.Equal("z", stack.Current);
    }
}
