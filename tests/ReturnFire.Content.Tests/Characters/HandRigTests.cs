using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;

namespace ReturnFire.Content.Tests.Characters;

public class HandRigTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The shipped hand on a player holding one bullet, with one shot point to send it to.</summary>
    private static (EngineHost Host, Kob_Player Player, Engine.Animation.Animator Hand) Holding()
    {
        var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var player = host.CreateObject("player").AddComponent(new Kob_Player());
        var hand = HandRig.Build(host, player.Transform, new Vec3(0f, 1.5f, 0.6f));
        player.handAnimator = hand;
        var bullet = host.CreateObject("bullet");
        bullet.AddComponent(new Rigidbody { UseGravity = false });
        player.bullets.Add(bullet.AddComponent(new Bullet { speed = 10f, normalScaleValue = 1f }));
        player.shotPoints.Add(new Vec3(0f, 1f, 20f));
        host.RunFrames(2);
        return (host, player, hand);
    }

    [Theory]
    [InlineData(0)]   // caught in the same frame as the release
    [InlineData(1)]   // during the blend into the push
    [InlineData(4)]   // in the push, before its sending moment
    public void A_bullet_caught_just_after_a_release_does_not_cancel_the_shot(int framesAfterRelease)
    {
        var (host, player, hand) = Holding();
        using var _ = host;
        hand.SetTrigger("Shooting");
        hand.ResetTrigger("Levitating");
        host.RunFrames(framesAfterRelease);
        hand.SetTrigger("Levitating");
        host.RunFrames(60);

        Assert.Empty(player.bullets);
        Assert.Equal(1, host.GetSystem<PlayCounters>().bulletsSent);
        // The catch is not lost either: once the push has sent the bullets the hand holds up again.
        Assert.Equal("Levitating", hand.CurrentStateName);
    }
}
