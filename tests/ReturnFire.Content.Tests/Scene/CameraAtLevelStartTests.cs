using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>
/// Where the view stands when the curtain opens on a level: the shipped scene driven through its
/// own buttons, headless, without the bot (each level is won by carrying the character to the end
/// of its path, which leaves the cameras where a won level leaves them: far from the next start).
/// </summary>
public class CameraAtLevelStartTests
{
    private const float Frame = 1f / 60f;
    private const float PositionTolerance = 0.002f;
    private const float AngleToleranceDegrees = 0.05f;

    /// <summary>How far the walking head bob tilts the head (and the view on it) either way.</summary>
    private const float HeadBobDegrees = 0.8f;

    /// <summary>Everything of a level that may stand in the view: its ground, walls and props.</summary>
    private static readonly LayerMask LevelSolids = LayerMask.Of(GameLayers.Ground, GameLayers.Walls, GameLayers.Props);

    private sealed class Game : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 1, Log = static _ => { } });
        public readonly GameScene Scene;

        public Game()
        {
            // No interstitial between a win and the next level: the curtain follows NEXT at once.
            Host.GetSystem<MediationSystem>().Fill = AdFill.Off;
            Scene = GameScene.FromContent(ContentLibrary.Load());
            Scene.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = new ScriptedInput();
        }

        public GameScreens Screens => Scene.Screens!;
        public Kob_Player Player => Scene.Player!;
        public string? State => Scene.Flow!.CurrentState?.Name;
        public LevelsBank Bank => Scene.Assets.LevelsBank;

        public void RunUntil(Func<bool> done, float seconds, string what)
        {
            for (int i = 0; i < seconds / Frame && !done(); i++)
                Host.Step(Frame);
            Assert.True(done(), $"never {what}");
        }

        public void IntoPlay()
        {
            RunUntil(() => State == "Menu" && !Screens.Curtain.IsCovering, 10f, "in the menu, uncovered");
            Scene.Flow!.StartTransition(Scene.Assets.States.inGameState!);
            // Long enough for the view to have turned toward the first group.
            Host.RunFrames(180, Frame);
            Assert.Equal("InGame", State);
        }

        public void Win()
        {
            Player.splineFollower!.Percent = 1.0;
            RunUntil(() => State == "Win", 1f, "won");
            RunUntil(() => Screens.Ending.opened, 5f, "on the win screen");
        }

        /// <summary>Steps through the curtain that <paramref name="press"/> starts, and returns the
        /// view on the first frame in which its two halves have parted.</summary>
        public CameraState FirstUncoveredFrame(Action press)
        {
            var curtain = Screens.Curtain;
            var left = curtain.transitionScreen!.Transform.Find("Left")!.GameObject.GetComponent<RectTransform>()!;
            var right = curtain.transitionScreen.Transform.Find("Right")!.GameObject.GetComponent<RectTransform>()!;
            press();
            Assert.True(curtain.IsCovering, "the press did not start the curtain");
            bool Parted() => right.AnchoredPosition.X - left.AnchoredPosition.X > (left.SizeDelta.X + right.SizeDelta.X) * 0.5f;
            RunUntil(() => !Parted(), 1f, "closed");
            RunUntil(Parted, 10f, "opened again");
            Assert.True(curtain.IsCovering, "the curtain was gone before it was seen to open");
            return Host.FindWithTag(Camera.MainCameraTag)!.GetComponent<CameraBrain>()!.OutputState;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Every_level_change_and_restart_opens_on_the_view_at_rest_at_the_start_with_nothing_in_between()
    {
        using var g = new Game();
        var faults = new List<string>();
        int levels = g.Bank.GetTotalLevelsCountNoLooped();

        // Every level of the catalogue to the next, and the last one round to the first looping one.
        for (int n = 0; n < levels; n++)
        {
            g.IntoPlay();
            g.Win();
            var view = g.FirstUncoveredFrame(g.Screens.onNextPressed.Raise);
            Check(g, view, $"level {n + 1} -> {n + 2}", faults);
        }

        // RETRY after a fail, then RESTART LEVEL from the pause panel.
        g.IntoPlay();
        g.Scene.Flow!.StartTransition(g.Scene.Assets.States.failState!);
        g.RunUntil(() => g.Screens.Ending.opened, 5f, "on the fail screen");
        Check(g, g.FirstUncoveredFrame(g.Screens.RetryButton.onClickEvent.Raise), "retry", faults);

        g.RunUntil(() => !g.Screens.Curtain.IsCovering, 5f, "playing again");
        g.Host.RunFrames(180, Frame);
        g.Screens.Pause.Pause();
        Check(g, g.FirstUncoveredFrame(g.Screens.RestartHold.onConfirmed.Raise), "restart", faults);

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>The view must be the live rig camera's resting pose at the character's start: its
    /// offset from the camera anchor, turned with the character as it stands on the first stretch
    /// of the path, and the ray from the head to the view must cross nothing of the level.</summary>
    private static void Check(Game g, in CameraState view, string change, List<string> faults)
    {
        var player = g.Player;
        var level = g.Scene.Loader!.CurrentLevel!;
        var path = level.spline!;
        var start = path.GetPointPosition(0);
        var startFacing = MathX.LookRotation(Vec3.Normalize(path.GetPointPosition(1) - start), Vec3.UnitY);
        // A restart goes straight into play: the few frames the curtain takes to part are walked,
        // with the head bobbing.
        bool walking = g.State == "InGame";
        float walked = Vec3.Distance(player.Transform.Position, start);
        float mayHaveWalked = walking ? level.playerSpeed * 0.5f : 0.001f;
        if (walked > mayHaveWalked)
            faults.Add($"{change}: the character stands {walked:0.00} from the start of the path");

        var live = (VirtualCamera)VirtualCamSetter.Instance.stateDrivenCamera!.LiveChild!;
        var anchor = player.camPoint!.Position;
        var rest = anchor + Vec3.Transform(live.Body.followOffset, startFacing);
        float off = Vec3.Distance(view.Position, rest);
        float turned = Angle(view.Rotation, startFacing);
        if (off > PositionTolerance || turned > (walking ? HeadBobDegrees : 0f) + AngleToleranceDegrees)
            faults.Add($"{change}: {live.Name} stands {off:0.000} from its resting place and is turned {turned:0.0} degrees from the start");

        var head = player.head!.Position;
        var toView = view.Position - head;
        if (g.Host.Physics.Raycast(head, Vec3.Normalize(toView), toView.Length(), LevelSolids, QueryTriggers.Ignore, out var hit))
            faults.Add($"{change}: {hit.Collider.GameObject.Name} stands between the view and the head");
    }

    private static float Angle(Quat a, Quat b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))))) * 180f / MathF.PI;
}
