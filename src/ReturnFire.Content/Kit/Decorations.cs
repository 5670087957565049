using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>The shared meshes of the pieces that stand across the street: gateways, the finish arch, doors.</summary>
public static class Decorations
{
    /// <summary>How many colourings of the gateway there are; a module picks one by its variant.</summary>
    public const int GatewayVariants = 3;

    private const float PillarX = ModuleShapes.HalfWidth - 0.2f;

    private static readonly Lazy<Mesh>[] gateways = CreateGateways();

    private static readonly Lazy<Mesh> finishArch = new(BuildFinishArch);
    private static readonly Lazy<Mesh> doorFrame = new(BuildDoorFrame);
    private static readonly Lazy<Mesh> doorLeaf = new(BuildDoorLeaf);

    private static Lazy<Mesh>[] CreateGateways()
    {
        var list = new Lazy<Mesh>[GatewayVariants];
        for (int i = 0; i < list.Length; i++)
        {
            int variant = i;
            list[i] = new Lazy<Mesh>(() => BuildGateway(variant));
        }
        return list;
    }

    /// <summary>An arch over the street with a sign and a string of pennants, its feet on the sidewalks at the origin, facing +Z.</summary>
    public static Mesh Gateway(int variant) => gateways[(variant % GatewayVariants + GatewayVariants) % GatewayVariants].Value;

    /// <summary>The finish: chequered pillars, a banner and a gilded beam; the banner faces −Z, towards the walker.</summary>
    public static Mesh FinishArch => finishArch.Value;

    /// <summary>A wall across the street with a doorway of <see cref="DoorWidth"/> in its middle.</summary>
    public static Mesh DoorFrame => doorFrame.Value;

    /// <summary>The door leaf, hinged at its own origin and reaching along −X by <see cref="DoorWidth"/>.</summary>
    public static Mesh DoorLeaf => doorLeaf.Value;

    /// <summary>Height of the middle of a gateway's sign board, and the width of its lettering area, metres.</summary>
    public const float GatewaySignHeight = 4.4f + 1.05f;
    public const float GatewaySignWidth = 2.2f;

    public const float DoorWidth = 2.8f;
    public const float DoorHeight = 2.7f;
    public const float DoorWallHeight = 4.2f;

    /// <summary>Height of the finish banner's middle, for its lettering.</summary>
    public const float FinishBannerHeight = 4.3f;

    /// <summary>Where the confetti of the finish comes from, on each pillar's top (mirror X for the other).</summary>
    public static readonly Vec3 ConfettiOrigin = new(PillarX, 5.4f, 0f);

    private static Mesh BuildGateway(int variant)
    {
        var b = new MeshBuilder();
        var accent = KitLook.AccentColors[(variant * 2) % KitLook.AccentColors.Length];
        var second = KitLook.AccentColors[(variant * 2 + 1) % KitLook.AccentColors.Length];
        const float top = 4.4f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * PillarX;
            b.Box(new Vec3(x, 0.3f, 0f), new Vec3(0.75f, 0.6f, 0.75f), KitLook.Trim);
            b.Box(new Vec3(x, top * 0.5f, 0f), new Vec3(0.44f, top, 0.44f), accent, topColor: accent);
            b.Box(new Vec3(x, top + 0.05f, 0f), new Vec3(0.62f, 0.3f, 0.62f), KitLook.Trim);
        }
        b.Box(new Vec3(0f, top + 0.35f, 0f), new Vec3(PillarX * 2f + 0.8f, 0.42f, 0.5f), KitLook.Trim, topColor: accent);
        b.Box(new Vec3(0f, top + 1.05f, 0f), new Vec3(2.6f, 0.9f, 0.16f), second, bottom: true);
        b.Box(new Vec3(0f, top + 1.05f, 0f), new Vec3(2.3f, 0.62f, 0.2f), KitLook.Trim);

        // Pennants on a sagging cord between the pillars.
        const int pennants = 11;
        float span = PillarX * 2f - 0.5f;
        for (int i = 0; i < pennants; i++)
        {
            float t0 = (float)i / pennants, t1 = (float)(i + 1) / pennants;
            float x0 = -span * 0.5f + span * t0, x1 = -span * 0.5f + span * t1;
            float y0 = 3.75f - 0.5f * 4f * t0 * (1f - t0), y1 = 3.75f - 0.5f * 4f * t1 * (1f - t1);
            var tip = new Vec3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f - 0.5f, 0f);
            var c = KitLook.AccentColors[(i + variant) % KitLook.AccentColors.Length];
            b.TwoSidedTriangle(new Vec3(x0, y0, 0f), new Vec3(x1, y1, 0f), tip, i % 3 == 2 ? KitLook.Trim : c);
        }
        return b.Build($"Gateway {variant}");
    }

    private static Mesh BuildFinishArch()
    {
        var b = new MeshBuilder();
        const float top = 5.2f;
        const int checks = 10;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * PillarX;
            for (int i = 0; i < checks; i++)
            {
                float h = top / checks;
                b.Box(new Vec3(x, h * (i + 0.5f), 0f), new Vec3(0.5f, h, 0.5f), i % 2 == 0 ? KitLook.Ink : KitLook.Trim);
            }
            b.Box(new Vec3(x, top + 0.1f, 0f), new Vec3(0.7f, 0.2f, 0.7f), KitLook.Gold, topColor: KitLook.Gold);
        }
        var red = KitLook.AccentColors[0];
        b.Box(new Vec3(0f, FinishBannerHeight, 0f), new Vec3(PillarX * 2f - 0.5f, 1.2f, 0.14f), red, bottom: true);
        // Chequered hems along the banner's top and bottom, on both faces.
        const int hem = 16;
        float w = PillarX * 2f - 0.5f;
        for (int i = 0; i < hem; i++)
        {
            float x = -w * 0.5f + w * (i + 0.5f) / hem;
            for (int row = 0; row < 2; row++)
            {
                float y = FinishBannerHeight + (row == 0 ? 0.5f : -0.5f);
                var c = (i + row) % 2 == 0 ? KitLook.Ink : KitLook.Trim;
                b.Box(new Vec3(x, y, 0f), new Vec3(w / hem, 0.2f, 0.18f), c);
            }
        }
        b.Box(new Vec3(0f, top - 0.1f, 0f), new Vec3(PillarX * 2f + 0.6f, 0.3f, 0.4f), KitLook.Gold, topColor: KitLook.Gold);
        return b.Build("Finish Arch");
    }

    private static Mesh BuildDoorFrame()
    {
        var b = new MeshBuilder();
        float side = ModuleShapes.HalfWidth + 0.3f;
        float inner = DoorWidth * 0.5f;
        var wall = new Color(0.94f, 0.82f, 0.64f);
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (inner + side) * 0.5f;
            b.Box(new Vec3(x, DoorWallHeight * 0.5f, 0f), new Vec3(side - inner, DoorWallHeight, 0.5f), wall, topColor: KitLook.Roof);
            b.Box(new Vec3(s * (inner + 0.12f), DoorHeight * 0.5f, 0f), new Vec3(0.24f, DoorHeight, 0.6f), KitLook.Trim);
        }
        b.Box(new Vec3(0f, (DoorWallHeight + DoorHeight) * 0.5f, 0f), new Vec3(DoorWidth, DoorWallHeight - DoorHeight, 0.5f), wall, topColor: KitLook.Roof);
        b.Box(new Vec3(0f, DoorHeight + 0.12f, 0f), new Vec3(DoorWidth + 0.48f, 0.24f, 0.6f), KitLook.Trim);
        b.Box(new Vec3(0f, DoorWallHeight + 0.1f, 0f), new Vec3(side * 2f, 0.2f, 0.62f), KitLook.Trim, topColor: KitLook.Trim);
        return b.Build("Door Frame");
    }

    private static Mesh BuildDoorLeaf()
    {
        var b = new MeshBuilder();
        var paint = KitLook.AccentColors[1];
        const float thick = 0.12f;
        float h = DoorHeight - 0.05f;
        // Frame of the leaf, then planks, then a cross brace and a round handle.
        b.Box(new Vec3(-DoorWidth * 0.5f, h - 0.1f, 0f), new Vec3(DoorWidth, 0.2f, thick), paint, bottom: true);
        b.Box(new Vec3(-DoorWidth * 0.5f, 0.12f, 0f), new Vec3(DoorWidth, 0.2f, thick), paint, bottom: true);
        b.Box(new Vec3(-0.1f, h * 0.5f, 0f), new Vec3(0.2f, h, thick), paint);
        b.Box(new Vec3(-DoorWidth + 0.1f, h * 0.5f, 0f), new Vec3(0.2f, h, thick), paint);
        const int planks = 6;
        float plankW = (DoorWidth - 0.4f) / planks;
        for (int i = 0; i < planks; i++)
        {
            var c = i % 2 == 0 ? KitLook.Trim : new Color(0.9f, 0.92f, 0.96f);
            b.Box(new Vec3(-0.2f - plankW * (i + 0.5f), h * 0.5f, 0f), new Vec3(plankW - 0.02f, h - 0.3f, thick * 0.6f), c);
        }
        float braceLength = MathF.Sqrt((DoorWidth - 0.4f) * (DoorWidth - 0.4f) + (h - 0.4f) * (h - 0.4f));
        float angle = MathF.Atan2(h - 0.4f, DoorWidth - 0.4f) * MathX.Rad2Deg;
        for (int face = -1; face <= 1; face += 2)
        {
            b.Box(new Vec3(-DoorWidth * 0.5f, h * 0.5f, face * thick * 0.45f), new Vec3(braceLength, 0.16f, 0.04f), MathX.Euler(0f, 0f, angle), paint);
            b.Box(new Vec3(-DoorWidth + 0.45f, 1.1f, face * 0.1f), new Vec3(0.14f, 0.14f, 0.08f), KitLook.Gold);
        }
        return b.Build("Door Leaf");
    }
}
