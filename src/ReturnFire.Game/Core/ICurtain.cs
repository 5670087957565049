namespace ReturnFire.Game.Core;

/// <summary>A screen cover that does something while the screen is hidden, as the level change needs it.</summary>
public interface ICurtain
{
    /// <summary>A transition is under way: the screen is being covered, is covered, or is uncovering.</summary>
    bool IsCovering { get; }

    /// <summary>Covers the screen, runs <paramref name="optionalFunction"/> behind it and uncovers.</summary>
    void TriggerTransition(Action optionalFunction);
}
