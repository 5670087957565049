using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Victims;

/// <summary>The level a victim belongs to, as the victim sees it: the level holds its victims, the
/// victim only reports back.</summary>
public interface IVictimLevel
{
    /// <summary>The scene's coin thrower and feedback bubble, either of which may be absent.</summary>
    void GetSceneFeedback(out ICoinBurst? coins, out IFeedbackBubble? bubble);

    /// <summary>The living victim at index <paramref name="ID"/> of the level's living list has died or left.</summary>
    void VictimDied(int ID);
}
