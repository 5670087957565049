/*
 * Measures what the engine's puppet layers cost per physics step by running the same crowd twice.
 * The engine side runs first: its bodies and joints are copied into a Layout before any step, and
 * the animated target poses are recorded after every step. RunRaw then rebuilds the crowd in a
 * bare Jitter2 world from that layout and replays the poses, one per step, so it cannot run before
 * the engine side has finished. Body indices tie everything together: layout bodies, raw bodies,
 * recorded poses, joints and ignored pairs all use the same numbering.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;

namespace ReturnFire.Bench;

/// <summary>
/// 30 pinned puppet characters walking on the spot in a 6 × 5 grid, at 50 fixed steps a second: a host
/// frame of exactly one fixed step (animation of 30 animators, pins and muscles of 420 bodies, the physics
/// step, the visible models following). The baseline is raw Jitter2 with the same bodies, shapes,
/// masses, joints and ignored pairs, its bodies pulled each step toward the poses the animation gave the
/// engine's bodies at that step (recorded), so it simulates the same motion and contacts without our
/// layers.
/// </summary>
public sealed class PuppetsBenchmark : IBenchmark
{
    private const int Characters = 30;
    private const float Dt = 0.02f;
    private const int Warmup = 150;
    /// <summary>
    /// Odd, so that the median is the middle batch itself.
    /// </summary>
    private const int Batches = 5;
    private const int PerBatch = 100;
    /// <summary>
    /// 150 + 5 × 100 = 650 steps. Both sides run exactly this many, since the raw side reads one
    /// recorded pose set per step.
    /// </summary>
    private const int Steps = Warmup + Batches * PerBatch;

    public string Name => "puppets";

    public void Run(Figures figures)
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        host.Time.FixedDeltaTime = Dt;
        var ground = host.CreateObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(60f, 1f, 60f) });
        var characters = new PuppetCharacter[Characters];
        for (int i = 0; i < Characters; i++)
        {
            // Centres the grid on the origin: walker 0 stands at (-4, 0, -3.2) and walker 29 at
            // (4, 0, 3.2), with 1.6 between neighbours.
            var position = new Vec3((i % 6 - 2.5f) * 1.6f, 0f, (i / 6 - 2f) * 1.6f);
            characters[i] = PuppetCharacter.Create(host, $"Walker {i}", position, Quat.Identity);
            characters[i].Animator.SetFloat(HumanoidAnimations.Velocity, 1f);
        }
        // Read before the first step, while the bodies still stand as they were built: the raw
        // side starts from these positions and sets its joints up in them.
        var layout = Layout.Of(host.Physics, characters);

        var targets = new Pose[Steps][];
        var stepMs = new double[Batches];
        long allocated = 0;
        var clock = new Stopwatch();
        for (int s = 0; s < Steps; s++)
        {
            // Meaningful only once measured is true: step 150 gives batch 0 and step 649 gives
            // batch 4.
            int batch = (s - Warmup) / PerBatch;
            bool measured = s >= Warmup;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (measured && (s - Warmup) % PerBatch == 0)
                clock.Restart();
            host.Step(Dt);
            if (measured)
            {
                // Counted around the host step alone, so the pose arrays recorded below stay out
                // of the figure.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if ((s - Warmup) % PerBatch == PerBatch - 1)
                    stepMs[batch] = clock.Elapsed.TotalMilliseconds / PerBatch;
            }
            // Recorded during the warm-up too, because the raw side replays the motion from step
            // 0.
            targets[s] = layout.RecordTargets();
        }
        float worst = 0f;
        foreach (var c in characters)
        {
            worst = MathF.Max(worst, c.Puppet.MaxPositionError());
            // A character that fell or stopped walking would make a different load from the one
            // named, so the run fails instead of printing figures for it.
            if (c.Animator.CurrentStateName != HumanoidAnimations.WalkState || c.Balance.State != BalanceState.Normal)
                throw new InvalidOperationException($"{c.Root.Name} is not walking pinned.");
        }

        var (rawMs, rawAlloc) = RunRaw(layout, targets);
        // Comes after the recording and the checks, because it moves the animators on without
        // stepping the host.
        double animationUs = TimeAnimation(characters);

        double engine = Median(stepMs);
        figures.Print("step_ms", engine);
        figures.Print("raw_step_ms", rawMs);
        figures.Print("ratio", engine / rawMs);
        figures.Print("alloc_bytes_per_step", (double)allocated / (Batches * PerBatch));
        figures.Print("raw_alloc_bytes_per_step", rawAlloc);
        figures.Print("animation_us_per_character", animationUs);
        figures.Print("max_pose_error_m", worst);
        figures.Print("bodies", layout.Bodies.Count);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its batch order. Five values give index 2, and an
    /// even count would give the upper of the two middle ones.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>Microseconds for one animator update of one character (the walk), measured on its own.</summary>
    private static double TimeAnimation(PuppetCharacter[] characters)
    {
        // 400 rounds of 30 characters average over 12,000 updates, after 50 rounds that are not
        // counted.
        const int rounds = 400;
        for (int r = 0; r < 50; r++)
        {
            foreach (var c in characters)
                c.Animator.Update(Dt);
        }
        var clock = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var c in characters)
                c.Animator.Update(Dt);
        }
        return clock.Elapsed.TotalMilliseconds * 1000.0 / (rounds * characters.Length);
    }

    /// <summary>
    /// Builds the bare world in the order bodies, ground, shapes, joints, filter, then steps it
    /// with the same warm-up and batches as the engine side.
    /// </summary>
    private static (double msPerStep, double allocPerStep) RunRaw(Layout layout, Pose[][] targets)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        var bodies = new RigidBody[layout.Bodies.Count];
        var shapes = new Dictionary<RigidBodyShape, int>();
        for (int i = 0; i < bodies.Length; i++)
        {
            var d = layout.Bodies[i];
            var body = bodies[i] = world.CreateRigidBody();
            // A Jitter2 body sits at its centre of mass, while the layout holds the object's
            // origin, so the collider's centre is rotated and added. An unrotated body at height 1
            // with its centre 0.2 up goes to 1.2.
            body.Position = J(d.Position + Vec3.Transform(d.Center, d.Rotation));
            body.Orientation = new JQuaternion(d.Rotation.X, d.Rotation.Y, d.Rotation.Z, d.Rotation.W);
            body.Friction = d.Friction;
        }
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.AddShape(new BoxShape(60f, 1f, 60f), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < bodies.Length; i++)
        {
            var d = layout.Bodies[i];
            // The collider's capsule height includes both caps, whereas Jitter2 takes only the
            // cylinder between them: radius 0.1 and height 0.5 give a length of 0.3. A height
            // below two radii gives length 0.
            RigidBodyShape shape = d.Kind switch
            {
                BoneShapeKind.Capsule => new CapsuleShape(d.Radius, MathF.Max(0f, d.Height - 2f * d.Radius)),
                BoneShapeKind.Sphere => new SphereShape(d.Radius),
                _ => new BoxShape(J(d.Size)),
            };
            bodies[i].AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Must follow AddShape, since the inertia is worked out from the attached shape and
            // scaled to this mass.
            bodies[i].SetMassInertia(d.Mass);
            bodies[i].Damping = (d.LinearDamping, d.AngularDamping);
            // Lets the broad-phase filter get from a shape back to its body index.
            shapes[shape] = i;
        }
        foreach (var j in layout.Joints)
        {
            var a = bodies[j.A];
            var b = bodies[j.B];
            // The anchor and the axes below are world-space values, so they fit only while the
            // bodies are still in their built pose, before any step.
            world.CreateConstraint<BallSocket>(a, b).Initialize(J(j.Anchor));
            if (j.Hinge)
            {
                // A hinge is the ball socket plus an angle limit about one axis. It needs neither
                // the cone nor the twist limit that follow for the other joints.
                world.CreateConstraint<HingeAngle>(a, b).Initialize(J(j.Axis), AngularLimit.FromDegree(j.Min, j.Max));
                continue;
            }
            world.CreateConstraint<ConeLimit>(a, b).Initialize(J(j.Axis), AngularLimit.FromDegree(0f, j.Swing));
            world.CreateConstraint<TwistAngle>(a, b).Initialize(J(j.Axis), J(j.Axis), AngularLimit.FromDegree(j.Min, j.Max));
        }
        // In place before the first step, so that overlapping neighbours in a puppet do not push
        // each other apart.
        world.BroadPhaseFilter = new IgnoredPairs(shapes, layout.Ignored);

        var clock = new Stopwatch();
        long allocated = 0;
        var stepMs = new double[Batches];
        // Makes up for the speed gravity takes off within one step: 9.81 × 0.02 = 0.1962 upward.
        var gravityStep = new JVector(0f, 9.81f * Dt, 0f);
        for (int s = 0; s < Steps; s++)
        {
            int batch = (s - Warmup) / PerBatch;
            bool measured = s >= Warmup;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (measured && (s - Warmup) % PerBatch == 0)
                clock.Restart();
            // The same pins the engine's puppets use, toward the recorded animated poses.
            var pose = targets[Math.Max(0, s - 1)];
            // At step 0 both pose sets are the same one, so the target's own speed counts as zero
            // there.
            var next = targets[s];
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                var d = layout.Bodies[i];
                // Targets are moved to the centre of mass in the same way as the starting
                // positions, because that is the point body.Position reports.
                var com = J(next[i].Position + Vec3.Transform(d.Center, next[i].Rotation));
                var was = J(pose[i].Position + Vec3.Transform(d.Center, pose[i].Rotation));
                // The target's own speed plus a pull on the remaining gap: a target that moved
                // 0.01 in the step gives 0.5, and a body 0.05 behind adds 0.6, so 1.1 is wanted.
                var wanted = (com - was) * (1f / Dt) + (com - body.Position) * 12f;
                // Closes 80% of the speed difference: from 0.6 toward 1.1 gives 1.0, before the
                // gravity term. Rotation is not steered here, only joints and contacts turn the
                // bodies.
                body.Velocity += (wanted - body.Velocity) * 0.8f + gravityStep;
            }
            // False keeps the solver on the calling thread, the only one the allocation counter
            // sees.
            world.Step(Dt, false);
            if (measured)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if ((s - Warmup) % PerBatch == PerBatch - 1)
                    stepMs[batch] = clock.Elapsed.TotalMilliseconds / PerBatch;
            }
        }
        return (Median(stepMs), (double)allocated / (Batches * PerBatch));
    }

    private static JVector J(Vec3 v) => new(v.X, v.Y, v.Z);

    private readonly struct Pose
    {
        public readonly Vec3 Position;
        public readonly Quat Rotation;

        public Pose(Vec3 position, Quat rotation)
        {
            Position = position;
            Rotation = rotation;
        }
    }

    /// <summary>
    /// Position and Rotation are the body's, and Center is the collider's offset in that frame.
    /// Sizes a shape does not use are zero, such as Size for a capsule or Radius for a box.
    /// </summary>
    private sealed record BodyLayout(BoneShapeKind Kind, Vec3 Position, Quat Rotation, Vec3 Center, Vec3 Size, float Radius, float Height,
        float Mass, float Friction, float LinearDamping, float AngularDamping);

    /// <summary>
    /// A is the parent's index in Bodies and B the child's. Angles are in degrees, and Swing is
    /// zero and unread for a hinge.
    /// </summary>
    private sealed record JointLayout(int A, int B, Vec3 Anchor, Vec3 Axis, bool Hinge, float Swing, float Min, float Max);

    /// <summary>The engine's puppets as plain data, read through the public API, for the raw side.</summary>
    private sealed class Layout
    {
        public readonly List<BodyLayout> Bodies = new();
        public readonly List<JointLayout> Joints = new();
        /// <summary>
        /// Pairs of body indices with the smaller first, the order the filter looks them up in.
        /// </summary>
        public readonly HashSet<(int, int)> Ignored = new();
        /// <summary>
        /// Runs parallel to Bodies: entry i is the animated transform that body i follows.
        /// </summary>
        private readonly List<Transform> targets = new();

        /// <summary>
        /// Adds all of a character's bodies before its joints, since a joint needs the indices of
        /// both its ends.
        /// </summary>
        public static Layout Of(PhysicsWorld world, PuppetCharacter[] characters)
        {
            var layout = new Layout();
            foreach (var c in characters)
            {
                var parts = c.Puppet.Parts;
                // Turns an index within one puppet into an index over the whole crowd: with 14
                // parts each, part 3 of the third character is body 28 + 3 = 31.
                int first = layout.Bodies.Count;
                foreach (var p in parts)
                {
                    var body = p.Body;
                    float linear = Damping(body.Drag), angular = Damping(body.AngularDrag);
                    layout.Bodies.Add(p.Collider switch
                    {
                        CapsuleCollider cap => new BodyLayout(BoneShapeKind.Capsule, body.Position, body.Rotation, cap.Center, Vec3.Zero, cap.Radius, cap.Height, body.Mass, body.Friction, linear, angular),
                        SphereCollider sphere => new BodyLayout(BoneShapeKind.Sphere, body.Position, body.Rotation, sphere.Center, Vec3.Zero, sphere.Radius, 0f, body.Mass, body.Friction, linear, angular),
                        BoxCollider box => new BodyLayout(BoneShapeKind.Box, body.Position, body.Rotation, box.Center, box.Size, 0f, 0f, body.Mass, body.Friction, linear, angular),
                        _ => throw new InvalidOperationException("unexpected collider"),
                    });
                    layout.targets.Add(p.Target);
                }
                for (int i = 0; i < parts.Count; i++)
                {
                    var p = parts[i];
                    if (p.Parent is { } parent)
                    {
                        int a = first + IndexOf(parts, parent), b = first + i;
                        // Jointed neighbours are ignored whatever the world says of them. The set
                        // absorbs the repeat if the loop below finds the same pair.
                        layout.Ignored.Add((Math.Min(a, b), Math.Max(a, b)));
                        layout.Joints.Add(p.Joint switch
                        {
                            ReturnFire.Engine.Physics.HingeJoint h => new JointLayout(a, b, p.BuildAnchor, p.BuildAxis, true, 0f, h.MinAngle, h.MaxAngle),
                            BallSocketJoint s => new JointLayout(a, b, p.BuildAnchor, p.BuildAxis, false, s.SwingLimit, s.TwistMin, s.TwistMax),
                            _ => throw new InvalidOperationException("unexpected joint"),
                        });
                    }
                    // Checks pairs within one character only, so different characters can still
                    // collide in the raw world. Starting at i + 1 visits each pair once, already
                    // smaller first.
                    for (int k = i + 1; k < parts.Count; k++)
                    {
                        if (world.IsCollisionIgnored(p.Collider, parts[k].Collider))
                            layout.Ignored.Add((first + i, first + k));
                    }
                }
            }
            return layout;
        }

        /// <summary>
        /// The share of speed lost per step when speed is divided by 1 + drag × Dt, which is the
        /// form Jitter2's Damping takes: drag 1 gives 0.02 / 1.02, about 0.0196, and drag 0 gives
        /// 0.
        /// </summary>
        private static float Damping(float drag) => drag * Dt / (1f + drag * Dt);

        /// <summary>
        /// Finds the very same part object and returns -1 when it is not in the list.
        /// </summary>
        private static int IndexOf(IReadOnlyList<PuppetPart> parts, PuppetPart part)
        {
            for (int i = 0; i < parts.Count; i++)
            {
                if (ReferenceEquals(parts[i], part))
                    return i;
            }
            return -1;
        }

        /// <summary>
        /// Returns a new array on each call, in the order of Bodies, so earlier steps' poses are
        /// not overwritten.
        /// </summary>
        public Pose[] RecordTargets()
        {
            var poses = new Pose[targets.Count];
            for (int i = 0; i < targets.Count; i++)
                poses[i] = new Pose(targets[i].Position, targets[i].Rotation);
            return poses;
        }
    }

    private sealed class IgnoredPairs : IBroadPhaseFilter
    {
        private readonly Dictionary<RigidBodyShape, int> shapes;
        private readonly HashSet<(int, int)> ignored;

        public IgnoredPairs(Dictionary<RigidBodyShape, int> shapes, HashSet<(int, int)> ignored)
        {
            this.shapes = shapes;
            this.ignored = ignored;
        }

        /// <summary>
        /// True lets the pair go on to collision detection, false drops it.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Shapes without an index, such as the ground's, collide with everything.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
                || !shapes.TryGetValue(a, out int ia) || !shapes.TryGetValue(b, out int ib))
                return true;
            return !ignored.Contains((Math.Min(ia, ib), Math.Max(ia, ib)));
        }
    }
}
