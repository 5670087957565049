namespace ReturnFire.Game.Feedback;

/// <summary>Pops a feedback bubble text. The bubble manager implements it.</summary>
public interface IFeedbackBubble
{
    void Toggle(bool goodMove, float duration);
}
