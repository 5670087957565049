/*
 * Holds four fixed sets of colours, sign texts and light values, and hands out the one that
 * matches a street look. The sets are built once, when the type is first used, and every caller of
 * Of shares the same instances. ModuleArtBuilder takes its house and paving colours from the
 * chosen set while it builds meshes, and LevelAtmosphere copies the sky, fog, ambient and sun
 * values into the renderer and the scene's light when it is enabled. Changing a value here
 * therefore affects every level with that look.
 */
using ReturnFire.Engine;

namespace ReturnFire.Content.Kit;

/// <summary>The colours, sky and light of one look, and the names on its sign boards.</summary>
public sealed class LookPalette
{
    /// <summary>
    /// House picks an entry by a random index below the array's length, so looks may list different
    /// numbers of colours, but an empty array would fail there.
    /// </summary>
    public required Color[] Houses { get; init; }
    public required Color Lane { get; init; }
    public required Color Sidewalk { get; init; }
    /// <summary>
    /// Top colour of the houses along the sides; the one across the end of the finish square uses
    /// KitLook.Roof in every look.
    /// </summary>
    public required Color Roof { get; init; }
    public required string[] Signs { get; init; }

    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public required Color AmbientSky { get; init; }
    public required Color AmbientGround { get; init; }
    public required Color Sun { get; init; }
    public required float SunIntensity { get; init; }

    /// <summary>The sun's turn, degrees (pitch down, then yaw).</summary>
    public required Vec2 SunAngles { get; init; }

    /// <summary>
    /// Borrows the KitLook.HouseColors array itself, not a copy, so writing to an element through
    /// either name changes both.
    /// </summary>
    private static readonly LookPalette canal = new()
    {
        Houses = KitLook.HouseColors,
        Lane = KitLook.Lane,
        Sidewalk = KitLook.Sidewalk,
        Roof = KitLook.Roof,
        Signs = ["CANAL ST", "BRIDGE LANE", "MILL ROW", "LOCK WAY", "TULIP ST", "BAKERY", "BOAT HIRE", "OLD QUAY", "CAFE", "HERON ROW"],
        SkyTop = new(0.36f, 0.62f, 0.94f),
        SkyHorizon = new(0.78f, 0.89f, 0.98f),
        Fog = new(0.72f, 0.84f, 0.96f),
        AmbientSky = new(0.56f, 0.61f, 0.72f),
        AmbientGround = new(0.44f, 0.4f, 0.38f),
        Sun = new(1f, 0.95f, 0.85f),
        SunIntensity = 0.65f,
        SunAngles = new(48f, -30f),
    };

    private static readonly LookPalette harbour = new()
    {
        Houses = [new(0.62f, 0.66f, 0.7f), new(0.8f, 0.78f, 0.72f), new(0.55f, 0.62f, 0.72f), new(0.74f, 0.7f, 0.64f), new(0.86f, 0.84f, 0.8f)],
        Lane = new(0.62f, 0.63f, 0.64f),
        Sidewalk = new(0.74f, 0.74f, 0.72f),
        Roof = new(0.4f, 0.44f, 0.5f),
        Signs = ["DOCK 4", "PIER ROAD", "CUSTOMS", "FISH MARKET", "BERTH 12", "CRANE YARD", "SHIPPING", "DRY DOCK", "NET LOFT", "GATE B"],
        SkyTop = new(0.42f, 0.6f, 0.84f),
        SkyHorizon = new(0.82f, 0.88f, 0.92f),
        Fog = new(0.78f, 0.84f, 0.9f),
        AmbientSky = new(0.56f, 0.62f, 0.72f),
        AmbientGround = new(0.42f, 0.42f, 0.42f),
        Sun = new(1f, 0.97f, 0.92f),
        SunIntensity = 0.62f,
        SunAngles = new(40f, 35f),
    };

    private static readonly LookPalette market = new()
    {
        Houses = [new(1f, 0.72f, 0.45f), new(0.98f, 0.6f, 0.46f), new(1f, 0.86f, 0.5f), new(0.95f, 0.76f, 0.62f), new(0.88f, 0.56f, 0.5f), new(1f, 0.9f, 0.74f)],
        Lane = new(0.8f, 0.68f, 0.56f),
        Sidewalk = new(0.9f, 0.82f, 0.68f),
        Roof = new(0.72f, 0.36f, 0.28f),
        Signs = ["MARKET SQ", "SPICE ROW", "FRUIT", "CHEESE", "FLOWERS", "BAKER ST", "FISH", "OLIVE LANE", "SILK ROW", "BAZAAR"],
        SkyTop = new(0.3f, 0.6f, 0.95f),
        SkyHorizon = new(0.9f, 0.9f, 0.86f),
        Fog = new(0.88f, 0.88f, 0.84f),
        AmbientSky = new(0.62f, 0.6f, 0.62f),
        AmbientGround = new(0.5f, 0.42f, 0.36f),
        Sun = new(1f, 0.92f, 0.78f),
        SunIntensity = 0.7f,
        SunAngles = new(58f, -60f),
    };

    /// <summary>
    /// The sun pitch of 16 degrees is the lowest of the four: a post 1 m high would throw a shadow
    /// of about 1 / tan 16° = 3.5 m, against 0.6 m at the market's 58 degrees.
    /// </summary>
    private static readonly LookPalette rooftops = new()
    {
        Houses = [new(0.66f, 0.42f, 0.4f), new(0.56f, 0.46f, 0.56f), new(0.72f, 0.56f, 0.46f), new(0.5f, 0.5f, 0.6f), new(0.78f, 0.62f, 0.52f)],
        Lane = new(0.44f, 0.42f, 0.46f),
        Sidewalk = new(0.6f, 0.55f, 0.56f),
        Roof = new(0.34f, 0.3f, 0.36f),
        Signs = ["SKY LANE", "ROOF 9", "HOTEL", "NEON BAR", "TOP FLOOR", "ATTIC WAY", "CHIMNEY ST", "STARLIGHT", "TOWER 3", "LOFTS"],
        SkyTop = new(0.32f, 0.26f, 0.52f),
        SkyHorizon = new(1f, 0.6f, 0.36f),
        Fog = new(0.86f, 0.56f, 0.46f),
        AmbientSky = new(0.5f, 0.42f, 0.6f),
        AmbientGround = new(0.42f, 0.32f, 0.34f),
        Sun = new(1f, 0.64f, 0.4f),
        SunIntensity = 0.72f,
        SunAngles = new(16f, 70f),
    };

    /// <summary>
    /// StreetLook.CanalTown has no arm of its own and reaches canal through the default. A look
    /// added to the enum without an arm here gets canal too, with no error.
    /// </summary>
    public static LookPalette Of(StreetLook look) => look switch
    {
        StreetLook.Harbour => harbour,
        StreetLook.Market => market,
        StreetLook.Rooftops => rooftops,
        _ => canal,
    };
}
