/*
 * Scripts a click whose press and release fall in the same frame and checks that the game's menu
 * still starts the level from it.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Tests.Scene;

public class QuickClickTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_starts_the_level()
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var game = GameScene.FromContent(ContentLibrary.Load());
        game.Register(host);
        var input = new ScriptedInput();
        host.InputSource = input;
        host.Scenes.LoadNow(0);
        // The first 60 steps use up the wait, so the click arrives on the 61st; no level may have
        // started before that.
        input.WaitFrames(60).Click(new Vec2(host.Screen.Width / 2f, host.Screen.Height / 2f));
        for (int i = 0; i < 60; i++)
            host.Step(1f / 60f);
        Assert.Equal(0, host.GetSystem<PlayCounters>().levelsStarted);

        host.Step(1f / 60f);
        // Both edges are set while the pointer is not held, so code that polls only the held state
        // would miss this click.
        Assert.True(host.Input.PointerDown && host.Input.PointerUp && !host.Input.PointerHeld);
        for (int i = 0; i < 5; i++)
            host.Step(1f / 60f);
        Assert.Equal(1, host.GetSystem<PlayCounters>().levelsStarted);
    }
}
