namespace ReturnFire.Engine.Routines;

/// <summary>
/// A routine written as a class rather than an iterator, so that one instance made with its owner can
/// be started again and again without allocating. <see cref="MoveNext"/> runs one step and returns
/// false when the routine is done; <see cref="Current"/> is what the scheduler waits for before the
/// next step: the next frame unless a step sets another wait.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    public Wait Current { get; protected set; } = Wait.NextFrame;

    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    /// <summary>Puts the routine back at its first step.</summary>
    public abstract void Reset();

    /// <summary>Nothing to free: the instance is kept for the next start.</summary>
    public void Dispose()
    {
    }
}
