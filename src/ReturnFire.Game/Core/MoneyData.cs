namespace ReturnFire.Game.Core;

/// <summary>The player's money.</summary>
public class MoneyData : ItemData
{
}
