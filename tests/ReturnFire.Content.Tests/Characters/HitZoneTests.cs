/*
 * Checks what an enemy's head zone reacts to in a running physics scene. Two enemies first stand
 * within reach of each other on a floor, and the zone must report nothing; then a hand appears at
 * the zone's centre and must be the single entry. Last, an overlap query with a rocket's own mask
 * must still find the zone, so keeping limbs out of it has not hidden it from explosions.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Core;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class HitZoneTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Sits on the receiver's own object, so it hears the same trigger entries as the receiver and
    /// records who caused them; `triggered` alone would not tell.
    /// </summary>
    private sealed class EnterLog : Behaviour, ITriggerListener
    {
        public readonly List<string> entered = new();

        public void OnTriggerEnter(Collider other) => entered.Add(other.Name);

        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void A_head_zone_meets_the_hand_and_nothing_else_of_the_scene()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        // One physics step per frame, so the single Step after the hand is placed is enough for
        // its entry to be reported.
        host.Time.FixedDeltaTime = Frame;
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var ground = host.CreateObject("ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        var group = host.CreateObject("group");
        // Two enemies side by side, close enough for each one's limbs to reach into the other's zone.
        var first = new EnemyFactory(new GameAssets()).CreateEnemy(new EnemyEntry(), group.Transform);
        var second = new EnemyFactory(new GameAssets()).CreateEnemy(new EnemyEntry(), group.Transform);
        second.Transform.LocalPosition = new Vec3(0.3f, 0f, 0f);
        var receiver = first.GetComponentInChildren<Kob_DamageReceiver>()!;
        var log = receiver.GameObject.AddComponent<EnterLog>();
        // Half a second of simulation gives the neighbours' limbs time to touch the zone before
        // the log is required to be empty.
        for (int i = 0; i < 30; i++)
            host.Step(Frame);

        Assert.Empty(log.entered);
        Assert.False(receiver.triggered);

        var zone = receiver.GetComponent<Collider>()!;
        var hand = host.CreateObject("hand");
        hand.Tag = Kob_Victim.HandTag;
        hand.Layer = GameLayers.Hand;
        hand.Transform.Position = zone.Bounds.Center;
        hand.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        hand.AddComponent(new BoxCollider { Size = new Vec3(0.6f, 0.6f, 0.6f), IsTrigger = true });
        host.Step(Frame);

        Assert.Equal(new[] { "hand" }, log.entered);
        Assert.True(receiver.triggered);

        // A rocket's blast still finds the zone, as one of the victim's colliders it explodes.
        var rocket = host.Instantiate(Projectiles.Rocket(new GameAssets())).GetComponent<Game.Players.Rocket>()!;
        // The query fills the buffer from the front and returns how many it found, so the entries
        // past `count` are left out of the search.
        var found = new Collider[64];
        int count = host.Physics.OverlapSphere(zone.Bounds.Center, 0.05f, found, rocket.enemyMask, QueryTriggers.Include);
        Assert.Contains(zone, found.Take(count));
    }
}
