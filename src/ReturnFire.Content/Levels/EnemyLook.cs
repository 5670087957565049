namespace ReturnFire.Content.Levels;

/// <summary>
/// The outfits an enemy can be given by name, in the wardrobe's order. Without one an enemy
/// draws its outfit at random, as every shipped level's enemies do. Hair, hats, glasses and masks
/// stay random on the outfits that take them.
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
