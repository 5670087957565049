using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>The menu: shows the number of the level about to be played.</summary>
public class MenuCanvas : UIBehaviourBase
{
    public LevelsBank? levelsBank;
    public Text? levelNumberText;

    /// <summary>The texts in the player's language; the language changes only in the settings, which
    /// open over the game, so the menu's next opening shows it.</summary>
    public GameStrings? strings;

    public const string LevelKey = "menu.level";

    public override void Open()
    {
        base.Open();
        if (levelNumberText is not null && levelsBank is not null)
            levelNumberText.SetText(strings is null ? "Level " : strings.Get(LevelKey), levelsBank.CurrentLevelID + 1);
    }
}
