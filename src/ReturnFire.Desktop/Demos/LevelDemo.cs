using ReturnFire.Game.Core;
using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// A shipped level (the first, or <c>--level N</c>) under the sun, seen from a walker's eyes at
/// 1.7 m: the view walks the path at the level's speed, pauses at every group, and at the end
/// plays the finish confetti and starts again. Enemies show as plain standees where the game's
/// characters will stand.
/// </summary>
public sealed class LevelDemo : IDemo
{
    public string Name => "level";

    public const float EyeHeight = 1.7f;

    public void Build(Scene scene)
    {
        var host = scene.Host;
        ContentLibrary library;
        try
        {
            library = ContentLibrary.Load(RunOptions()?.Content);
        }
        catch (ContentError e)
        {
            host.LogLine($"The level demo has no level to show: {e.Message}");
            Camera(scene);
            return;
        }
        var entries = new List<(string File, string Name)>();
        foreach (var chapter in library.Catalogue.Chapters)
        {
            foreach (var l in chapter.Levels)
                entries.Add((l.File, library.Level(l.File).Name));
        }
        int number = RequestedLevel();
        if (number > entries.Count)
        {
            host.LogLine($"There are {entries.Count} levels; showing the last.");
            number = entries.Count;
        }
        var file = library.Level(entries[number - 1].File);

        var render = host.GetSystem<RenderSystem>();
        render.Settings.shadowDistance = 45f;
        render.Settings.fogStart = 35f;
        render.Settings.fogEnd = 120f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(62f, -30f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.8f, intensity = 0.68f });

        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file, new EnemyStandees()));
        var blockers = level.GetComponentsInChildren<Kob_LevelBlocker>();
        var stops = new double[blockers.Length];
        for (int i = 0; i < stops.Length; i++)
            stops[i] = blockers[i].GetComponent<SplineProjector>()!.Percent;
        Array.Sort(stops);

        var eye = Camera(scene);
        eye.GameObject.AddComponent(new EyeWalker { level = level, speed = file.PlayerSpeed, stops = stops });
        // A body tagged as the player, so doors open as the view walks into them.
        var body = host.CreateObject("Walker Body", eye);
        body.Tag = Kob_LevelDoor.PlayerTag;
        body.Layer = GameLayers.Player;
        body.Transform.LocalPosition = new Vec3(0f, -EyeHeight * 0.5f, 0f);
        body.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        body.AddComponent(new SphereCollider { Radius = 0.5f });
    }

    /// <summary>The <c>--level</c> option of this run (1 when absent or unreadable).</summary>
    private static int RequestedLevel() => RunOptions()?.Level ?? 1;

    /// <summary>This run's options (<c>--level</c>, <c>--content</c>); null when they do not parse.</summary>
    private static RunOptions? RunOptions()
    {
        var args = Environment.GetCommandLineArgs();
        // The first argument is the program itself, so parsing starts at the second.
        return CommandLine.TryParse(args[1..], out var options, out _) ? options : null;
    }

    private static Transform Camera(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        // The qualified name is needed because plain Camera here means this class's own method.
        cam.Tag = Engine.Rendering.Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0f, EyeHeight, -2f);
        cam.AddComponent(new Camera { fieldOfView = 62f, farClipPlane = 160f });
        return cam.Transform;
    }

    /// <summary>Walks the eye along the path, looking a few metres ahead, with a pause at each group.</summary>
    private sealed class EyeWalker : Behaviour
    {
        private const float LookAhead = 6f;
        private const float PauseSeconds = 1.5f;
        private const float EndSeconds = 3.5f;

        public Kob_Level? level;
        public float speed = 3f;
        public double[] stops = [];

        /// <summary>
        /// Fraction of the path walked, from 0 to 1, in the same unit as the stops.
        /// </summary>
        private double percent;
        private int nextStop;
        /// <summary>
        /// Seconds left of the current pause; the eye walks only once this is down to zero.
        /// </summary>
        private float waiting;
        /// <summary>
        /// Tells the wait at the path's end, which restarts the walk, from a pause at a group.
        /// </summary>
        private bool finished;

        protected override void OnStart() => Place(snap: true);

        protected override void OnUpdate()
        {
            var path = level!.spline!;
            float length = path.Length;
            // A path without length would make the step below divide by zero.
            if (length <= 0f)
                return;
            if (waiting > 0f)
            {
                waiting -= Time.DeltaTime;
                if (waiting <= 0f && finished)
                {
                    finished = false;
                    percent = 0.0;
                    nextStop = 0;
                    Place(snap: true);
                }
                return;
            }
            // Metres become a fraction of the path: at 3 m/s, a 0.02 s frame on a 60 m path adds
            // 0.001.
            percent = Math.Min(1.0, percent + speed * Time.DeltaTime / length);
            if (nextStop < stops.Length && percent >= stops[nextStop])
            {
                // Pulls any overshoot back to the stop itself. Moving the index on keeps the same
                // stop from matching again after the pause.
                percent = stops[nextStop++];
                waiting = PauseSeconds;
            }
            else if (percent >= 1.0)
            {
                // Reached once per walk, because the wait that follows ends by resetting the
                // fraction to 0. A stop at exactly 1 is paused at first.
                level.Victory();
                finished = true;
                waiting = EndSeconds;
            }
            Place(snap: false);
        }

        private void Place(bool snap)
        {
            var path = level!.spline!;
            if (path.PointCount < 2)
                return;
            var at = path.Evaluate(percent).Position;
            // Near the end the look runs on past the path's last point, along its last direction.
            float remaining = (float)(1.0 - percent) * path.Length;
            // With 2 m left, the target lies 4 m past the end, so it stays ahead of the eye
            // instead of closing in on it.
            var ahead = remaining >= LookAhead
                ? path.Evaluate(path.Travel(percent, LookAhead)).Position
                : path.Evaluate(1.0).Position + path.Evaluate(1.0).Direction * (LookAhead - remaining);
            var eye = at + Vec3.UnitY * EyeHeight;
            var target = ahead + Vec3.UnitY * (EyeHeight - 0.3f);
            var look = MathX.LookRotation(MathX.SafeNormalize(target - eye, Transform.Forward));
            Transform.Position = eye;
            // Turns a tenth of the remaining way in a 1/60 s frame, which smooths bends. Snapping
            // at the start and restart avoids a slow swing from the old direction.
            Transform.Rotation = snap ? look : MathX.Slerp(Transform.Rotation, look, Time.DeltaTime * 6f);
        }
    }
}
