/*
 * Moves a factory-built enemy into a trigger box and checks that it dies only when the box carries
 * the death tag. The same box with another tag is the control, so neither the move nor the contact
 * alone can explain a death.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Core;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class DeathZoneTests
{
    [Theory]
    [InlineData(Kob_Victim.DeathTriggerTag, false)]
    [InlineData("Puddle", true)]
    public void A_shipped_enemy_dies_in_a_death_zone_and_nowhere_else(string zoneTag, bool survives)
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var group = host.CreateObject("group");
        var victim = new EnemyFactory(new GameAssets()).CreateEnemy(new EnemyEntry(), group.Transform).GetComponent<Kob_Victim>()!;
        host.RunFrames(10);
        Assert.True(victim.alive);

        // A zone at knee height beside the enemy; then the enemy is moved into it.
        var zone = host.CreateObject("zone");
        zone.Tag = zoneTag;
        zone.Transform.Position = new Vec3(3f, 0.4f, 0f);
        // The box spans x from 2.5 to 3.5, so the enemy, still near the origin, starts outside it
        // and the later move makes the contact.
        zone.AddComponent(new BoxCollider { Size = new Vec3(1f, 0.8f, 1f), IsTrigger = true });
        host.RunFrames(5);
        victim.Transform.Position = new Vec3(3f, 0f, 0f);
        host.RunFrames(20);

        Assert.Equal(survives, victim.alive);
    }
}
