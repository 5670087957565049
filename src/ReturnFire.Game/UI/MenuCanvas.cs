using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>The menu: shows the number of the level about to be played.</summary>
public class MenuCanvas : UIBehaviourBase
{
    public LevelsBank? levelsBank;
    public Text? levelNumberText;

    public override void Open()
    {
        base.Open();
        if (levelNumberText is not null && levelsBank is not null)
            levelNumberText.SetText("Level ", levelsBank.CurrentLevelID + 1);
    }
}
