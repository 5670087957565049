namespace ReturnFire.Content.Levels;

/// <summary>
/// The outfits an enemy can be given by name, in the wardrobe's order. Without one an enemy
/// draws its outfit at random, as every shipped level's enemies do; with one it still draws (so
/// the rest of the level's random looks stay as they were) and then wears the named outfit.
/// Hair, hats, glasses and masks stay random on the outfits that take them.
/// </summary>
public enum EnemyLook
{
    RedTee,
    TealTee,
    GreySuit,
    NavySuit,
    GreenTank,
    PinkDress,
    YellowDress,
    PurpleTee,
    OrangeHoodie,
}
