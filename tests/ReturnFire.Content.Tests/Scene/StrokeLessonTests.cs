/*
 * Plays the shipped game's first level headless and sends strokes through a scripted pointer,
 * checking what a hit and a miss do to the stroke lesson. The NewPlayer constructor does the
 * shared start-up: it loads the scene on an empty store, waits for the menu and taps play, so a
 * test begins with the level running. Each test then waits for the guide, takes its dots as the
 * path of a stroke, and steps the host with RunUntil until the result can be read from the enemy's
 * life, the money and the stored done flag.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The first level on a new device, played headless through the pointer as a newcomer would.</summary>
public class StrokeLessonTests
{
    private const float Frame = 1f / 60f;

    private sealed class NewPlayer : IDisposable
    {
        public readonly EngineHost Host;
        public readonly ScriptedInput Finger = new();
        public readonly GameScene Scene;

        public NewPlayer(int windowWidth, int windowHeight)
        {
            Host = new EngineHost(new EngineOptions { Seed = 1, Log = static _ => { }, ScreenWidth = windowWidth, ScreenHeight = windowHeight });
            // An empty store makes this a new device: no done flag is in it, so LessonDone starts
            // out false. It goes in before the scene is registered and loaded.
            Host.UseStorage(KeyValueStore.InMemory());
            Scene = GameScene.FromContent(ContentLibrary.Load());
            Scene.Register(Host);
            Host.InputSource = Finger;
            Host.Scenes.LoadNow(0);
            var screens = Scene.Screens!;
            // The state's name alone is not enough: the curtain must be off and the menu fully
            // opaque before the tap is sent.
            Assert.True(RunUntil(() => Scene.Flow!.CurrentState?.Name == "Menu" && !screens.Curtain.IsCovering
                && screens.Menu.opened && screens.Menu.canvasGroup!.Alpha >= 1f, 10f), "the menu never opened");
            var play = screens.PlayButton.Transform.Position;
            Finger.Tap(new Vec2(play.X, play.Y));
            Assert.True(RunUntil(() => Scene.Player!.playing, 5f), "the level never started");
        }

        public StrokeGuide Guide => Scene.Screens!.StrokeGuide;

        public string Caption => Scene.Screens!.Tutorial.gesturesText!.Value;

        /// <summary>
        /// A key that was never written reads as 0, which counts as not done.
        /// </summary>
        public bool LessonDone => Host.Storage.GetInt(FirstLevelTutorial.StrokeDoneKey, 0) != 0;

        public long Money => Host.GetSystem<PlayCounters>().moneyEarned;

        public Kob_Victim LessonEnemy()
        {
            // Fails when the current blocker holds no enemy or several, so the tests never watch
            // the wrong one's life.
            var enemies = Scene.Player!._currentBlocker!.Enemies;
            return Assert.Single(enemies);
        }

        public List<Vec2> GuidePoints()
        {
            var points = new List<Vec2>();
            Guide.GetDrawnPoints(points);
            return points;
        }

        public void Stroke(List<Vec2> points)
        {
            Finger.Stroke(points.ToArray(), 12);
            // Returns only once the pointer has played the whole stroke, so callers can look for
            // its effects straight away.
            Assert.True(RunUntil(() => Finger.IsIdle, 2f));
        }

        public bool RunUntil(Func<bool> done, float seconds) => Host.RunUntil(done, seconds);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]     // a landscape window: the game's view is letterboxed inside it
    [InlineData(720, 1600)]     // a tall phone: bars above and below
    public void A_stroke_along_the_guides_dots_hits_the_lessons_enemy_and_ends_the_lesson(int width, int height)
    {
        using var p = new NewPlayer(width, height);
        Assert.True(p.RunUntil(() => p.Guide.IsShowing, 20f), "the stroke lesson never showed");
        Assert.Equal(FirstLevelTutorial.StrokeCaption, p.Caption);
        var enemy = p.LessonEnemy();
        int lifeBefore = enemy.currentLife;

        var dots = p.GuidePoints();
        // The dots are replayed as pointer positions, so one outside the window could not be
        // touched, letterboxed or not.
        foreach (var dot in dots)
        {
            Assert.InRange(dot.X, 0f, p.Host.Screen.Width);
            Assert.InRange(dot.Y, 0f, p.Host.Screen.Height);
        }
        p.Stroke(dots);

        Assert.True(p.RunUntil(() => enemy.currentLife < lifeBefore, 3f), "the stroke along the guide missed the enemy");
        Assert.True(p.Money > 0);
        Assert.True(p.LessonDone);
        // The condition is never true, so this simply runs one more second, in which the caption
        // has to fade out fully.
        p.RunUntil(() => false, 1f);
        Assert.Equal(0f, p.Scene.Screens!.Tutorial.gesturesCanvasGroup!.Alpha);
    }

    [Fact]
    public void A_stroke_that_misses_leaves_the_lesson_open_and_the_guide_comes_back_at_the_next_catch()
    {
        using var p = new NewPlayer(540, 960);
        Assert.True(p.RunUntil(() => p.Guide.IsShowing, 20f), "the stroke lesson never showed");
        var enemy = p.LessonEnemy();
        int lifeBefore = enemy.currentLife;

        // The same line, drawn on the street well below the enemy's feet.
        var below = p.GuidePoints().Select(d => new Vec2(d.X, MathF.Min(d.Y + 0.2f * p.Host.Screen.Height, p.Host.Screen.Height - 2f))).ToList();
        // With a window 960 high, each dot moves down by 192 and stops at 958 at the lowest, so
        // the stroke stays inside the window.
        p.Stroke(below);
        // Lets the shots already fired finish before anything is judged; otherwise a late hit
        // could go unseen. The result is not asserted, as the checks below decide.
        p.RunUntil(() => p.Scene.Player!.bullets.Count == 0 && !p.Scene.Player.shooting, 2f);
        p.RunUntil(() => false, 1f);
        Assert.Equal(lifeBefore, enemy.currentLife);
        Assert.Equal(0, p.Money);
        Assert.False(p.LessonDone);

        Assert.True(p.RunUntil(() => p.Guide.IsShowing, 10f), "the guide did not come back after a miss");
        Assert.Equal(FirstLevelTutorial.MissedCaption, p.Caption);
    }
}
