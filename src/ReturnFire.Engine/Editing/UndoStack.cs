namespace ReturnFire.Engine.Editing;

/// <summary>
/// A history of whole states for undo and redo: the current state, the ones before it (undo) and
/// the ones undone after it (redo). Pushing a new state drops the redo side; past
/// <see cref="Limit"/> undo steps the oldest state is forgotten. One state may be marked as saved,
/// so that a caller can tell whether what it holds differs from what it last wrote.
/// Knows nothing of what a state is: the caller hands it states it no longer changes.
/// </summary>
public sealed class UndoStack<T>
{
    /// <summary>Undo steps kept when the caller names no limit.</summary>
    public const int DefaultLimit = 500;

    private readonly List<T> states = new();
    private int current;

    // Index of the saved state in the list; -1 once it is out of reach (forgotten past the limit,
    // or on a redo side that a push dropped), so no later state can be taken for it.
    private int saved;

    /// <param name="initial">The state to start from, marked as saved.</param>
    /// <param name="limit">Most undo steps kept, at least 1.</param>
    public UndoStack(T initial, int limit = DefaultLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        Limit = limit;
        Reset(initial);
    }

    public int Limit { get; }

    public T Current => states[current];

    public bool CanUndo => current > 0;

    public bool CanRedo => current < states.Count - 1;

    /// <summary>How many undo steps are held (at most <see cref="Limit"/>).</summary>
    public int UndoCount => current;

    public int RedoCount => states.Count - 1 - current;

    /// <summary>Whether the current state is the one last marked saved.</summary>
    public bool IsAtSaved => saved == current;

    /// <summary>Makes <paramref name="state"/> current; what was undone can no longer be redone.</summary>
    public void Push(T state)
    {
        int after = current + 1;
        if (after < states.Count)
        {
            if (saved >= after)
                saved = -1;
            states.RemoveRange(after, states.Count - after);
        }
        states.Add(state);
        current++;
        if (current > Limit)
        {
            states.RemoveAt(0);
            current--;
            if (saved >= 0)
                saved--;
        }
    }

    /// <summary>Steps back to the state before; false (and nothing changes) when there is none.</summary>
    public bool Undo()
    {
        if (!CanUndo)
            return false;
        current--;
        return true;
    }

    /// <summary>Steps forward to the state last undone; false (and nothing changes) when there is none.</summary>
    public bool Redo()
    {
        if (!CanRedo)
            return false;
        current++;
        return true;
    }

    /// <summary>Marks the current state as the saved one.</summary>
    public void MarkSaved() => saved = current;

    /// <summary>Forgets the whole history and starts again from <paramref name="state"/>, marked as saved.</summary>
    public void Reset(T state)
    {
        states.Clear();
        states.Add(state);
        current = 0;
        saved = 0;
    }
}
