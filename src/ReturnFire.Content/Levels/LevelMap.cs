/*
 * Builds the level without a window, then paints it from above into an image. Draw first collects
 * the footprints of the modules' colliders, which fix the bounds and so the scale and image size.
 * It then paints in layers, each over the last: ground, houses, path, module numbers, doors,
 * jumps, props, barrels, groups and finally the legend. Positions come from the built objects,
 * found by the names LevelTemplateBuilder gives them, while counts, kinds and weapons come from
 * the file. The path must already be saved in the file, since nothing here builds one.
 */
using ReturnFire.Content.Kit;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// Draws a level seen from above, +Z up the image: the ground of each module in its kind's colour,
/// the houses, the walking path, the groups (their stop on the path and their enemies by weapon),
/// doors, jump fields with their landings, props and barrels with the reach of their blast, and a
/// legend. Built from the level file alone, without a window.
/// </summary>
public static class LevelMap
{
    /// <summary>Pixels per metre, where the course fits in <see cref="MaxSide"/> at that scale.</summary>
    public const float Scale = 6f;

    /// <summary>
    /// Widest and tallest map, pixels: a course too large for it at <see cref="Scale"/> is drawn
    /// smaller, so that any course that passes the check still makes a map that opens anywhere.
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Pixels left free around the course on each side; the legend's text starts at the same
    /// distance from the left edge.
    /// </summary>
    private const int Margin = 24;
    /// <summary>
    /// Pixels added below the course for the legend. They count towards MaxSide, so the height
    /// limit in Draw subtracts them.
    /// </summary>
    private const int LegendHeight = 120;

    private static readonly Color Water = new(0.3f, 0.5f, 0.66f);
    private static readonly Color House = new(0.62f, 0.58f, 0.6f);
    private static readonly Color PathColor = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Pistol = new(0.2f, 0.45f, 0.95f);
    private static readonly Color Rocket = new(1f, 0.45f, 0.1f);
    private static readonly Color Stop = new(0.05f, 0.05f, 0.08f);
    private static readonly Color DoorColor = new(0.45f, 0.25f, 0.12f);
    private static readonly Color JumpColor = new(1f, 0.85f, 0.1f);
    private static readonly Color PropColor = new(0.7f, 0.45f, 0.2f);
    private static readonly Color BarrelColor = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.93f);

    /// <summary>Ground colours by module kind, in <see cref="ModuleKind"/> order.</summary>
    private static readonly Color[] kindColors =
    [
        new(0.85f, 0.82f, 0.74f), new(0.78f, 0.88f, 0.7f), new(0.7f, 0.82f, 0.92f), new(0.95f, 0.78f, 0.62f),
        new(0.86f, 0.72f, 0.9f), new(0.95f, 0.9f, 0.55f), new(0.72f, 0.62f, 0.52f), new(0.96f, 0.6f, 0.6f),
    ];

    public static MapImage Draw(LevelFile file)
    {
        using var built = new HeadlessLevel(file);
        var level = built.Level;
        // Filled here because ArrangeModules is not run. The code below uses one index for this
        // array and file.Modules, so both must keep the same order.
        level.modules = level.GetComponentsInChildren<Kob_LevelModule>();
        var spline = level.spline!;
        // The template builder sets spline points only from a saved path, so a file never built
        // stops here with the command to run.
        if (spline.PointCount < 2)
            throw new ContentError(file.Source, "path", $"missing: run `{LevelCheck.BuildCommand(file)}` before drawing its map");

        var grounds = new List<(Vec2[] Corners, ModuleKind Kind)>();
        var walls = new List<Vec2[]>();
        // The bounds start inside out, so the first corner replaces both; if no box is found they
        // stay that way, which the check after the loop detects.
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        for (int m = 0; m < level.modules.Length; m++)
        {
            var colliders = level.modules[m].Transform.Find("Colliders");
            if (colliders is null)
                continue;
            foreach (var box in colliders.GameObject.GetComponentsInChildren<BoxCollider>())
            {
                var corners = Footprint(box.Transform, box.Center, box.Size);
                // The layer alone decides the colour: a box on the ground layer takes its module
                // kind's colour, and any other box is painted as a house. Both widen the bounds.
                if (box.GameObject.Layer == GameLayers.Ground)
                    grounds.Add((corners, file.Modules[m].Kind));
                else
                    walls.Add(corners);
                for (int k = 0; k < 4; k++)
                {
                    min = Vec2.Min(min, corners[k]);
                    max = Vec2.Max(max, corners[k]);
                }
            }
        }

        if (min.X > max.X)
            throw new ContentError(file.Source, "modules", "the modules give no ground to draw");
        // Takes the tightest of the three limits. A course 100 m wide and 2000 m long allows 81.4
        // across and 8023 / 2000 = 4.01 down, so it is drawn at 4.01 pixels per metre. The spare
        // pixel absorbs the rounding up below, and the 1e-3 keeps a flat extent from dividing by
        // zero.
        float scale = MathF.Min(Scale, MathF.Min(
            (MaxSide - Margin * 2 - 1) / MathF.Max(max.X - min.X, 1e-3f),
            (MaxSide - Margin * 2 - LegendHeight - 1) / MathF.Max(max.Y - min.Y, 1e-3f)));
        int width = (int)MathF.Ceiling((max.X - min.X) * scale) + Margin * 2;
        int height = (int)MathF.Ceiling((max.Y - min.Y) * scale) + Margin * 2 + LegendHeight;
        // A narrow course still gets a width the legend can use; the extra goes to the right, as
        // positions are counted from the left margin.
        width = Math.Max(width, 560);
        var image = new MapImage(width, height, Water);
        // Image rows grow downwards, so Z is measured back from the largest Z, held in max.Y. At
        // scale 6, a point 10 m right of min.X and 5 m short of that Z lands at (84, 54).
        Vec2 P(Vec3 w) => new(Margin + (w.X - min.X) * scale, Margin + (max.Y - w.Z) * scale);
        // The same mapping for footprint corners, whose Y already holds the world Z.
        Vec2 Q(Vec2 w) => new(Margin + (w.X - min.X) * scale, Margin + (max.Y - w.Y) * scale);
        // One buffer serves all the polygons; its four corners are overwritten before each fill.
        Span<Vec2> quad = stackalloc Vec2[4];

        foreach (var (corners, kind) in grounds)
        {
            for (int k = 0; k < 4; k++)
                quad[k] = Q(corners[k]);
            // Indexed by the enum's value, so a new ModuleKind needs its colour at the matching
            // place in kindColors.
            image.FillPolygon(quad, kindColors[(int)kind]);
        }
        foreach (var corners in walls)
        {
            for (int k = 0; k < 4; k++)
                quad[k] = Q(corners[k]);
            image.FillPolygon(quad, House);
        }

        // The path, sampled every half metre.
        int samples = Math.Max(2, (int)(spline.Length * 2f));
        var last = P(spline.EvaluatePosition(0));
        // Runs up to and including samples, so the last piece ends exactly at fraction 1, the end
        // of the path.
        for (int i = 1; i <= samples; i++)
        {
            var next = P(spline.EvaluatePosition((double)i / samples));
            image.Line(last, next, 3f, PathColor);
            last = next;
        }
        image.FillCircle(P(spline.EvaluatePosition(0)), 7f, new Color(0.2f, 0.75f, 0.3f));
        image.FillCircle(P(spline.EvaluatePosition(1)), 7f, new Color(0.85f, 0.2f, 0.2f));
        for (int m = 0; m < level.modules.Length; m++)
        {
            var at = P(level.modules[m].Transform.Position);
            // Numbered from 0, as the "module" fields of the level file count them.
            image.Text((int)at.X + 6, (int)at.Y - 4, m.ToString(System.Globalization.CultureInfo.InvariantCulture), 2, Ink);
        }

        for (int i = 0; i < file.Doors.Count; i++)
        {
            var door = level.Transform.FindDeep($"Door {i}")!;
            // The same half width as the frame LevelTemplateBuilder.Door builds; door.Right brings
            // in the door's yaw.
            var half = door.Right * (ModuleShapes.HalfWidth + 0.3f);
            image.Line(P(door.Position - half), P(door.Position + half), 6f, DoorColor);
            var t = P(door.Position + half);
            image.Text((int)t.X + 4, (int)t.Y - 5, "D", 2, DoorColor);
        }
        for (int i = 0; i < file.JumpFields.Count; i++)
        {
            var jump = level.Transform.FindDeep($"Jump {i}")!;
            var trigger = jump.Find("Trigger")!;
            // Repeats the centre and size of the trigger box in LevelTemplateBuilder.JumpField;
            // change both together or the map shows the wrong area.
            var corners = Footprint(trigger, new Vec3(0f, 1.5f, 0f), new Vec3(ModuleShapes.HalfWidth * 2f, 3f, 1.2f));
            for (int k = 0; k < 4; k++)
                quad[k] = Q(corners[k]);
            image.FillPolygon(quad, JumpColor);
            var landing = P(jump.Find("End Point")!.Position);
            image.Line(P(trigger.Position), landing, 2f, new Color(0.6f, 0.5f, 0f));
            image.Circle(landing, 8f, 3f, JumpColor);
            image.Text((int)landing.X + 10, (int)landing.Y - 5, "J", 2, Ink);
        }

        for (int i = 0; i < file.Props.Count; i++)
        {
            var prop = level.Transform.FindDeep($"Prop {i}")!;
            var size = PropKit.SizeOf(LevelTemplateBuilder.KindOf(file.Props[i]) ?? PropKind.Crate);
            var corners = Footprint(prop, new Vec3(0f, size.Y * 0.5f, 0f), size);
            for (int k = 0; k < 4; k++)
                quad[k] = Q(corners[k]);
            image.FillPolygon(quad, PropColor);
        }
        for (int i = 0; i < file.Barrels.Count; i++)
        {
            var barrel = level.Transform.FindDeep($"Barrel {i}")!;
            var at = P(barrel.Position);
            // The blast radius is in metres, so it shrinks with the scale; the low alpha lets the
            // ground and props show through.
            image.FillCircle(at, PropKit.BarrelRadius * scale, new Color(1f, 0.2f, 0.1f, 0.13f));
            image.Circle(at, PropKit.BarrelRadius * scale, 2f, new Color(0.85f, 0.1f, 0.1f, 0.7f));
            // The extra pixel keeps the barrel itself visible on a map drawn very small.
            image.FillCircle(at, PropKit.BarrelDiameter * 0.5f * scale + 1f, BarrelColor);
        }

        for (int g = 0; g < file.Groups.Count; g++)
        {
            var group = file.Groups[g];
            var module = level.modules[group.Module].Transform;
            var point = module.TransformPoint(group.Position);
            // A group may be placed beside the path, so its stop is drawn where its position
            // projects onto the spline.
            var stop = P(spline.Project(point).Position);
            for (int e = 0; e < group.Enemies.Count; e++)
            {
                // Adding the offset before the module's transform works because groups are placed
                // without a turn of their own. A group at (0, 0, 10) with an offset of (2, 0, 5)
                // gives (2, 0, 15) in the module's space.
                var enemy = P(module.TransformPoint(group.Position + group.Enemies[e].Offset));
                image.Line(stop, enemy, 1.5f, new Color(0f, 0f, 0f, 0.35f));
                bool rocket = group.Enemies[e].Weapon == WeaponKind.RocketLauncher;
                // The dark disc is 1.2 pixels larger in radius than the coloured one over it,
                // which leaves an outline.
                image.FillCircle(enemy, 5f, Ink);
                image.FillCircle(enemy, 3.8f, rocket ? Rocket : Pistol);
            }
            image.Line(stop - new Vec2(6f, 0f), stop + new Vec2(6f, 0f), 12f, Stop);
            // Labels count from 1, while the file's groups and the built "Group" objects count
            // from 0: G1 is groups[0].
            string label = "G" + (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A pale copy one pixel down and right goes first, so the dark label stays readable
            // over dark ground. Subtracting the text's width makes the label end left of the stop,
            // whatever its length.
            image.Text((int)stop.X - 16 - MapImage.TextWidth(label, 2), (int)stop.Y - 5, label, 2, Paper);
            image.Text((int)stop.X - 17 - MapImage.TextWidth(label, 2), (int)stop.Y - 6, label, 2, Ink);
        }

        Legend(image, file);
        return image;
    }

    private static void Legend(MapImage image, LevelFile file)
    {
        int top = image.Height - LegendHeight + 8;
        // One line as thick as the band fills it: in an image 1000 pixels high, top is 888 and the
        // line is centred on row 940, covering 880 to 1000.
        image.Line(new Vec2(0f, top - 8 + LegendHeight * 0.5f), new Vec2(image.Width, top - 8 + LegendHeight * 0.5f), LegendHeight, Paper);
        int enemies = 0, rockets = 0;
        foreach (var g in file.Groups)
        {
            enemies += g.Enemies.Count;
            foreach (var e in g.Enemies)
                rockets += e.Weapon == WeaponKind.RocketLauncher ? 1 : 0;
        }
        image.Text(Margin, top, $"{file.Name} {file.Modules.Count} MODULES {file.Groups.Count} GROUPS {enemies} ENEMIES {rockets} ROCKETS", 2, Ink);
        int x = Margin, y = top + 22;
        // Draws one entry and moves the shared x and y on, so the order of the calls is the order
        // in the legend. A new row starts once fewer than 140 pixels remain: past x = 420 in an
        // image 560 wide.
        void Key(Color c, string text)
        {
            image.FillCircle(new Vec2(x + 6, y + 5), 6f, c);
            image.Text(x + 16, y, text, 2, Ink);
            x += 16 + MapImage.TextWidth(text, 2) + 18;
            if (x > image.Width - 140)
            {
                x = Margin;
                y += 20;
            }
        }
        Key(PathColor, "PATH");
        Key(Stop, "G STOP");
        Key(Pistol, "PISTOL");
        Key(Rocket, "ROCKET");
        Key(DoorColor, "DOOR");
        Key(JumpColor, "JUMP");
        Key(PropColor, "PROP");
        Key(BarrelColor, "BARREL");
        Key(House, "HOUSE");
        for (int k = 0; k < kindColors.Length; k++)
            Key(kindColors[k], ((ModuleKind)k).ToString());
    }

    /// <summary>The four corners (x, z) of a box's footprint, seen from above.</summary>
    private static Vec2[] Footprint(Transform t, Vec3 center, Vec3 size)
    {
        var h = size * 0.5f;
        var corners = new Vec2[4];
        for (int k = 0; k < 4; k++)
        {
            // The corners go round the box: (-x, -z), (+x, -z), (+x, +z), (-x, +z). FillPolygon
            // gets them in this order, and swapping two would make the outline cross itself.
            float sx = k is 0 or 3 ? -h.X : h.X, sz = k < 2 ? -h.Z : h.Z;
            // The corner is transformed before its height is dropped, so the footprint follows the
            // object's turn and place in the world.
            var w = t.TransformPoint(center + new Vec3(sx, 0f, sz));
            corners[k] = new Vec2(w.X, w.Z);
        }
        return corners;
    }
}
