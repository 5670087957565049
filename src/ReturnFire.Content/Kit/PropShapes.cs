/*
 * Builds the breakable street props and the explosive barrel from shapes placed in code. Build
 * picks a private method by PropKind; that method opens its own PropSketch, takes an id from
 * NewPiece for each group of boxes that belongs together, adds the boxes under that id and ends
 * with the sketch's Build, which gets a name, a loose flag and a mass. Barrel goes another way,
 * through a MeshBuilder to a single Mesh. Y is up with the ground at zero, and a box is given by
 * its centre and size. No state is kept between calls, so their order is free.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>The shapes of the street props and of the explosive barrel, in the kit's bright flat colours.</summary>
internal static class PropShapes
{
    private static readonly Color Wood = new(0.86f, 0.62f, 0.38f);
    private static readonly Color DarkWood = new(0.62f, 0.42f, 0.26f);
    private static readonly Color Iron = new(0.24f, 0.26f, 0.32f);
    private static readonly Color Terracotta = new(0.86f, 0.46f, 0.3f);
    private static readonly Color Soil = new(0.36f, 0.25f, 0.18f);
    private static readonly Color Leaf = new(0.3f, 0.68f, 0.34f);
    private static readonly Color Glass = new(1f, 0.95f, 0.7f);
    private static readonly Color Canvas = new(0.98f, 0.97f, 0.94f);

    /// <summary>
    /// Sketches the prop afresh on each call, as no result is kept here. A PropKind without an arm
    /// of its own throws, so a new kind needs its method and its arm together.
    /// </summary>
    public static PropArt Build(PropKind kind) => kind switch
    {
        PropKind.Crate => Crate(),
        PropKind.MarketStall => MarketStall(),
        PropKind.CafeTable => CafeTable(),
        PropKind.CafeChair => CafeChair(),
        PropKind.FlowerPot => FlowerPot(),
        PropKind.LampPost => LampPost(),
        PropKind.Bench => Bench(),
        PropKind.Scooter => Scooter(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>A slatted box: each side a board that splits, the lid in two, the corner posts loose.</summary>
    private static PropArt Crate()
    {
        var s = new PropSketch();
        const float e = 0.9f;
        for (int side = 0; side < 4; side++)
        {
            // Side 0 faces +Z and each next side turns a quarter further; n is the outward
            // direction, and the same yaw turns the board to face along it.
            float yaw = side * 90f;
            var n = Vec3.Transform(Vec3.UnitZ, MathX.Euler(0f, yaw, 0f));
            // The centre sits 0.42 out, which is half of e less half the 0.06 thickness, so the
            // outer face lands at 0.45, flush with the corner posts.
            s.CrackedBoard(n * (e * 0.5f - 0.03f) + Vec3.UnitY * (e * 0.5f), new Vec3(e - 0.1f, e - 0.04f, 0.06f), side % 2 == 0 ? Wood : PropSketch.Shade(Wood, 0.95f), seed: side + 1, yaw: yaw);
        }
        // A pitch of 90 lays the board flat, so its 0.06 thickness runs up and down and the lid
        // spans 0.84 to 0.9, ending level with the posts.
        s.CrackedBoard(new Vec3(0f, e - 0.03f, 0f), new Vec3(e, e, 0.06f), PropSketch.Shade(Wood, 1.05f), seed: 9, pitch: 90f, steps: 5);
        // The id is taken before the loop, so the four posts form a single piece; taking it
        // inside, as the market stall does, would make four.
        int posts = s.NewPiece();
        for (int c = 0; c < 4; c++)
        {
            // Bit 0 of c picks the x side and bit 1 the z side: 0 gives (-1, -1), 1 gives (1, -1),
            // 2 gives (-1, 1) and 3 gives (1, 1).
            float x = (c & 1) == 0 ? -1f : 1f, z = (c & 2) == 0 ? -1f : 1f;
            s.Box(posts, new Vec3(x * (e * 0.5f - 0.05f), e * 0.5f, z * (e * 0.5f - 0.05f)), new Vec3(0.1f, e, 0.1f), DarkWood);
        }
        int bottom = s.NewPiece();
        s.Box(bottom, new Vec3(0f, 0.03f, 0f), new Vec3(e - 0.12f, 0.06f, e - 0.12f), DarkWood);
        return s.Build("Crate", loose: true, mass: 12f);
    }

    /// <summary>A stall: four posts, a counter, a striped awning and boxes of fruit on the counter.</summary>
    private static PropArt MarketStall()
    {
        var s = new PropSketch();
        const float w = 2.2f, d = 1.1f, counter = 0.95f, roof = 2.3f;
        for (int c = 0; c < 4; c++)
        {
            int post = s.NewPiece();
            float x = (c & 1) == 0 ? -w * 0.5f + 0.05f : w * 0.5f - 0.05f;
            float z = (c & 2) == 0 ? -d * 0.5f + 0.05f : d * 0.5f - 0.05f;
            // Posts on the +Z side are 2.55 high, the others 2.3. Across the 1.0 between them that
            // is a slope of about 14 degrees, which the awning's 13 degree pitch below follows
            // closely.
            float h = z > 0f ? roof + 0.25f : roof;
            s.Box(post, new Vec3(x, h * 0.5f, z), new Vec3(0.09f, h, 0.09f), DarkWood);
        }
        s.CrackedBoard(new Vec3(0f, counter, 0f), new Vec3(w, d, 0.08f), Wood, seed: 21, pitch: 90f, steps: 6);
        s.CrackedBoard(new Vec3(0f, counter * 0.5f, -d * 0.5f), new Vec3(w - 0.1f, counter - 0.1f, 0.05f), PropSketch.Shade(Wood, 0.9f), seed: 22, steps: 5);
        var accent = KitLook.AccentColors[0];
        const int stripes = 8;
        for (int g = 0; g < 3; g++)
        {
            int part = s.NewPiece();
            // Integer division shares 8 stripes among 3 pieces without gap or repeat: g = 0 takes
            // 0 and 1, g = 1 takes 2 to 4, g = 2 takes 5 to 7. The index i runs on across pieces,
            // so the colours keep alternating at the joins.
            for (int i = g * stripes / 3; i < (g + 1) * stripes / 3; i++)
            {
                float x = -w * 0.5f - 0.1f + (w + 0.2f) * (i + 0.5f) / stripes;
                s.Box(part, new Vec3(x, roof + 0.12f, 0f), new Vec3((w + 0.2f) / stripes, 0.05f, d + 0.4f), i % 2 == 0 ? accent : Canvas, pitch: -13f);
            }
        }
        Color[] fruit = [new(1f, 0.55f, 0.1f), new(0.95f, 0.2f, 0.25f), new(0.55f, 0.8f, 0.2f)];
        for (int b = 0; b < 3; b++)
        {
            int box = s.NewPiece();
            float x = -0.7f + 0.7f * b;
            s.Box(box, new Vec3(x, counter + 0.1f, -0.05f), new Vec3(0.55f, 0.16f, 0.45f), DarkWood);
            s.Box(box, new Vec3(x, counter + 0.2f, -0.05f), new Vec3(0.48f, 0.08f, 0.38f), fruit[b]);
        }
        return s.Build("Market Stall", loose: false, mass: 80f);
    }

    /// <summary>A round-topped café table on one leg and a cross foot.</summary>
    private static PropArt CafeTable()
    {
        var s = new PropSketch();
        const float top = 0.75f, r = 0.38f;
        var white = new Color(0.96f, 0.96f, 0.98f);
        int left = s.NewPiece(), right = s.NewPiece();
        for (int i = 0; i < 4; i++)
        {
            float yaw = 22.5f + 45f * i;
            // Four strips crossed at the centre, 45 degrees apart, fill out an octagon. Its side
            // is 2r times tan 22.5°, about 0.41, hence the strip width. The first two strips form
            // one piece of the top and the last two the other.
            s.Box(i < 2 ? left : right, new Vec3(0f, top, 0f), new Vec3(r * 2f * 0.41f, 0.04f, r * 2f), white, yaw: yaw);
        }
        int leg = s.NewPiece();
        s.Box(leg, new Vec3(0f, top * 0.5f, 0f), new Vec3(0.06f, top - 0.04f, 0.06f), Iron);
        int foot = s.NewPiece();
        s.Box(foot, new Vec3(0f, 0.02f, 0f), new Vec3(0.5f, 0.04f, 0.07f), Iron);
        s.Box(foot, new Vec3(0f, 0.02f, 0f), new Vec3(0.07f, 0.04f, 0.5f), Iron);
        return s.Build("Cafe Table", loose: true, mass: 8f);
    }

    /// <summary>A bistro chair: four legs, a slatted seat and a curved back.</summary>
    private static PropArt CafeChair()
    {
        var s = new PropSketch();
        const float seat = 0.45f, w = 0.42f;
        var paint = KitLook.AccentColors[2];
        int front = s.NewPiece(), back = s.NewPiece();
        for (int c = 0; c < 4; c++)
        {
            float x = (c & 1) == 0 ? -w * 0.5f + 0.03f : w * 0.5f - 0.03f;
            float z = (c & 2) == 0 ? -w * 0.5f + 0.03f : w * 0.5f - 0.03f;
            // The sign of z decides the piece, so the legs belong together as a front pair and a
            // back pair.
            s.Box(z > 0f ? front : back, new Vec3(x, seat * 0.5f, z), new Vec3(0.035f, seat, 0.035f), Iron);
        }
        s.CrackedBoard(new Vec3(0f, seat + 0.02f, 0f), new Vec3(w, w, 0.04f), paint, seed: 41, pitch: 90f, steps: 3);
        int rest = s.NewPiece();
        s.Box(rest, new Vec3(-w * 0.5f + 0.03f, seat + 0.22f, -w * 0.5f + 0.03f), new Vec3(0.035f, 0.44f, 0.035f), Iron);
        s.Box(rest, new Vec3(w * 0.5f - 0.03f, seat + 0.22f, -w * 0.5f + 0.03f), new Vec3(0.035f, 0.44f, 0.035f), Iron);
        s.Box(rest, new Vec3(0f, seat + 0.36f, -w * 0.5f + 0.02f), new Vec3(w, 0.14f, 0.03f), paint, pitch: -8f);
        return s.Build("Cafe Chair", loose: true, mass: 4f);
    }

    /// <summary>A terracotta pot that bursts into shards, its soil and flowers falling as one clump.</summary>
    private static PropArt FlowerPot()
    {
        var s = new PropSketch();
        s.Ring(Vec3.Zero, 0.26f, 0.55f, 10, Terracotta, shards: 4, topRadius: 0.34f,
            paint: static (_, v) => v > 0.85f ? PropSketch.Shade(Terracotta, 1.1f) : Terracotta, bands: 3);
        int plant = s.NewPiece();
        s.Box(plant, new Vec3(0f, 0.5f, 0f), new Vec3(0.5f, 0.06f, 0.5f), Soil);
        Color[] petals = [new(1f, 0.4f, 0.6f), new(1f, 0.85f, 0.2f), new(0.7f, 0.45f, 1f), new(1f, 0.5f, 0.3f), new(1f, 1f, 1f)];
        // The five flowers stand 72 degrees apart on a circle of radius 0.14. The count matches
        // the petals array, which is indexed by i and must grow with the loop.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2f / 5f;
            var at = new Vec3(MathF.Cos(a) * 0.14f, 0f, MathF.Sin(a) * 0.14f);
            float h = 0.25f + 0.1f * PropSketch.Hash(i + 5);
            s.Box(plant, at + new Vec3(0f, 0.53f + h * 0.5f, 0f), new Vec3(0.03f, h, 0.03f), Leaf);
            s.Box(plant, at + new Vec3(0f, 0.53f + h, 0f), new Vec3(0.12f, 0.08f, 0.12f), petals[i], yaw: 20f * i);
            s.Box(plant, at * 0.6f + new Vec3(0f, 0.6f, 0f), new Vec3(0.16f, 0.03f, 0.07f), Leaf, yaw: 72f * i);
        }
        return s.Build("Flower Pot", loose: true, mass: 15f);
    }

    /// <summary>An iron lamp post that snaps in two above its foot, its lantern coming off whole.</summary>
    private static PropArt LampPost()
    {
        var s = new PropSketch();
        const float h = 3.6f;
        int foot = s.NewPiece();
        s.Box(foot, new Vec3(0f, 0.15f, 0f), new Vec3(0.32f, 0.3f, 0.32f), Iron);
        s.Box(foot, new Vec3(0f, 0.55f, 0f), new Vec3(0.16f, 0.5f, 0.16f), Iron);
        // The shaft snaps at a slant: the lower stub keeps a jagged top.
        int lower = s.NewPiece(), upper = s.NewPiece();
        for (int i = 0; i < 3; i++)
        {
            float x = -0.04f + 0.04f * i;
            float cut = 1.6f + 0.12f * i;
            // Lower and upper strips meet at cut, so the shaft has no gap while whole. For i = 1
            // the cut is 1.72: the lower strip runs from 0.8, the top of the foot, to 1.72, and
            // the upper from there to 3.6.
            s.Box(lower, new Vec3(x, 0.8f + (cut - 0.8f) * 0.5f, 0f), new Vec3(0.04f, cut - 0.8f, 0.12f), Iron);
            s.Box(upper, new Vec3(x, cut + (h - cut) * 0.5f, 0f), new Vec3(0.04f, h - cut, 0.12f), Iron);
        }
        int lantern = s.NewPiece();
        s.Box(lantern, new Vec3(0f, h + 0.05f, 0f), new Vec3(0.36f, 0.08f, 0.36f), Iron);
        s.Box(lantern, new Vec3(0f, h + 0.3f, 0f), new Vec3(0.28f, 0.42f, 0.28f), Glass);
        s.Box(lantern, new Vec3(0f, h + 0.56f, 0f), new Vec3(0.42f, 0.1f, 0.42f), Iron, yaw: 45f);
        s.Box(lantern, new Vec3(0f, h + 0.68f, 0f), new Vec3(0.1f, 0.14f, 0.1f), KitLook.Gold);
        return s.Build("Lamp Post", loose: false, mass: 60f);
    }

    /// <summary>A park bench: slats that split, iron ends.</summary>
    private static PropArt Bench()
    {
        var s = new PropSketch();
        const float w = 1.8f, seat = 0.45f;
        var paint = KitLook.AccentColors[1];
        for (int i = 0; i < 3; i++)
            s.CrackedBoard(new Vec3(0f, seat, -0.15f + 0.15f * i), new Vec3(w, 0.12f, 0.04f), paint, seed: 50 + i, pitch: 90f, roll: 0f, steps: 2);
        for (int i = 0; i < 2; i++)
            s.CrackedBoard(new Vec3(0f, seat + 0.22f + 0.16f * i, -0.26f), new Vec3(w, 0.12f, 0.04f), PropSketch.Shade(paint, 0.92f), seed: 60 + i, pitch: -10f, steps: 2);
        for (int e = -1; e <= 1; e += 2)
        {
            int end = s.NewPiece();
            float x = e * (w * 0.5f - 0.12f);
            s.Box(end, new Vec3(x, seat * 0.5f, 0.12f), new Vec3(0.06f, seat, 0.06f), Iron);
            // Leans by the same 10 degrees as the back slats, so the two pitches have to change
            // together.
            s.Box(end, new Vec3(x, 0.45f, -0.24f), new Vec3(0.06f, 0.9f, 0.06f), Iron, pitch: -10f);
            s.Box(end, new Vec3(x, seat - 0.04f, -0.06f), new Vec3(0.06f, 0.05f, 0.42f), Iron);
        }
        return s.Build("Bench", loose: false, mass: 40f);
    }

    /// <summary>A city scooter: body, seat, wheels and a handlebar fork that all come apart.</summary>
    private static PropArt Scooter()
    {
        var s = new PropSketch();
        // Index 3 is the highest used in this class, so AccentColors needs at least four entries.
        var paint = KitLook.AccentColors[3];
        int body = s.NewPiece();
        s.Box(body, new Vec3(0f, 0.32f, -0.05f), new Vec3(0.3f, 0.12f, 0.8f), paint);
        s.Box(body, new Vec3(0f, 0.5f, -0.35f), new Vec3(0.34f, 0.32f, 0.5f), paint);
        s.Box(body, new Vec3(0f, 0.5f, 0.35f), new Vec3(0.3f, 0.5f, 0.1f), paint, pitch: -18f);
        int seat = s.NewPiece();
        s.Box(seat, new Vec3(0f, 0.7f, -0.35f), new Vec3(0.28f, 0.08f, 0.55f), Iron);
        for (int w = 0; w < 2; w++)
        {
            int wheel = s.NewPiece();
            float z = w == 0 ? -0.55f : 0.52f;
            // Two crossed boxes, one tall and one long, give a stepped round wheel 0.4 across that
            // touches the ground at 0. The hub is 0.01 wider than they are, so its faces stand out
            // instead of sharing a plane with theirs.
            s.Box(wheel, new Vec3(0f, 0.2f, z), new Vec3(0.1f, 0.4f, 0.17f), Iron);
            s.Box(wheel, new Vec3(0f, 0.2f, z), new Vec3(0.1f, 0.17f, 0.4f), Iron);
            s.Box(wheel, new Vec3(0f, 0.2f, z), new Vec3(0.11f, 0.15f, 0.15f), KitLook.Trim);
        }
        int fork = s.NewPiece();
        s.Box(fork, new Vec3(0f, 0.75f, 0.47f), new Vec3(0.06f, 0.7f, 0.06f), Iron, pitch: -18f);
        s.Box(fork, new Vec3(0f, 1.08f, 0.58f), new Vec3(0.6f, 0.05f, 0.05f), Iron);
        s.Box(fork, new Vec3(0f, 0.95f, 0.62f), new Vec3(0.16f, 0.12f, 0.06f), Glass);
        return s.Build("Scooter", loose: true, mass: 90f);
    }

    /// <summary>An oil drum in warning red with a yellow and black hazard band and a dark lid.</summary>
    public static Mesh Barrel()
    {
        var b = new MeshBuilder();
        var red = new Color(0.9f, 0.16f, 0.14f);
        var rim = new Color(0.62f, 0.1f, 0.1f);
        const int staves = 12;
        const float r = 0.4f, h = 1.2f;
        // The side of a regular 12-sided polygon whose faces lie r from the axis: 2 × 0.4 × tan
        // 15° is about 0.214. The extra 0.01 makes neighbouring staves overlap, so no slit shows
        // at the corners.
        float width = 2f * r * MathF.Tan(MathF.PI / staves) + 0.01f;
        for (int i = 0; i < staves; i++)
        {
            float yaw = 360f * i / staves;
            var dir = Vec3.Transform(Vec3.UnitZ, MathX.Euler(0f, yaw, 0f));
            b.Box(dir * r + Vec3.UnitY * 0.25f, new Vec3(width, 0.5f, 0.05f), red, yawDegrees: yaw);
            // Fills 0.5 to 0.74, exactly between the two red parts. Alternating by i % 2 closes
            // cleanly only with an even number of staves; with 11 the last and the first would
            // match.
            b.Box(dir * r + Vec3.UnitY * 0.62f, new Vec3(width, 0.24f, 0.05f), i % 2 == 0 ? KitLook.Hazard : KitLook.HazardDark, yawDegrees: yaw);
            b.Box(dir * r + Vec3.UnitY * 0.97f, new Vec3(width, 0.46f, 0.05f), red, yawDegrees: yaw);
            b.Box(dir * (r + 0.02f) + Vec3.UnitY * 0.04f, new Vec3(width, 0.06f, 0.05f), rim, yawDegrees: yaw);
            b.Box(dir * (r + 0.02f) + Vec3.UnitY * (h - 0.04f), new Vec3(width, 0.06f, 0.05f), rim, yawDegrees: yaw);
        }
        b.Box(new Vec3(0f, h - 0.03f, 0f), new Vec3(r * 1.6f, 0.04f, r * 1.6f), rim, yawDegrees: 45f);
        b.Box(new Vec3(0f, h - 0.03f, 0f), new Vec3(r * 1.6f, 0.04f, r * 1.6f), rim);
        b.Box(new Vec3(0.15f, h + 0.01f, 0.1f), new Vec3(0.1f, 0.04f, 0.1f), KitLook.HazardDark);
        return b.Build("Explosive Barrel");
    }

    /// <summary>
    /// Equals r + 0.02 in Barrel, where the rims are centred, and the height below equals its h.
    /// Both are plain numbers rather than derived, so reshaping the drum means changing these too.
    /// </summary>
    public const float BarrelRadius = 0.42f;
    public const float BarrelHeight = 1.2f;
}
