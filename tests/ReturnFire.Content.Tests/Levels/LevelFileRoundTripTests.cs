/*
 * Writes random levels with LevelFileWriter, reads them back with LevelFileReader and compares the
 * two. Generate draws each level from a seeded Random using Num, Vec and Pick, staying within what
 * the reader accepts. Fields then turns both levels into text without the level writer, so a loss
 * in writing cannot hide itself.
 */
using System.Numerics;
using System.Text.Json;
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

/// <summary>Generated level files written and read back are the level that was written.</summary>
public class LevelFileRoundTripTests
{
    /// <summary>
    /// Chosen to strain the escaping of texts: quotes, backslashes, control characters, accents and
    /// a character outside the 16-bit range. The reader takes any kind; LevelCheck is what refuses
    /// unknown ones.
    /// </summary>
    private static readonly string[] PropKinds =
    {
        "Crate", "MarketStall", "Bench", "", "Café", "a \"quoted\" kind", "back\\slash", "中文", "😀", "tab\there", "line\nbreak", "\u0001",
    };

    /// <summary>A number on the thousandths grid: the writer keeps five decimals, so these come back exactly.</summary>
    private static float Num(Random rng, float min, float max)
    {
        // Rounding inwards keeps the result within the range: 0.1 to 50 becomes 100 to 50000
        // thousandths. Next leaves out its upper bound, so the + 1 lets the maximum itself be
        // drawn.
        int lo = (int)MathF.Ceiling(min * 1000f), hi = (int)MathF.Floor(max * 1000f);
        return rng.Next(lo, hi + 1) / 1000f;
    }

    private static Vector3 Vec(Random rng, float limit = 2000f) => new(Num(rng, -limit, limit), Num(rng, -limit, limit), Num(rng, -limit, limit));

    private static T Pick<T>(Random rng) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[rng.Next(values.Length)];
    }

    /// <summary>Any level the reader accepts: every list from empty to a few entries, optional fields
    /// present or not, numbers across their whole ranges, bounds included.</summary>
    private static LevelFile Generate(Random rng)
    {
        // Name must be what the reader derives from Source, or every comparison would fail on the
        // name alone.
        var level = new LevelFile
        {
            Source = "levels/generated.json",
            Name = "generated",
            PlayerSpeed = Num(rng, 0.1f, 50f),
            Look = Pick<ReturnFire.Content.Kit.StreetLook>(rng),
        };
        // Gives 2 to 8 modules, two being the fewest the reader takes. Their kinds are drawn
        // freely, so an End may stand anywhere.
        int modules = rng.Next(2, 9);
        for (int i = 0; i < modules; i++)
            level.Modules.Add(new ModuleEntry { Kind = Pick<ModuleKind>(rng), Accessibility = rng.Next(3) == 0 ? null : Pick<ModuleAccess>(rng) });

        // The count, 0 to 3, is drawn once as the loop starts, and the loop then runs down to
        // zero.
        for (int i = rng.Next(4); i > 0; i--)
        {
            var group = new GroupEntry { Module = rng.Next(modules), Position = Vec(rng) };
            // A group gets at least one enemy because the reader refuses an empty list. A third of
            // the lives are set straight to 100000, a bound that an even draw would hardly ever
            // hit.
            for (int e = rng.Next(1, LevelFile.MaxGroupSize + 1); e > 0; e--)
                group.Enemies.Add(new EnemyEntry { Offset = Vec(rng, 20f), Weapon = Pick<WeaponKind>(rng), Life = rng.Next(3) == 0 ? 100000 : rng.Next(1, 100001) });
            level.Groups.Add(group);
        }
        for (int i = rng.Next(3); i > 0; i--)
        {
            level.Doors.Add(new DoorEntry
            {
                Module = rng.Next(modules), Position = Vec(rng), Yaw = Num(rng, -360f, 360f),
                TargetEulerAngles = Vec(rng, 360f), AnimDuration = Num(rng, 0.01f, 10f),
            });
        }
        for (int i = rng.Next(3); i > 0; i--)
        {
            level.JumpFields.Add(new JumpFieldEntry
            {
                Module = rng.Next(modules), Position = Vec(rng), EndPoint = Vec(rng),
                JumpHeight = Num(rng, 0f, 50f), JumpEndPointPercent = Num(rng, 0f, 1f),
            });
        }
        for (int i = rng.Next(3); i > 0; i--)
            level.Barrels.Add(new BarrelEntry { Module = rng.Next(modules), Position = Vec(rng), Yaw = Num(rng, -360f, 360f) });
        for (int i = rng.Next(4); i > 0; i--)
            level.Props.Add(new PropEntry { Module = rng.Next(modules), Position = Vec(rng), Yaw = Num(rng, -360f, 360f), Kind = PropKinds[rng.Next(PropKinds.Length)] });
        // About one level in four has no path, so its absence is tested too.
        if (rng.Next(4) != 0)
        {
            var path = new SavedPath();
            int points = rng.Next(2, 30);
            for (int i = 0; i < points; i++)
                path.Points.Add(Vec(rng, 9999f));
            // There may be fewer start ids than modules, even none, but each is an index into the
            // points drawn above.
            for (int i = rng.Next(modules + 1); i > 0; i--)
                path.ModulesStartPointID.Add(rng.Next(points));
            level.Path = path;
        }
        return level;
    }

    /// <summary>Every field of the level, in a form made without the level writer, so a field the
    /// writer loses or changes shows as a difference.</summary>
    private static string Fields(LevelFile level) =>
        JsonSerializer.Serialize(level, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });

    [Fact]
    public void A_written_level_reads_back_field_for_field_and_writes_again_the_same()
    {
        // The loop number is the seed, so a reported failure can be repeated by generating that
        // one level.
        for (int seed = 0; seed < 400; seed++)
        {
            var level = Generate(new Random(seed));
            string json = LevelFileWriter.ToJson(level);
            LevelFile read;
            try
            {
                read = LevelFileReader.Parse(level.Source, json);
            }
            catch (ContentError e)
            {
                // Rethrown with the seed and the written text, which the reader's own error does
                // not carry.
                throw new Xunit.Sdk.XunitException($"seed {seed}: the written file is refused: {e.Message}\n{json}");
            }
            // Fields includes public fields because a Vector3 keeps X, Y and Z in them; without
            // that, serialised positions would come out empty and differences in them would pass
            // unseen.
            Assert.True(Fields(level) == Fields(read), $"seed {seed}: read back differently from\n{json}");
            Assert.Equal(json, LevelFileWriter.ToJson(read));
        }
    }
}
