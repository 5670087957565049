using ReturnFire.Editor;

namespace ReturnFire.Desktop.Tests;

/// <summary>P's game, headless: the edited level as the game plays it, from its start.</summary>
public sealed class EditorPlayTests
{
    [Fact]
    public void The_played_level_goes_straight_into_play_and_the_walker_sets_off_without_a_tap()
    {
        using var content = TempFolder.CopyOfContent();
        var document = LevelDocument.Open(content.File("levels/level01.json"), content.Path);
        using var play = new TempFolder();

        using var host = EditorPlay.CreateHost(document, Path.Combine(play.Path, "content"), out var game);
        var inGame = game.Assets.States.inGameState;
        int frames = 0;
        for (; frames < 600 && !ReferenceEquals(game.Flow!.CurrentState, inGame); frames++)
            host.Step(1f / 60f);
        Assert.Same(inGame, game.Flow!.CurrentState);
        double startedAt = game.Player!.SplinePercent;

        for (int i = 0; i < 180; i++)
            host.Step(1f / 60f);

        // No pointer was ever pressed: the walk is under way on the game's own rules.
        Assert.True(game.Player.SplinePercent > startedAt, $"the walker stands at {game.Player.SplinePercent} after three seconds of play");
    }
}
