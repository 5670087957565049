using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.UI;

/// <summary>
/// A full-screen panel that is shown while its game state is current and asks for the next state
/// when tapped. The menu and the win screen are two of these until the game's own screens land.
/// </summary>
public abstract class TapScreen : Behaviour, IPointerClickHandler
{
    public Canvas? canvas;

    /// <summary>Taps are taken only once the screen has been up this long (seconds of real time),
    /// so the tap that ended one screen does not also end the next.</summary>
    public float tapDelay = 0.35f;

    private double shownAt;

    public bool IsOpen => canvas is not null && canvas.Enabled;

    public virtual void Open()
    {
        if (canvas is not null)
            canvas.Enabled = true;
        shownAt = Time.UnscaledTime;
    }

    public void Close()
    {
        if (canvas is not null)
            canvas.Enabled = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsOpen || Time.UnscaledTime - shownAt < tapDelay)
            return;
        SoundBoard.Play(GameSound.UiClick);
        Tapped();
    }

    protected abstract void Tapped();
}

/// <summary>The menu: "Level " and the level number; a tap starts play.</summary>
public class PlainMenuScreen : TapScreen
{
    public LevelsBank? levelsBank;
    public Text? levelText;

    public override void Open()
    {
        base.Open();
        if (levelText is not null && levelsBank is not null)
            levelText.SetText("Level ", levelsBank.CurrentLevelID + 1);
    }

    protected override void Tapped()
    {
        if (StateTransitionManager.TryGetInstance(out var flow))
            flow.SetState(StateTransitionManager.States.InGame);
    }
}

/// <summary>The win screen: a tap goes on to the next level's menu (the level number moved on at the win).</summary>
public class PlainWinScreen : TapScreen
{
    /// <summary>What a tap does instead of going straight to the menu (an advert may come first).</summary>
    public Action? onContinue;

    protected override void Tapped()
    {
        if (onContinue is not null)
            onContinue();
        else if (StateTransitionManager.TryGetInstance(out var flow))
            flow.SetState(StateTransitionManager.States.Menu);
    }
}
