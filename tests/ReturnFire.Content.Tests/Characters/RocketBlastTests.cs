/*
 * Takes one rocket through its real sequence, caught by a force field and then shot, into five
 * factory-built enemies. It checks that all five die by explosion and that the rocket then
 * switches itself off and lets go of what it detected.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class RocketBlastTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void One_rocket_explodes_every_member_of_a_group_of_five_shipped_enemies()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        // With the physics step as long as the frame, each Step call advances physics by one step.
        host.Time.FixedDeltaTime = Frame;
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var assets = new GameAssets();
        var factory = new EnemyFactory(assets);
        var group = host.CreateObject("group");
        var victims = new List<Kob_Victim>();
        // The five of a shipped level's biggest group, as the level file places them.
        Vec3[] offsets = { new(-1.8f, 0f, 6f), new(1.8f, 0f, 6f), new(-0.6f, 0f, 8.5f), new(0.7f, 0f, 8.8f), new(0f, 0f, 10.5f) };
        foreach (var offset in offsets)
        {
            var enemy = factory.CreateEnemy(new EnemyEntry { Offset = offset }, group.Transform);
            enemy.Transform.LocalPosition = offset;
            victims.Add(enemy.GetComponent<Kob_Victim>()!);
        }
        var hand = host.CreateObject("hand").AddComponent(new SphereCollider { IsTrigger = true });
        var rocket = host.Instantiate(Projectiles.Rocket(assets)).GetComponent<Rocket>()!;
        host.Step(Frame);
        rocket.EnterForceField(hand);
        rocket.Transform.Position = new Vec3(0f, 1.2f, 2f);
        // The aim is the third enemy, in the middle of the group, so the others must die from the
        // blast's reach.
        rocket.Shoot(new Vec3(-0.6f, 1.2f, 8.5f));
        // Stops as soon as the rocket deactivates itself, or after 120 frames, two seconds.
        for (int i = 0; i < 120 && rocket.GameObject.ActiveSelf; i++)
            host.Step(Frame);

        Assert.False(rocket.GameObject.ActiveSelf);
        Assert.All(victims, v => Assert.True(v.explodedByBarrel && !v.alive));
        // The buffers are emptied once the blast is dealt.
        Assert.True(rocket.enemiesDetectedCount > 64);
        Assert.All(rocket.enemiesDetected, Assert.Null);
    }
}
