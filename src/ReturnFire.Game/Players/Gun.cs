/*
 * Turns a target point into a shot: the projectile's own Shoot sets its course and speed, while
 * the gun adds launch sound and flash.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Players;

/// <summary>A victim's weapon: takes a projectile from its pool at the muzzle and fires it.</summary>
public class Gun : Behaviour, IVictimGun
{
    public Transform? bulletSpawnPos;
    public ParticleSystem? muzzleFlashFX;
    public ObjectPoolRef? bulletPoolRef;

    public void Shoot(Vec3 targetPos)
    {
        var pool = bulletPoolRef?.objectPool;
        if (pool is null || bulletSpawnPos is null)
            return;
        // Identity is enough here, since Bullet.Shoot turns the projectile toward the target.
        var go = pool.Spawn(bulletSpawnPos.Position, Quat.Identity);
        go?.GetComponent<Bullet>()?.Shoot(targetPos);
        if (go is not null)
            SoundBoard.Play(go.GetComponent<Bullet>() is Rocket ? GameSound.RocketLaunch : GameSound.Gunshot);
        // Unlike the sound, the flash plays even when Spawn returned null.
        muzzleFlashFX?.Play();
    }
}
