using ReturnFire.Engine;

namespace ReturnFire.Game.Feedback;

/// <summary>Throws coins from a hit victim toward the money counter. The coins pool implements it;
/// a scene without one throws no coins.</summary>
public interface ICoinBurst
{
    void SpawnCoinsAt(Vec3 spawnPos, int moneyAmount, int coinsCountTarget, Transform playerTransform, float minStrength, float maxStrength);
}
