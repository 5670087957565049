using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// Throws physical coins out of a hit victim. The money is added to the balance at once; each
/// coin carries its share to the money counter, which shows it when the coin lands there.
/// </summary>
public class CoinsPool : SceneSingleton<CoinsPool>, ICoinBurst
{
    /// <summary>Half the size of the cloud the coins start in around the spawn point (world units).</summary>
    private const float SpawnSpread = 0.5f;

    /// <summary>How far the throws turn left or right of the player's forward (a share of its right vector).</summary>
    private const float SideSpread = 0.15f;

    public Template? coinPrefab;
    public Transform? coinsHolder;

    /// <summary>The player's view point, handed to every coin (see <see cref="Coin3D.viewPoint"/>).</summary>
    public Transform? viewPoint;
    public int poolCount = 20;

    /// <summary>Coins ready to be thrown, first in first out.</summary>
    public readonly Queue<Coin3D> availableCoins = new();

    private int created;

    /// <summary>Coins made so far: the pool grows past <see cref="poolCount"/> only when a burst finds it empty.</summary>
    public int CreatedCount => created;

    protected override void OnCreate()
    {
        for (int i = 0; i < poolCount; i++)
        {
            var coin = CreateCoin();
            if (coin is null)
                break;
            availableCoins.Enqueue(coin);
        }
    }

    /// <summary>
    /// Adds <paramref name="moneyAmount"/> to the balance and throws <paramref name="coinsCountTarget"/>
    /// coins (at least one) toward the player's forward: each carries
    /// <paramref name="moneyAmount"/> / count (whole division), the last one the remainder too, so the
    /// coins add up to the amount exactly.
    /// </summary>
    /// <param name="minStrength">Smallest impulse per unit of direction (newton-seconds).</param>
    /// <param name="maxStrength">Largest impulse per unit of direction.</param>
    public void SpawnCoinsAt(Vec3 spawnPos, int moneyAmount, int coinsCountTarget, Transform playerTransform, float minStrength, float maxStrength)
    {
        if (MoneyManager.TryGetInstance(out var money))
            money.AddMoney(moneyAmount, isBonus: false, updateUI: false);

        // No count would divide by zero: one coin then carries it all.
        int count = Math.Max(1, coinsCountTarget);
        int share = moneyAmount / count;
        var rng = Rng;
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            var position = last ? spawnPos : spawnPos + rng.InsideUnitSphere() * SpawnSpread;
            float s = (2f * rng.Value() - 1f) * SideSpread;
            var direction = playerTransform.Forward + playerTransform.Right * s;
            float strength = rng.Range(minStrength, maxStrength);
            int amount = last ? moneyAmount - share * (count - 1) : share;
            var coin = NextCoin();
            if (coin is null)
            {
                // Without a coin template the money still shows: it is handed to the counter at once.
                if (coinPrefab is null && money is not null && money.moneyData is not null)
                    money.moneyData.AddToVisualValue(amount);
                continue;
            }
            coin.SpawnedWithForce(position, amount, direction, strength);
        }
    }

    /// <summary>Takes back a coin that has landed.</summary>
    public void EnqueueCoin(Coin3D coin) => availableCoins.Enqueue(coin);

    /// <summary>The next queued coin; an empty queue grows the pool by one, so every burst throws all its coins.</summary>
    private Coin3D? NextCoin() => availableCoins.Count > 0 ? availableCoins.Dequeue() : CreateCoin();

    private Coin3D? CreateCoin()
    {
        if (coinPrefab is null)
            return null;
        var go = Host.Instantiate(coinPrefab, coinsHolder);
        var coin = go.GetComponent<Coin3D>()
            ?? throw new InvalidOperationException($"The coin template {coinPrefab.Name} has no {nameof(Coin3D)}.");
        coin.viewPoint = viewPoint;
        created++;
        return coin;
    }
}
