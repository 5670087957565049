/*
 * Builds the smallest level a player can run in: an engine host, a game state machine, a spline
 * path and a spawned player. The constructor leaves everything one frame old with the level not
 * yet started, so a test can still add blockers or jump fields and then call StartLevel itself.
 * The host owns every object made here, and disposing the fixture disposes the host.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;
using StatesBankType = ReturnFire.Game.Core.StatesBank;

namespace ReturnFire.Game.Tests.Players;

/// <summary>
/// A straight 30 m path along +Z with one end module, a flow that can go to Win, and the player
/// at the start of it, initialised as the level set-up does.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const float PathLength = 30f;

    public readonly EngineHost Host;
    public readonly List<string> Log = new();
    public readonly Kob_Level Level;
    public readonly Kob_Player Player;
    public readonly SplineFollower Follower;
    public readonly Engine.Wiring.GameStateMachine Machine;
    /// <summary>
    /// The state machine starts in this bank's own inGameState, and the transition manager gets the
    /// same bank, so both work with the same state objects.
    /// </summary>
    public readonly StatesBankType States = new()
    {
        menuState = new Engine.Wiring.GameStateAsset("Menu"),
        inGameState = new Engine.Wiring.GameStateAsset("InGame"),
        winState = new Engine.Wiring.GameStateAsset("Win"),
        failState = new Engine.Wiring.GameStateAsset("Fail"),
    };

    /// <param name="withCapsule">Gives the character its trigger capsule, which meets jump starts.</param>
    public PlayerFixture(float speed = 3f, bool withCapsule = false)
    {
        // Engine messages are collected in Log, where a test can look them up.
        Host = new EngineHost(new EngineOptions { Log = Log.Add });
        Host.Time.FixedDeltaTime = 0.02f;
        var flow = Host.CreateObject("flow");
        Machine = flow.AddComponent(new Engine.Wiring.GameStateMachine { startingState = States.inGameState });
        flow.AddComponent(new StateTransitionManager { stateMachineManager = Machine, statesBank = States });

        var levelObject = Host.CreateObject("level");
        var spline = levelObject.AddComponent(new Spline());
        // The points are evenly spaced on a straight line, so a fraction of the path is also a
        // fraction of its length: 0.5 lies at z = 15.
        spline.SetPoints(new[]
        {
            new SplinePoint(new Vec3(0, 0, 0)), new SplinePoint(new Vec3(0, 0, 10)),
            new SplinePoint(new Vec3(0, 0, 20)), new SplinePoint(new Vec3(0, 0, PathLength)),
        });
        spline.Rebuild();
        Level = levelObject.AddComponent(new Kob_Level { spline = spline, playerSpeed = speed });
        var module = Host.CreateObject("End", levelObject.Transform).AddComponent(new Kob_EndLevelModule());
        Level.modules = new Kob_LevelModule[] { module };
        // Runs parallel to modules: entry 0 is the spline point where module 0 starts, here the
        // first point of the path.
        Level.modulesStartPointID.Add(0);

        var playerObject = Host.CreateObject("player");
        Follower = playerObject.AddComponent(new SplineFollower());
        var camPoint = Host.CreateObject("camPoint", playerObject.Transform);
        camPoint.Transform.LocalPosition = new Vec3(0, 1.7f, 0);
        Engine.Physics.Collider? capsule = null;
        if (withCapsule)
        {
            var capsuleObject = Host.CreateObject("capsule", playerObject.Transform);
            // A kinematic body without gravity leaves the capsule to be carried by the player
            // object it hangs under, not moved by the physics.
            capsuleObject.AddComponent(new Engine.Physics.Rigidbody { IsKinematic = true, UseGravity = false });
            capsule = capsuleObject.AddComponent(new Engine.Physics.CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vec3(0, 0.9f, 0), IsTrigger = true });
        }
        Player = playerObject.AddComponent(new Kob_Player
        {
            capsule = capsule,
            splineFollower = Follower,
            camPoint = camPoint.Transform,
            fovRange = new Vec2(60, 80),
            bulletCountRangeToFOV = new Vec2(0, 5),
        });
        // The level and the path are handed over before Spawn, which sets the player up on them,
        // and the first frame runs only after that.
        Player.currentLevel = Level;
        Follower.Spline = spline;
        Player.Spawn();
        Host.Step(Frame);
    }

    /// <summary>A group of <paramref name="count"/> plain victims beside the path at <paramref name="z"/>.</summary>
    public Kob_LevelBlocker AddBlocker(float percent, int count = 1)
    {
        // The position comes from percent, a fraction from 0 to 1: 0.5 puts the group at z = 15, 3
        // m to the side of the path. Its victims stand 1 m apart, 2 m further on.
        var go = Host.CreateObject($"group {Level._levelBlockers.Count}", Level.Transform);
        go.Transform.Position = new Vec3(3, 0, percent * PathLength);
        for (int i = 0; i < count; i++)
        {
            var v = Host.CreateObject($"victim {i}", go.Transform);
            v.Transform.LocalPosition = new Vec3(i, 0, 2);
            v.AddComponent(new Kob_Victim());
        }
        var blocker = go.AddComponent(new Kob_LevelBlocker { level = Level });
        // Taken before the blocker is added, so the ID equals its index in the list. Swapping
        // these two lines would shift every ID by one.
        blocker.ID = Level._levelBlockers.Count;
        Level._levelBlockers.Add(blocker);
        Level.AddBlockerPoint(percent);
        return blocker;
    }

    public void Dispose() => Host.Dispose();
}
