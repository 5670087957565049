using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Feedback;

/// <summary>A full-screen tint that follows the player's life through a gradient (0: full life, 1: none).</summary>
public class HealthScreen : SceneSingleton<HealthScreen>
{
    public Image? fullImage;
    public Gradient colorOverLife = new();

    public void Init()
    {
        if (fullImage is not null)
            fullImage.Color = colorOverLife.Evaluate(0f);
    }

    /// <param name="lifePercentage">The share of life left, 0..1.</param>
    public void UpdateScreen(float lifePercentage)
    {
        if (fullImage is not null)
            fullImage.Color = colorOverLife.Evaluate(1f - lifePercentage);
    }
}
