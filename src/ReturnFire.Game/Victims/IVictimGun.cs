namespace ReturnFire.Game.Victims;

/// <summary>What a victim fires with.</summary>
public interface IVictimGun
{
    /// <summary>Fires one shot at <paramref name="targetPos"/> (world space).</summary>
    void Shoot(Vec3 targetPos);
}
