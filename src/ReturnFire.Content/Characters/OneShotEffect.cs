using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Characters;

/// <summary>Plays its particle system when a pool hands it out and returns to the pool when done.</summary>
public sealed class OneShotEffect : Behaviour, IPoolable
{
    /// <summary>Seconds of scaled time before the effect goes back to its pool.</summary>
    public float lifetime = 1f;

    private ParticleSystem? system;
    private float left;

    protected override void OnCreate() => system = GetComponent<ParticleSystem>();

    public void OnSpawn()
    {
        left = lifetime;
        system?.Clear();
        system?.Play();
    }

    public void OnDespawn() => system?.Stop();

    protected override void OnUpdate()
    {
        left -= Time.DeltaTime;
        if (left <= 0f)
            PooledObject.Release(GameObject);
    }
}
