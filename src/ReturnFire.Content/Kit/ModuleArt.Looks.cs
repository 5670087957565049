/*
 * Adds the small detail that sets one street look apart from another, as boxes and triangles
 * appended to the module's shared houses mesh. Each house gets its facade details and a door, plus
 * roof clutter in the rooftops look; on harbour streets a container stack, sometimes with a crane,
 * can take a house's place, and straight modules end with the street dressing. Throughout, outward
 * points from the street into the building, so subtracting it moves a part towards the walker.
 * Random choices come from the builder's one seeded generator, so adding, removing or reordering a
 * draw changes everything picked after it in that module. Only the container stack adds a collider
 * here.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Engine;

namespace ReturnFire.Content.Kit;

internal sealed partial class ModuleArtBuilder
{
    /// <summary>
    /// One entry is drawn per container level, so changing the number of entries can change the
    /// colours of existing stacks.
    /// </summary>
    private static readonly Color[] containerColors =
    [
        new(0.78f, 0.3f, 0.22f), new(0.2f, 0.44f, 0.7f), new(0.26f, 0.58f, 0.4f), new(0.95f, 0.7f, 0.2f), new(0.6f, 0.62f, 0.66f),
    ];

    private static readonly Color Glass = new(0.3f, 0.42f, 0.56f);
    private static readonly Color CraneYellow = new(1f, 0.76f, 0.12f);

    /// <summary>
    /// What makes each house its own: shutters beside the windows of the upper floors, a balcony on
    /// some, flower boxes on others, in colours picked per house.
    /// </summary>
    private void FacadeDetails(Vec3 faceCentre, Vec3 outward, Quat rotation, float width, float floor, float storeys, Color wall)
    {
        var along = Vec3.Transform(Vec3.UnitX, rotation);
        // This must stay the same formula as the facade mapping in MeshBuilder, which stretches a
        // whole number of window cells across the face. If the two differ, shutters and flower
        // boxes slide off the painted windows.
        int cells = (int)MathF.Max(1f, MathF.Round(width / KitLook.WindowWidth));
        float cell = width / cells;
        // The next draws are made before the loops and whatever the style, so a one-storey house
        // that gets no details uses up as many random numbers as a tall one.
        float style = rng.Value();
        var accent = KitLook.AccentColors[rng.Range(0, KitLook.AccentColors.Length)];
        var shutter = rng.Value() < 0.5f ? accent : PropSketch.Shade(wall, 0.7f);
        // Picked for every house, but used only when the style below calls for a balcony.
        int balconyCell = rng.Range(0, cells);
        // The texture's window sits in 0.24..0.76 of its cell across and 0.28..0.8 of the storey up.
        for (int storey = 1; storey < (int)storeys + (floor > 0.5f ? 1 : 0); storey++)
        {
            // Sills are counted from the module's zero height, not from the house's own floor,
            // because the facade texture runs up the wall by module height. The 0.84 is the
            // window's 0.28 of a 3 m storey. On a raised floor the wall's top is higher too, which
            // is why the loop may run one storey further.
            float sill = storey * KitLook.FloorHeight + 0.84f;
            // Stops when a window would not fit under the top storey's end, as happens sooner
            // where the floor lies below the module's zero.
            if (sill + 1.6f > floor + storeys * KitLook.FloorHeight)
                break;
            for (int c = 0; c < cells; c++)
            {
                // Windows follow the texture's cells, counted from the face's left edge.
                float mid = -width * 0.5f + cell * (c + 0.5f);
                // Height is left at zero because the sill is added as an absolute height. The 5 cm
                // towards the street keeps thin parts in front of the wall instead of in its
                // plane.
                var at = new Vec3(faceCentre.X, 0f, faceCentre.Z) + along * mid - outward * 0.05f;
                if (style < 0.45f)
                {
                    // In a 2 m cell the painted window ends 0.52 m from the middle and a shutter
                    // begins at 0.51 m, so the pair frames the glass.
                    for (int side = -1; side <= 1; side += 2)
                        houses.Box(at + along * (side * cell * 0.34f) + Vec3.UnitY * (sill + 0.78f), new Vec3(0.34f, 1.5f, 0.06f), rotation, shutter);
                }
                else if (style < 0.75f)
                {
                    // The trough's top is at sill + 0.03, exactly where the undersides of the
                    // flower cubes lie; move both together.
                    houses.Box(at + Vec3.UnitY * (sill - 0.08f) - outward * 0.12f, new Vec3(cell * 0.5f, 0.22f, 0.3f), rotation, PropSketch.Shade(KitLook.DoorWood, 1.2f));
                    for (int f = 0; f < 4; f++)
                        houses.Box(at + along * (cell * (-0.18f + 0.12f * f)) + Vec3.UnitY * (sill + 0.1f) - outward * 0.12f, new Vec3(0.14f, 0.14f, 0.14f), rotation, KitLook.AccentColors[(f + c) % KitLook.AccentColors.Length]);
                }
                // Styles between 0.6 and 0.75 get a balcony as well as flower boxes, those from
                // 0.75 up get the balcony alone, and shuttered houses get none.
                if (storey == 1 && c == balconyCell && style > 0.6f)
                {
                    houses.Box(at + Vec3.UnitY * (sill - 0.3f) - outward * 0.45f, new Vec3(cell * 0.8f, 0.14f, 0.9f), rotation, KitLook.Trim);
                    houses.Box(at + Vec3.UnitY * (sill + 0.2f) - outward * 0.88f, new Vec3(cell * 0.8f, 0.06f, 0.06f), rotation, KitLook.Ink);
                    // The factor b / 2 - 1 runs -1, -0.5, 0, 0.5, 1, so the outer posts stand at
                    // the ends of the rail, which is 0.8 of a cell long.
                    for (int b = 0; b <= 4; b++)
                        houses.Box(at + along * (cell * 0.4f * (b / 2f - 1f)) + Vec3.UnitY * (sill - 0.02f) - outward * 0.88f, new Vec3(0.05f, 0.45f, 0.05f), rotation, KitLook.Ink);
                }
            }
        }
    }

    /// <summary>One of three doors: plain under a lintel, glazed double doors, or a shop door beside a display window.</summary>
    private void Door(Vec3 doorAt, Vec3 outward, Quat rotation, Color doorColor)
    {
        var along = Vec3.Transform(Vec3.UnitX, rotation);
        // One draw picks the type: 40% plain, 30% double, 30% shop door. Heights are measured from
        // the door's own floor, and each overlay sits a few centimetres nearer the street than
        // what it covers, so that the surfaces don't flicker through each other.
        float kind = rng.Value();
        if (kind < 0.4f)
        {
            houses.Box(doorAt + new Vec3(0f, 1.15f, 0f), new Vec3(1.2f, 2.3f, 0.06f), rotation, doorColor);
            houses.Box(doorAt + new Vec3(0f, 2.38f, 0f) - outward * 0.02f, new Vec3(1.5f, 0.16f, 0.12f), rotation, KitLook.Trim);
            houses.Box(doorAt + along * 0.4f + new Vec3(0f, 1.1f, 0f) - outward * 0.04f, new Vec3(0.08f, 0.08f, 0.06f), rotation, KitLook.Gold);
        }
        else if (kind < 0.7f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // Leaves 0.78 m wide set 0.4 m either side of the middle leave a 2 cm gap between
                // them.
                houses.Box(doorAt + along * (side * 0.4f) + new Vec3(0f, 1.2f, 0f), new Vec3(0.78f, 2.4f, 0.06f), rotation, doorColor);
                houses.Box(doorAt + along * (side * 0.4f) + new Vec3(0f, 1.55f, 0f) - outward * 0.02f, new Vec3(0.5f, 1f, 0.04f), rotation, Glass);
            }
            // A fanlight over the pair.
            houses.Box(doorAt + new Vec3(0f, 2.6f, 0f), new Vec3(1.6f, 0.4f, 0.06f), rotation, Glass);
            houses.Box(doorAt + new Vec3(0f, 2.86f, 0f) - outward * 0.02f, new Vec3(1.9f, 0.14f, 0.12f), rotation, KitLook.Trim);
        }
        else
        {
            houses.Box(doorAt + new Vec3(0f, 1.15f, 0f), new Vec3(1.1f, 2.3f, 0.06f), rotation, doorColor);
            houses.Box(doorAt + new Vec3(0f, 1.4f, 0f) - outward * 0.02f, new Vec3(0.7f, 1.2f, 0.04f), rotation, Glass);
            float side = Vec3.Dot(doorAt, along) > 0f ? -1f : 1f;
            houses.Box(doorAt + along * (side * 1.5f) + new Vec3(0f, 1.35f, 0f), new Vec3(1.6f, 1.5f, 0.05f), rotation, Glass);
            houses.Box(doorAt + along * (side * 1.5f) + new Vec3(0f, 0.45f, 0f) - outward * 0.04f, new Vec3(1.8f, 0.3f, 0.12f), rotation, KitLook.Trim);
        }
    }

    /// <summary>Stacked shipping containers in place of a house on a harbour street, ribbed, in
    /// weathered colours; now and then a crane behind them, its jib over the street.</summary>
    private void Containers(Vec3 faceCentre, Vec3 outward, float width, float floor)
    {
        float yaw = MathF.Atan2(outward.X, outward.Z) * MathX.Rad2Deg;
        var rotation = MathX.Euler(0f, yaw, 0f);
        var along = Vec3.Transform(Vec3.UnitX, rotation);
        // The upper bound is exclusive, so a stack is two or three containers high.
        int high = rng.Range(2, 4);
        const float h = 2.6f;
        float top = floor + high * h;
        var block = new Vec3(faceCentre.X, (top + HouseBase) * 0.5f, faceCentre.Z) + outward * (HouseDepth * 0.5f);
        // One box covers the whole stack and its footing. With floor 0 and two containers the top
        // is 5.2, so it is 12.2 m tall, reaching down to -7. The inset of odd levels and the ribs
        // are not part of it.
        walls.Add(new ColliderBox(block, new Vec3(width, top - HouseBase, HouseDepth), rotation));
        // A quay wall under the stack, where the houses would have stood on their footings.
        houses.Box(new Vec3(faceCentre.X, (floor + HouseBase) * 0.5f, faceCentre.Z) + outward * (HouseDepth * 0.5f), new Vec3(width, floor - HouseBase, HouseDepth), rotation, KitLook.Stone);
        for (int level = 0; level < high; level++)
        {
            var color = containerColors[rng.Range(0, containerColors.Length)];
            // Containers lie end-on to the street: their doors face it.
            float inset = level % 2 == 1 ? 0.15f : 0f;
            var c = new Vec3(faceCentre.X, floor + h * (level + 0.5f), faceCentre.Z) + outward * (HouseDepth * 0.5f + inset);
            houses.Box(c, new Vec3(width - 0.1f, h - 0.04f, HouseDepth - 0.1f), rotation, color, topColor: PropSketch.Shade(color, 0.85f));
            // Rounding down keeps ribs at least 0.5 m apart: a 3.6 m front gives 7 divisions about
            // 0.51 m wide. Starting at 1 and stopping before the last leaves the corners free.
            int ribs = (int)(width / 0.5f);
            for (int r = 1; r < ribs; r++)
                houses.Box(c + along * (-width * 0.5f + width * r / ribs) - outward * (HouseDepth * 0.5f), new Vec3(0.08f, h - 0.3f, 0.06f), rotation, PropSketch.Shade(color, 0.8f));
            houses.Box(c - outward * (HouseDepth * 0.5f + 0.02f) + Vec3.UnitY * 0.1f, new Vec3(0.06f, h - 0.5f, 0.08f), rotation, KitLook.Ink);
        }
        // The foot stands 3 m behind the back of the stack, 9 m from the street face.
        if (rng.Value() < 0.35f)
            Crane(faceCentre + outward * (HouseDepth + 3f), outward, rotation, floor);
    }

    /// <summary>A dockside crane: a lattice tower and a jib reaching back over the street.</summary>
    private void Crane(Vec3 foot, Vec3 outward, Quat rotation, float floor)
    {
        const float height = 18f;
        var along = Vec3.Transform(Vec3.UnitX, rotation);
        for (int c = 0; c < 4; c++)
        {
            // The two low bits of c choose the sides, so the four values give the four corners of
            // the tower.
            var leg = foot + along * ((c & 1) == 0 ? -0.9f : 0.9f) + outward * ((c & 2) == 0 ? -0.9f : 0.9f);
            // Each leg runs from 6 m below the floor to 18 m above it, so the foot doesn't show as
            // floating.
            houses.Box(leg + Vec3.UnitY * (floor + height * 0.5f - 3f), new Vec3(0.22f, height + 6f, 0.22f), rotation, CraneYellow);
        }
        for (int k = 0; k < 6; k++)
        {
            float y = floor + k * 3f;
            houses.Box(foot + Vec3.UnitY * y - outward * 0.9f, new Vec3(1.9f, 0.14f, 0.14f), rotation, CraneYellow);
            // The tilt is on the right of the product, so it turns the brace in the tower's own
            // axes before the tower is turned to face the street.
            houses.Box(foot + Vec3.UnitY * (y + 1.5f) - outward * 0.9f, new Vec3(2.5f, 0.12f, 0.12f), rotation * MathX.Euler(0f, 0f, 50f), CraneYellow);
        }
        // The 16 m jib runs from 2 m behind the foot to 14 m in front, so its tip hangs 5 m beyond
        // the building line, over the street.
        var jibAt = foot + Vec3.UnitY * (floor + height) - outward * 6f;
        houses.Box(jibAt, new Vec3(0.6f, 0.6f, 16f), rotation, CraneYellow);
        houses.Box(foot + Vec3.UnitY * (floor + height + 1f) + outward * 1f, new Vec3(2.2f, 1.6f, 2.4f), rotation, KitLook.Trim, topColor: KitLook.Ink);
        houses.Box(jibAt - outward * 7.5f - Vec3.UnitY * 3f, new Vec3(0.05f, 6f, 0.05f), rotation, KitLook.Ink);
        houses.Box(jibAt - outward * 7.5f - Vec3.UnitY * 6.2f, new Vec3(0.8f, 0.4f, 0.5f), rotation, KitLook.HazardDark);
    }

    /// <summary>Chimneys, water tanks on legs, aerials and skylights on a low roof.</summary>
    private void RoofClutter(Vec3 centre, Quat rotation, float width, float depth, float roofY)
    {
        var along = Vec3.Transform(Vec3.UnitX, rotation);
        var back = Vec3.Transform(Vec3.UnitZ, rotation);
        int chimneys = rng.Range(1, 3);
        for (int i = 0; i < chimneys; i++)
        {
            // Back is the direction away from the street, so chimneys stand in the rear half of
            // the roof. Only X and Z of this point are used; heights come from roofY, which the
            // caller sets just below the cornice's top.
            var at = centre + along * rng.Range(-width * 0.35f, width * 0.35f) + back * rng.Range(0f, depth * 0.3f);
            houses.Box(new Vec3(at.X, roofY + 0.7f, at.Z), new Vec3(0.6f, 1.4f, 0.6f), rotation, new Color(0.6f, 0.32f, 0.28f));
            houses.Box(new Vec3(at.X, roofY + 1.45f, at.Z), new Vec3(0.72f, 0.12f, 0.72f), rotation, KitLook.Stone);
        }
        if (rng.Value() < 0.5f)
        {
            var at = centre + along * rng.Range(-width * 0.25f, width * 0.25f) + back * (depth * 0.15f);
            for (int l = 0; l < 4; l++)
                houses.Box(new Vec3(at.X, roofY + 0.6f, at.Z) + along * ((l & 1) == 0 ? -0.5f : 0.5f) + back * ((l & 2) == 0 ? -0.5f : 0.5f), new Vec3(0.1f, 1.2f, 0.1f), rotation, KitLook.Ink);
            // Six crossed slabs, 30 degrees apart, pass for a round tank, since each one shows two
            // opposite sides.
            for (int ring = 0; ring < 6; ring++)
                houses.Box(new Vec3(at.X, roofY + 1.9f, at.Z), new Vec3(0.7f, 1.4f, 1.6f), rotation * MathX.Euler(0f, ring * 30f, 0f), new Color(0.55f, 0.38f, 0.26f));
            houses.Box(new Vec3(at.X, roofY + 2.7f, at.Z), new Vec3(1.3f, 0.3f, 1.3f), rotation * MathX.Euler(0f, 45f, 0f), KitLook.Ink);
        }
        if (rng.Value() < 0.6f)
        {
            var at = centre + along * rng.Range(-width * 0.4f, width * 0.4f) - back * (depth * 0.2f);
            houses.Box(new Vec3(at.X, roofY + 1.2f, at.Z), new Vec3(0.05f, 2.4f, 0.05f), rotation, KitLook.Ink);
            houses.Box(new Vec3(at.X, roofY + 2.1f, at.Z), new Vec3(1f, 0.04f, 0.04f), rotation, KitLook.Ink);
            houses.Box(new Vec3(at.X, roofY + 1.8f, at.Z), new Vec3(0.7f, 0.04f, 0.04f), rotation, KitLook.Ink);
        }
        // A lit skylight: warm windows read as evening.
        var sky = centre + along * rng.Range(-width * 0.3f, width * 0.3f) - back * (depth * 0.05f);
        houses.Box(new Vec3(sky.X, roofY + 0.15f, sky.Z), new Vec3(1.2f, 0.3f, 0.8f), rotation, new Color(1f, 0.86f, 0.5f));
    }

    /// <summary>Across a straight street: bunting in the market, hanging lamps over the roofs.</summary>
    private void StreetDressing(float z0, float z1)
    {
        if (look == StreetLook.Market)
        {
            for (int k = 0; k < 2; k++)
            {
                // Lines hang at 30% and 70% of the stretch: 3.6 m and 8.4 m along a 12 m street.
                float z = z0 + (z1 - z0) * (0.3f + 0.4f * k);
                const int pennants = 12;
                float span = ModuleShapes.HalfWidth * 2f;
                for (int i = 0; i < pennants; i++)
                {
                    float t0 = (float)i / pennants, t1 = (float)(i + 1) / pennants;
                    float x0 = -span * 0.5f + span * t0, x1 = -span * 0.5f + span * t1;
                    // A parabola for the sagging line: 6.2 m at both walls and 5.3 m in the
                    // middle, where 4t(1 - t) is 1. Each pennant's t1 is the next one's t0, so
                    // their corners meet.
                    float y0 = 6.2f - 0.9f * 4f * t0 * (1f - t0), y1 = 6.2f - 0.9f * 4f * t1 * (1f - t1);
                    var tip = new Vec3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f - 0.45f, z);
                    houses.TwoSidedTriangle(new Vec3(x0, y0, z), new Vec3(x1, y1, z), tip, KitLook.AccentColors[(i + k) % KitLook.AccentColors.Length]);
                }
            }
        }
        else if (look == StreetLook.Rooftops)
        {
            // A string of warm lamps between the roofs.
            float z = (z0 + z1) * 0.5f;
            houses.Box(new Vec3(0f, 5.6f, z), new Vec3(ModuleShapes.HalfWidth * 2f, 0.03f, 0.03f), KitLook.Ink);
            for (int i = 0; i < 7; i++)
                houses.Box(new Vec3(-ModuleShapes.HalfWidth + ModuleShapes.HalfWidth * 2f * (i + 0.5f) / 7f, 5.45f, z), new Vec3(0.2f, 0.25f, 0.2f), new Color(1f, 0.84f, 0.45f));
        }
    }
}
