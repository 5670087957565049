/*
 * Tells two weapons apart; an unset value means Pistol, numbered 0.
 */
namespace ReturnFire.Content.Levels;

public enum WeaponKind
{
    Pistol,
    RocketLauncher,
}
