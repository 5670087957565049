/*
 * Loads the game scene from the shipped content into a headless host and checks two kinds of
 * feedback on it: the slap channel feeding the combo across a scene reload, and the screen effects
 * for money and blasts.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Content.Tests.Scene;

public class FeedbackSceneTests
{
    /// <summary>
    /// The caller takes ownership of the host and must dispose it, which the tests do with a
    /// discard-named using.
    /// </summary>
    private static (EngineHost, GameScene) Game()
    {
        var host = new EngineHost();
        var game = GameScene.FromContent(ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content")));
        game.Register(host);
        host.Scenes.LoadNow(0);
        host.RunFrames(3);
        return (host, game);
    }

    [Fact]
    public void The_slap_channel_reaches_the_combo_once_also_after_the_scene_was_reloaded()
    {
        var (host, game) = Game();
        using var _ = host;
        game.Assets.OnSlapped.Raise();
        Assert.Equal(1, ComboSystem.Instance.consecutiveHits);

        host.Scenes.Load(1);
        host.RunFrames(2);
        // Coming back to scene 0 builds a new combo, so its count starts again at zero and one
        // slap must bring it to 1, not 2.
        host.Scenes.Load(0);
        host.RunFrames(3);
        game.Assets.OnSlapped.Raise();
        Assert.Equal(1, ComboSystem.Instance.consecutiveHits);   // the old scene's combo no longer listens
        Assert.Equal(1, game.Assets.OnSlapped.ListenerCount);
    }

    [Fact]
    public void The_money_counter_sits_top_right_and_a_blast_pulses_the_vignette()
    {
        var (host, game) = Game();
        using var _ = host;
        // Y grows downwards here: on a 1000 by 1000 screen the icon must lie between 600 and 1000
        // across and within the top 150.
        var icon = game.Assets.Money.ItemUISetter!.iconRect!.Transform.Position;
        Assert.InRange(icon.X, 0.6f * host.Screen.Width, host.Screen.Width);
        Assert.InRange(icon.Y, 0f, 0.15f * host.Screen.Height);

        var vignette = VignetteImpulsionController.Instance.vignetteImage!;
        Assert.False(vignette.Enabled);
        game.Assets.ExplosionFxPool.objectPool!.Spawn(Vec3.Zero);
        // No frame is stepped after the spawn, so taking a blast from the pool must itself switch
        // the vignette on; the ten frames below only let it fade in.
        Assert.True(vignette.Enabled);
        host.RunFrames(10);
        Assert.True(vignette.Color.A > 0.3f);
    }
}
