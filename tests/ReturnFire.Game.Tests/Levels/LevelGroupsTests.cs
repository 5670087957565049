/*
 * Checks how a level tracks its groups of victims: where each group blocks the path, when it is
 * released, and how deaths change the living list, the IDs and the completion figure. GroupsLevel
 * instantiates a template with a straight spline, calls Level.Init, and then collects blockers and
 * victims in the order they were created, which the tests use as indices. Tests about blocking
 * points call StartLevel first, since that is when the points are registered. From there a Kill
 * passes through the victim's group to the level, and the tests read the lists on both.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Levels;

public class LevelGroupsTests
{
    /// <summary>
    /// A level along a straight 100 m path with groups of victims standing at given distances, each
    /// victim with an animator that has the "Shooting" flag the groups switch.
    /// </summary>
    private sealed class GroupsLevel : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Log = static _ => { } });
        public readonly Kob_Level Level;
        public readonly List<Kob_LevelBlocker> Blockers = new();
        public readonly List<Kob_Victim> Victims = new();

        /// <summary>
        /// The controller is shared by the victims of all levels, while the flag is read from each
        /// victim's own animator, so one can stop shooting while its neighbour goes on.
        /// </summary>
        private static readonly AnimatorController controller = CreateController();

        private static AnimatorController CreateController()
        {
            var c = new AnimatorController("Victim");
            c.AddBool("Shooting");
            c.AddState(null, "Idle");
            return c;
        }

        /// <param name="groups">For each group, its distance along the path and its number of victims.</param>
        public GroupsLevel(params (float Z, int Victims)[] groups)
        {
            var template = new Template("Level", host =>
            {
                var root = host.CreateObject("Level", null);
                var spline = root.AddComponent(new Spline { Type = SplineType.Linear });
                // With two points 100 m apart and linear interpolation, a group's path fraction is
                // its distance divided by 100: a group at 20 m sits at 0.2.
                spline.SetPoints([new SplinePoint(Vec3.Zero), new SplinePoint(new Vec3(0f, 0f, 100f))]);
                root.AddComponent(new Kob_Level { spline = spline });
                for (int g = 0; g < groups.Length; g++)
                {
                    var group = host.CreateObject($"Group {g}", root.Transform);
                    group.Transform.Position = new Vec3(0f, 0f, groups[g].Z);
                    group.AddComponent(new SplineProjector());
                    group.AddComponent(new Kob_LevelBlocker());
                    for (int v = 0; v < groups[g].Victims; v++)
                    {
                        var victim = host.CreateObject($"Victim {g}.{v}", group.Transform);
                        // Victims stand 5 m beyond their group, one metre apart from x = -1. A
                        // group of three at 30 m therefore has its victims at x = -1, 0 and 1, all
                        // at z = 35.
                        victim.Transform.LocalPosition = new Vec3(v - 1f, 0f, 5f);
                        var view = host.CreateObject("View Point", victim.Transform);
                        view.Transform.LocalPosition = new Vec3(0f, 1.6f, 0f);
                        var animator = victim.AddComponent(new Animator { Controller = controller });
                        victim.AddComponent(new Kob_Victim { viewPoint = view.Transform, animator = animator });
                    }
                }
                return root;
            });
            Level = Host.Instantiate<Kob_Level>(template);
            // Init comes before StartLevel and is enough for the living list and the
            // closest-victim query; several tests stop here on purpose.
            Level.Init(new LevelData { name = "test" }, new ChapterData { name = "test" });
            Level.GameObject.GetComponentsInChildren(Blockers);
            Level.GameObject.GetComponentsInChildren(Victims);
            // The animation snapshot reads its parameter array before binding on the first access, so
            // bind up front rather than let the first flag write miss.
            foreach (var v in Victims)
                _ = v.animator!.CurrentState;
        }

        public static bool Shooting(Kob_Victim v) => v.animator!.GetBool("Shooting");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Start_of_play_registers_each_group_at_its_nearest_path_fraction_in_order()
    {
        using var l = new GroupsLevel((20f, 1), (45f, 2));
        l.Level.StartLevel();
        Assert.Equal(2, l.Level.blockers.Count);
        Assert.Equal(0.2f, l.Level.blockers[0], 4);
        Assert.Equal(0.45f, l.Level.blockers[1], 4);
        Assert.Equal(new[] { 0, 1 }, l.Level._levelBlockers.Select(b => b.ID));
    }

    [Fact]
    public void Releasing_the_first_of_two_groups_moves_the_second_down_to_index_0()
    {
        using var l = new GroupsLevel((20f, 1), (45f, 2));
        l.Level.StartLevel();
        var (a, b) = (l.Blockers[0], l.Blockers[1]);

        // The first group has a single victim, so one death releases it. The group at 0.45 then
        // takes its place in both lists and its ID drops from 1 to 0.
        a.Enemies[0].Kill();
        Assert.Equal(new[] { 0.45f }, l.Level.blockers.Select(p => MathF.Round(p, 4)));
        Assert.Same(b, Assert.Single(l.Level._levelBlockers));
        Assert.Equal(0, b.ID);

        b.Enemies[0].Kill();
        // One of this group's two victims is still alive, so its point must stay.
        Assert.Single(l.Level.blockers);
        b.Enemies[1].Kill();
        Assert.Empty(l.Level.blockers);
        Assert.Empty(l.Level._levelBlockers);
    }

    [Fact]
    public void A_group_of_three_holds_through_two_deaths_and_lets_go_at_the_third()
    {
        using var l = new GroupsLevel((30f, 3));
        l.Level.StartLevel();
        var group = l.Blockers[0];
        // The arrival is called directly rather than by moving something along the path, so the
        // test covers only the group's own reaction.
        group.StartLevelBlocker();
        Assert.All(group.Enemies, v => Assert.True(GroupsLevel.Shooting(v)));

        group.Enemies[0].Kill();
        group.Enemies[1].Kill();
        Assert.Single(l.Level.blockers);
        // The survivor and the fallen alike keep the flag until the group is released.
        Assert.All(group.Enemies, v => Assert.True(GroupsLevel.Shooting(v)));

        group.Enemies[2].Kill();
        Assert.Empty(l.Level.blockers);
        Assert.All(group.Enemies, v => Assert.False(GroupsLevel.Shooting(v)));
        Assert.Equal(3, group.nbDeadEnemies);
    }

    [Fact]
    public void Only_the_first_arrival_starts_the_attack()
    {
        using var l = new GroupsLevel((30f, 2));
        l.Level.StartLevel();
        var group = l.Blockers[0];
        group.StartLevelBlocker();
        // Clearing one flag by hand leaves a mark: if the second arrival started the attack again,
        // this victim would be shooting once more.
        group.Enemies[0].StopShooting();
        group.StartLevelBlocker();
        Assert.True(group._started);
        Assert.False(GroupsLevel.Shooting(group.Enemies[0]));
        Assert.True(GroupsLevel.Shooting(group.Enemies[1]));
    }

    /// <summary>
    /// The death is reported straight to the level by ID, bypassing Kill. Removing ID 1 from four
    /// victims leaves the others in order with IDs 0, 1 and 2. The callback reads a count of 0
    /// because the count rises only after it, and one death in four gives a completion of 0.25.
    /// </summary>
    [Fact]
    public void A_death_renumbers_the_living_raises_the_callback_once_and_counts_after_it()
    {
        using var l = new GroupsLevel((30f, 4));
        var (p, r, s) = (l.Victims[0], l.Victims[2], l.Victims[3]);
        var countsSeen = new List<int>();
        l.Level.onVictimDead += () => countsSeen.Add(l.Level.victimsDiedCount);

        l.Level.VictimDied(1);
        Assert.Equal(new[] { p, r, s }, l.Level.aliveVictims);
        Assert.Equal(new[] { 0, 1, 2 }, l.Level.aliveVictims.Select(v => v.ID));
        Assert.Equal(new[] { 0 }, countsSeen);
        Assert.Equal(1, l.Level.victimsDiedCount);
        Assert.Equal(0.25f, l.Level.GetLevelCompletionPercentage());
    }

    [Fact]
    public void When_a_groups_last_victim_dies_its_point_is_gone_before_the_level_hears_of_it()
    {
        using var l = new GroupsLevel((20f, 1), (45f, 1));
        l.Level.StartLevel();
        var pointsSeen = new List<int>();
        // The callback records how many points remain at the moment it runs. Two groups of one
        // victim must give 1 and then 0; if the level were told before the release, it would
        // record 2 and then 1.
        l.Level.onVictimDead += () => pointsSeen.Add(l.Level.blockers.Count);
        // The later group dies first, so the release must also work for an index other than 0.
        l.Blockers[1].Enemies[0].Kill();
        l.Blockers[0].Enemies[0].Kill();
        Assert.Equal(new[] { 1, 0 }, pointsSeen);
        Assert.Equal(1f, l.Level.GetLevelCompletionPercentage());
    }

    /// <summary>
    /// The query differs from the view points only in x, so the distances are simple differences: x
    /// = 3 lies 4, 3 and 2 m from the three victims. Only the last can fall inside a radius of
    /// 2.01, and a radius of exactly 2 finds nobody, reported as -1.
    /// </summary>
    public static TheoryData<float, float, int> ClosestCases => new()
    {
        // Victims' view points stand at x = -1, 0, 1 (z = 35, y = 1.6); the query stands at (x, 1.6, 35).
        { 0f, 0.5f, 1 },
        { -0.5f, 5f, 0 },       // equally near victims 0 and 1: the lower index wins
        { 0.5f, 5f, 1 },        // equally near victims 1 and 2
        { 3f, 2.01f, 2 },       // just inside the radius
        { 3f, 2f, -1 },         // exactly at the radius is outside
        { 3f, 1.99f, -1 },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void The_closest_living_victim_ties_to_the_lower_index_and_must_be_strictly_inside(float x, float radius, int expected)
    {
        using var l = new GroupsLevel((30f, 3));
        bool found = l.Level.GetClosestVictim(new Vec3(x, 1.6f, 35f), radius, out var victim);
        Assert.Equal(expected >= 0, found);
        // A failed search must also hand back null and not the nearest victim it rejected.
        Assert.Same(expected >= 0 ? l.Victims[expected] : null, victim);
    }

    [Fact]
    public void Without_living_victims_nobody_is_closest()
    {
        using var l = new GroupsLevel((30f, 2));
        l.Level.StartLevel();
        l.Victims[0].Kill();
        // The query stands exactly on the dead victim's view point. The dead one must be skipped,
        // so the answer is the survivor one metre away.
        Assert.True(l.Level.GetClosestVictim(new Vec3(-1f, 1.6f, 35f), 3f, out var other));
        Assert.Same(l.Victims[1], other);
        l.Victims[1].Kill();
        // A radius of 100 rules out distance as the reason that nobody is found.
        Assert.False(l.Level.GetClosestVictim(new Vec3(0f, 1.6f, 35f), 100f, out var none));
        Assert.Null(none);
    }
}
