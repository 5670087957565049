using ReturnFire.Content.Levels;
using ReturnFire.Engine;

namespace ReturnFire.Content.Kit;

internal sealed partial class ModuleArtBuilder
{
    // Widths of the houses along a straight side, metres; each side starts at its own place in the list.
    private static readonly float[] houseWidths = [4.8f, 3.6f, 6f, 4.2f, 3.6f, 5.4f];

    private const float MinHouseHeight = 6.5f;
    private const float MaxHouseHeight = 11f;

    /// <summary>Both sides of a straight stretch from <paramref name="z0"/> to <paramref name="z1"/>;
    /// <paramref name="groundAt"/> gives the floor's height along it.</summary>
    private void StraightHouses(float z0, float z1, Func<float, float> groundAt)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            int w = rng.Range(0, houseWidths.Length);
            float z = z0;
            while (z1 - z > 0.01f)
            {
                float width = houseWidths[w++ % houseWidths.Length];
                // A sliver at the end joins the house before it.
                if (z1 - (z + width) < 2.4f)
                    width = z1 - z;
                float floor = MathF.Max(groundAt(z), groundAt(z + width));
                var inner = new Vec3(s * ModuleShapes.HalfWidth, 0f, z + width * 0.5f);
                if (look == StreetLook.Harbour && rng.Value() < 0.5f)
                    Containers(inner, new Vec3(s, 0f, 0f), width, floor);
                else
                    House(inner, new Vec3(s, 0f, 0f), width, floor, groundAt(z + width * 0.5f));
                z += width;
            }
        }
    }

    /// <summary>
    /// Houses along one edge of a quarter turn, as flat-fronted chords of the arc of radius
    /// <paramref name="radius"/>: outside the turn they stand back from the arc, inside it they
    /// stand within it, so neither reaches into the walkway.
    /// </summary>
    private void ArcHouses(float side, float radius, int count, bool outer)
    {
        for (int i = 0; i < count; i++)
        {
            float a0 = MathF.PI / 2f * i / count, a1 = MathF.PI / 2f * (i + 1) / count;
            var p0 = ArcPoint(side, a0, radius);
            var p1 = ArcPoint(side, a1, radius);
            var mid = (p0 + p1) * 0.5f;
            var centre = new Vec3(side * ModuleShapes.TurnRadius, 0f, 0f);
            var outward = Vec3.Normalize(outer ? mid - centre : centre - mid);
            outward.Y = 0f;
            // Inside the turn the houses reach back to the corner, so the block is solid.
            float depth = outer ? HouseDepth : Vec3.Distance(mid, centre) + 0.5f;
            House(mid, outward, Vec3.Distance(p0, p1), 0f, 0f, depth);
        }
    }

    /// <summary>
    /// One house: its street face centred on <paramref name="faceCentre"/> (at floor height 0),
    /// facing against <paramref name="outward"/>; <paramref name="floor"/> is the highest floor under
    /// it and <paramref name="doorFloor"/> the floor at its door. Adds its wall collider.
    /// </summary>
    private void House(Vec3 faceCentre, Vec3 outward, float width, float floor, float doorFloor, float depth = HouseDepth)
    {
        var color = palette.Houses[rng.Range(0, palette.Houses.Length)];
        float storeys = MathF.Round(rng.Range(MinHouseHeight, MaxHouseHeight) / KitLook.FloorHeight);
        if (look == StreetLook.Rooftops)
            storeys = rng.Value() < 0.25f ? 3f : 1f;
        float top = floor + storeys * KitLook.FloorHeight + 0.6f;
        float height = top - HouseBase;
        float yaw = MathF.Atan2(outward.X, outward.Z) * MathX.Rad2Deg;
        var rotation = MathX.Euler(0f, yaw, 0f);
        var centre = new Vec3(faceCentre.X, (top + HouseBase) * 0.5f, faceCentre.Z) + outward * (depth * 0.5f);
        // Local Z runs outward from the street, X along the street face.
        var size = new Vec3(width, height, depth);
        houses.Box(centre, size, rotation, color, BoxUv.Facade, topColor: palette.Roof);
        walls.Add(new ColliderBox(centre, size, rotation));
        FacadeDetails(faceCentre, outward, rotation, width, floor, storeys, color);
        if (look == StreetLook.Rooftops)
            RoofClutter(faceCentre + outward * (depth * 0.5f), rotation, width, MathF.Min(depth, HouseDepth), top + 0.42f);

        var along = Vec3.Transform(Vec3.UnitX, rotation);
        var cornice = new Vec3(faceCentre.X, top + 0.2f, faceCentre.Z) + outward * (depth * 0.5f - 0.2f);
        houses.Box(cornice, new Vec3(width + 0.02f, 0.45f, depth + 0.4f), rotation, KitLook.Trim, topColor: KitLook.Trim);
        // A band over the ground floor reads as a shop front and breaks up the window grid.
        var band = new Vec3(faceCentre.X, floor + 3.05f, faceCentre.Z) - outward * 0.06f;
        houses.Box(band, new Vec3(width, 0.22f, 0.14f), rotation, KitLook.Trim);

        var doorAt = new Vec3(faceCentre.X, doorFloor, faceCentre.Z) - outward * 0.03f + along * (width * 0.22f * (rng.Value() < 0.5f ? -1f : 1f));
        var doorColor = rng.Value() < 0.5f ? KitLook.DoorWood : KitLook.AccentColors[rng.Range(0, KitLook.AccentColors.Length)];
        Door(doorAt, outward, rotation, doorColor);

        float awnings = look switch { StreetLook.Market => 1f, StreetLook.Harbour => 0.15f, StreetLook.Rooftops => 0f, _ => 0.45f };
        if (rng.Value() < awnings)
            Awning(new Vec3(faceCentre.X, doorFloor + 2.75f, faceCentre.Z), outward, rotation, width);
    }

    /// <summary>A striped awning over the sidewalk, sloping down away from the wall.</summary>
    private void Awning(Vec3 faceTop, Vec3 outward, Quat houseRotation, float width)
    {
        const int stripes = 5;
        const float reach = 1.1f, tilt = 20f;
        var accent = KitLook.AccentColors[rng.Range(0, KitLook.AccentColors.Length)];
        float w = MathF.Min(width - 0.8f, 3.6f);
        var along = Vec3.Transform(Vec3.UnitX, houseRotation);
        // Tilted about the along-the-wall axis so its outer edge hangs lower.
        var rotation = houseRotation * MathX.Euler(-tilt, 0f, 0f);
        var centre = faceTop - outward * (reach * 0.5f * MathF.Cos(tilt * MathX.Deg2Rad)) - Vec3.UnitY * (reach * 0.5f * MathF.Sin(tilt * MathX.Deg2Rad));
        for (int i = 0; i < stripes; i++)
        {
            float offset = -w * 0.5f + w * (i + 0.5f) / stripes;
            houses.Box(centre + along * offset, new Vec3(w / stripes + 0.005f, 0.06f, reach), rotation, i % 2 == 0 ? accent : KitLook.Trim, bottom: true);
        }
    }

    /// <summary>A bridge over a wide canal: deck, piers, railings and two lamps, and no houses, so the view opens.</summary>
    private void Platform()
    {
        const float length = 10f;
        Straight(0f, length, 0f, 0f);
        float h = PavedHalf;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * h;
            var normal = new Vec3(s, 0f, 0f);
            houses.Quad(new Vec3(x, -0.9f, 0f), new Vec3(x, -0.9f, length), new Vec3(x, KerbHeight, length), new Vec3(x, KerbHeight, 0f), normal, KitLook.Stone,
                KitLook.FlatUv, KitLook.FlatUv, KitLook.FlatUv, KitLook.FlatUv);
            float rail = s * (ModuleShapes.HalfWidth + 0.05f);
            for (int i = 0; i <= 8; i++)
                houses.Box(new Vec3(rail, KerbHeight + 0.5f, length * i / 8f), new Vec3(0.12f, 1f, 0.12f), KitLook.Trim);
            houses.Box(new Vec3(rail, KerbHeight + 1.02f, length * 0.5f), new Vec3(0.16f, 0.1f, length + 0.12f), KitLook.Trim);
            houses.Box(new Vec3(rail, KerbHeight + 0.55f, length * 0.5f), new Vec3(0.06f, 0.06f, length), KitLook.Trim);
            walls.Add(new ColliderBox(new Vec3(rail, KerbHeight + 0.55f, length * 0.5f), new Vec3(0.2f, 1.1f, length), Quat.Identity));
            for (int k = 0; k < 2; k++)
            {
                float z = k == 0 ? 2f : 8f;
                var accent = KitLook.AccentColors[(k + (s > 0 ? 1 : 0)) % KitLook.AccentColors.Length];
                houses.Box(new Vec3(rail, KerbHeight + 1.7f, z), new Vec3(0.16f, 3.4f, 0.16f), Ink());
                houses.Box(new Vec3(rail - s * 0.25f, KerbHeight + 3.45f, z), new Vec3(0.6f, 0.1f, 0.14f), Ink());
                houses.Box(new Vec3(rail - s * 0.5f, KerbHeight + 3.2f, z), new Vec3(0.36f, 0.4f, 0.36f), KitLook.Gold, topColor: accent);
            }
        }
        for (int k = 0; k < 2; k++)
        {
            float z = k == 0 ? 2.5f : 7.5f;
            houses.Box(new Vec3(0f, (WaterLevel - 1f - SlabDepth) * 0.5f, z), new Vec3(5.5f, -SlabDepth - WaterLevel + 1f, 1.6f), KitLook.Stone);
        }
        // Quay walls under the streets on either bank close the view beneath them.
        float quay = ModuleShapes.HalfWidth + HouseDepth + 0.4f;
        FlatQuad(houses, new Vec3(-quay, WaterLevel - 0.2f, 0f), new Vec3(quay, WaterLevel - 0.2f, 0f), new Vec3(quay, 0f, 0f), new Vec3(-quay, 0f, 0f), Vec3.UnitZ, KitLook.Stone);
        FlatQuad(houses, new Vec3(-quay, WaterLevel - 0.2f, length), new Vec3(quay, WaterLevel - 0.2f, length), new Vec3(quay, 0f, length), new Vec3(-quay, 0f, length), -Vec3.UnitZ, KitLook.Stone);
        Water(-20f, 20f, -3f, length + 3f);
    }

    private static Color Ink() => KitLook.Ink;

    /// <summary>Depth of the finish square, metres: the walk ends at 8, the finish arch stands
    /// beyond it where the walker sees it (and its confetti) at the end.</summary>
    public const float EndPlazaLength = 17f;

    /// <summary>The finish square: houses along it and one across its far end that closes the view.</summary>
    private void End()
    {
        const float plaza = EndPlazaLength;
        Straight(0f, plaza, 0f, 0f);
        StraightHouses(0f, plaza, static _ => 0f);
        float storeys = 4f;
        float top = storeys * KitLook.FloorHeight + 0.6f;
        var centre = new Vec3(0f, (top + HouseBase) * 0.5f, plaza + HouseDepth * 0.5f);
        var size = new Vec3(ModuleShapes.HalfWidth * 2f + HouseDepth * 2f + 0.2f, top - HouseBase, HouseDepth);
        houses.Box(centre, size, Quat.Identity, KitLook.HouseColors[rng.Range(0, KitLook.HouseColors.Length)], BoxUv.Facade, topColor: KitLook.Roof);
        walls.Add(new ColliderBox(centre, size, Quat.Identity));
        houses.Box(new Vec3(0f, top + 0.2f, plaza + HouseDepth * 0.5f - 0.2f), new Vec3(size.X, 0.45f, HouseDepth + 0.4f), Quat.Identity, KitLook.Trim, topColor: KitLook.Trim);
        // Great double doors under a gilded lintel.
        houses.Box(new Vec3(0f, 1.7f, plaza - 0.03f), new Vec3(2.6f, 3.4f, 0.06f), Quat.Identity, KitLook.DoorWood);
        houses.Box(new Vec3(0f, 1.7f, plaza - 0.07f), new Vec3(0.08f, 3.4f, 0.04f), Quat.Identity, KitLook.Ink);
        houses.Box(new Vec3(0f, 3.55f, plaza - 0.08f), new Vec3(3.2f, 0.3f, 0.16f), Quat.Identity, KitLook.Gold);
        houses.Box(new Vec3(0f, 3.05f + 0.11f, plaza - 0.06f), new Vec3(size.X, 0.22f, 0.14f), Quat.Identity, KitLook.Trim);
    }
}
