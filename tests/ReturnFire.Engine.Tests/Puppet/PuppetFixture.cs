using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;

namespace ReturnFire.Engine.Tests.Puppet;

/// <summary>A headless host at 60 frames a second with 50 physics steps a second, a floor whose top is
/// at y = 0, and one puppet character standing on it at the origin, facing +Z.</summary>
internal sealed class PuppetFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public PuppetFixture(float fixedStep = 0.02f, float timeScale = 1f, Action<PhysicsPuppet>? configure = null)
    {
        Host = new EngineHost(new EngineOptions { Log = static _ => { } });
        Host.Time.FixedDeltaTime = fixedStep;
        Host.Time.TimeScale = timeScale;
        var ground = Host.CreateObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });
        Character = PuppetCharacter.Create(Host, "Victim", Vec3.Zero, Quat.Identity, configure: configure);
        Character.Target.GameObject.AddComponent<ClipEventSink>();
        Character.Balance.onRegainBalance += () => Regained++;
    }

    public EngineHost Host { get; }
    public PuppetCharacter Character { get; }
    public PhysicsPuppet Puppet => Character.Puppet;
    public PuppetBalance Balance => Character.Balance;
    public int Regained { get; private set; }

    public float HeadHeight => Puppet[HumanBone.Head]!.Body.Position.Y;
    public float HipsHeight => Puppet.Hips.Body.Position.Y;

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds, Frame);

    public void Dispose() => Host.Dispose();
}

/// <summary>Takes the humanoid clips' events, as a character's own receiver would.</summary>
internal sealed class ClipEventSink : Component
{
    public int shots, slaps, rounds;

    private void Shoot() => shots++;
    private void SlapMomentum_AE() => slaps++;
    private void StopRound_AE() => rounds++;
}

/// <summary>Counts the collisions its object hears and remembers which of its colliders was touched.</summary>
internal sealed class HitLog : Component, ICollisionListener
{
    public readonly List<Collider> touched = new();
    public readonly List<string> others = new();

    public void OnCollisionEnter(Collision collision)
    {
        touched.Add(collision.ThisCollider);
        others.Add(collision.Collider.Name);
    }
}
