/*
 * Runs the shipped scene headless to check how game events reach their feedback, and how the money
 * counter and the win screen's buttons are placed, layered and styled. Each test takes a new host
 * and scene from Game() and disposes the host itself. Static Instance properties are read again
 * after a reload, so that the assertion sees the current scene's component.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using Text = ReturnFire.Engine.UI.Text;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Content.Tests.Scene;

public class FeedbackSceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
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

        // Going to scene 1 and back builds scene 0 a second time; a listener left over from the
        // first visit would make the listener count below 2.
        host.Scenes.Load(1);
        host.RunFrames(2);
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
        var icon = game.Assets.Money.ItemUISetter!.iconRect!.Transform.Position;
        Assert.InRange(icon.X, 0.6f * host.Screen.Width, host.Screen.Width);
        // Screen y grows downward, so the top is the range from 0: with a height of 960 the icon
        // must lie within 0 to 144.
        Assert.InRange(icon.Y, 0f, 0.15f * host.Screen.Height);

        var vignette = VignetteImpulsionController.Instance.vignetteImage!;
        Assert.False(vignette.Enabled);
        // The spawn alone must enable the vignette, before any frame is stepped; its alpha is read
        // only after ten frames.
        game.Assets.ExplosionFxPool.objectPool!.Spawn(Vec3.Zero);
        Assert.True(vignette.Enabled);
        host.RunFrames(10);
        Assert.True(vignette.Color.A > 0.3f);
    }

    [Fact]
    public void The_money_counter_is_drawn_over_the_menu_and_win_shades_and_under_the_pause_and_curtain()
    {
        var (host, game) = Game();
        using var _ = host;
        var screens = game.Screens!;
        int Order(Component c) => c.GameObject.GetComponentInParent<Canvas>()!.SortOrder;
        int counter = Order(game.Assets.Money.ItemUISetter!);
        Assert.True(counter > Order(screens.Menu), "the menu's top shade greys the counter");
        Assert.True(counter > Order(screens.Ending), "the win screen's dim greys the counter");
        Assert.True(counter < Order(screens.PausePanel), "the pause panel must cover the counter");
        Assert.True(counter < Order(screens.Curtain), "the curtain must cover the counter");
    }

    [Fact]
    public void The_win_screen_s_offer_is_lettered_as_its_other_buttons_beside_a_coin_of_the_counter_s_gold()
    {
        var (host, game) = Game();
        using var _ = host;
        var screens = game.Screens!;
        // Single throws unless exactly one child has the name and type; inactive children are
        // searched because the win screen is not opened here.
        T Part<T>(Component button, string name) where T : Component =>
            button.GameObject.GetComponentsInChildren<T>(Inactive.Include).Single(p => p.GameObject.Name == name);
        var offer = Part<Text>(screens.TripleMoneyButton, "Label");
        var next = Part<Text>(screens.NextButton, "Label");
        Assert.Equal(offer.Value.ToUpperInvariant(), offer.Value);
        Assert.Equal(next.Heavy, offer.Heavy);
        // The outline is compared as a share of the font size, so a caption at 0.9 of the size
        // needs 0.9 of the outline width.
        Assert.Equal(next.OutlineWidth / next.FontSize, offer.OutlineWidth / offer.FontSize, 3);
        Assert.InRange(offer.FontSize / next.FontSize, 0.85f, 1f);
        var coin = Part<Image>(screens.TripleMoneyButton, "Icon");
        Assert.Equal(game.Assets.Money.ItemUISetter!.iconRect!.GetComponent<Image>()!.Color, coin.Color);
        Assert.True(offer.RectTransform.GetScreenRect().XMax <= coin.RectTransform.GetScreenRect().X, "the caption runs under the coin");
    }
}
