using ReturnFire.Content.Kit;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The chapters' pictures, drawn from code as round badges, one per look of the streets: the canal
/// town by day, the harbour's containers and cranes, the market square under awnings and bunting,
/// the rooftops at dusk. A chapter names its picture by <see cref="Names"/> in the catalogue's
/// <c>icon</c>; each is drawn once, on first use, and shared. The house interstitial announces a
/// chapter with its picture and a line about its look.
/// </summary>
public static class ChapterPictures
{
    /// <summary>Width and height of a picture, pixels.</summary>
    public const int Size = 128;

    /// <summary>Samples per pixel along each axis: the edges come out smooth.</summary>
    private const int Samples = 3;

    private delegate Color Painter(float u, float v);

    /// <summary>Before a chapter's name on its interstitial.</summary>
    public const string NextChapterKey = "advert.next_chapter";

    /// <summary>The line of an interstitial for a chapter whose look has no picture.</summary>
    public const string DefaultLineKey = "advert.default_line";

    private static readonly (string name, Painter paint)[] pictures =
    {
        ("town", Town),
        ("harbour", Harbour),
        ("market", Market),
        ("rooftops", Rooftops),
    };

    private static readonly Dictionary<(string name, string icon, string language), HouseAdCreative> adverts = new();

    private static readonly Dictionary<string, Sprite> drawn = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>The names a chapter's <c>icon</c> may take, in the order of the looks.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(pictures, p => p.name);

    /// <summary>The strings keys the interstitials show: the words before a chapter's name and each look's line.</summary>
    public static IReadOnlyList<string> Keys { get; } = [NextChapterKey, DefaultLineKey, .. Array.ConvertAll(pictures, p => LineKey(p.name))];

    private static string LineKey(string icon) => "advert.line." + icon;

    public static bool Exists(string icon) => Index(icon) >= 0;

    /// <summary>The picture named <paramref name="icon"/>, or null for a name there is no picture of.</summary>
    public static Sprite? Get(string icon)
    {
        int index = Index(icon);
        if (index < 0)
            return null;
        lock (gate)
        {
            if (!drawn.TryGetValue(icon, out var sprite))
                drawn[icon] = sprite = Draw(pictures[index].name, pictures[index].paint);
            return sprite;
        }
    }

    /// <summary>The house interstitial that announces <paramref name="chapter"/> in the shown language:
    /// its name, its look's line and its picture. Made once per chapter and language, so setting it
    /// allocates nothing after the first time.</summary>
    public static HouseAdCreative Advert(ChapterData chapter, GameStrings strings)
    {
        var key = (chapter.name, chapter.environmentIcon, strings.Language);
        var picture = Get(chapter.environmentIcon);
        lock (gate)
        {
            if (!adverts.TryGetValue(key, out var advert))
            {
                string line = strings.Get(Exists(chapter.environmentIcon) ? LineKey(chapter.environmentIcon) : DefaultLineKey);
                adverts[key] = advert = new HouseAdCreative(strings.Get(NextChapterKey) + chapter.name.ToUpperInvariant(), line, picture);
            }
            return advert;
        }
    }

    private static int Index(string icon)
    {
        for (int i = 0; i < pictures.Length; i++)
        {
            if (pictures[i].name == icon)
                return i;
        }
        return -1;
    }

    /// <summary>A round badge: the scene inside a white rim, see-through outside it.</summary>
    private static Sprite Draw(string name, Painter paint)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0f, g = 0f, b = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / Size, v = (y + (sy + 0.5f) / Samples) / Size;
                        var c = Vec2.Distance(new Vec2(u, v), new Vec2(0.5f)) > 0.45f ? Color.White : paint(u, v);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }
                const float n = Samples * Samples;
                float dx = (x + 0.5f) / Size - 0.5f, dy = (y + 0.5f) / Size - 0.5f;
                float alpha = MathX.Clamp01((0.5f - MathF.Sqrt(dx * dx + dy * dy)) * Size);
                int i = (y * Size + x) * 4;
                rgba[i] = ToByte(r / n);
                rgba[i + 1] = ToByte(g / n);
                rgba[i + 2] = ToByte(b / n);
                rgba[i + 3] = ToByte(alpha);
            }
        }
        return Sprite.FromPixels("Chapter_" + name, Size, Size, rgba);
    }

    private static byte ToByte(float value) => (byte)(MathX.Clamp01(value) * 255f + 0.5f);

    private static bool In(float u, float v, float left, float top, float right, float bottom) =>
        u >= left && u < right && v >= top && v < bottom;

    private static Color Sky(StreetLook look, float v, float horizon)
    {
        var p = LookPalette.Of(look);
        return Color.Lerp(p.SkyTop, p.SkyHorizon, MathX.Clamp01(v / horizon));
    }

    private static bool Disc(float u, float v, float cu, float cv, float radius) =>
        (u - cu) * (u - cu) + (v - cv) * (v - cv) < radius * radius;

    /// <summary>Gabled pastel houses along a canal under a summer sky, a humped bridge across the water.</summary>
    private static Color Town(float u, float v)
    {
        var sky = Sky(StreetLook.CanalTown, v, 0.6f);
        if (Disc(u, v, 0.74f, 0.24f, 0.08f))
            sky = Color.FromBytes(255, 222, 90);
        if (Cloud(u, v, 0.3f, 0.22f))
            sky = Color.White;

        // The bridge stands in front of the houses; through its arch the canal runs on.
        float deck = 0.62f - 0.08f * MathF.Sin(MathF.PI * MathX.Clamp01((u - 0.1f) / 0.8f));
        bool archOpening = Disc(u, v, 0.5f, 0.84f, 0.17f);
        bool onBridge = u > 0.1f && u < 0.9f && v > deck && v < 0.74f && !archOpening;
        if (onBridge && v < deck + 0.035f)
            return v < deck + 0.01f ? Color.FromBytes(236, 200, 160) : Color.FromBytes(196, 128, 96);
        if (onBridge)
            return ((int)(u * 40f) + (int)(v * 30f)) % 2 == 0 ? Color.FromBytes(176, 110, 84) : Color.FromBytes(160, 98, 76);

        if (v > 0.7f || (archOpening && v > 0.66f))
        {
            // Water, with bright ripples.
            float ripple = MathF.Sin(u * 38f + MathF.Sin(v * 50f) * 1.5f) * MathF.Sin(v * 70f);
            return ripple > 0.75f ? Color.FromBytes(190, 232, 255) : Color.FromBytes(52, 132, 208);
        }

        ReadOnlySpan<float> lefts = [0.04f, 0.27f, 0.5f, 0.72f];
        ReadOnlySpan<float> tops = [0.42f, 0.34f, 0.4f, 0.3f];
        var colours = KitLook.HouseColors;
        for (int h = 0; h < lefts.Length; h++)
        {
            float l = lefts[h], w = 0.24f, top = tops[h];
            if (u < l || u > l + w)
                continue;
            float mid = l + w * 0.5f;
            float roof = top - (0.5f * w - MathF.Abs(u - mid)) * 1.1f;
            if (v > top)
            {
                float wu = (u - l) / w, wv = (v - top) / 0.3f;
                bool window = (MathF.Abs(wu - 0.3f) < 0.09f || MathF.Abs(wu - 0.7f) < 0.09f) && (wv % 0.42f) > 0.16f && (wv % 0.42f) < 0.34f;
                if (window)
                    return Color.FromBytes(70, 86, 140);
                return Color.Lerp(colours[h % colours.Length], Color.White, MathF.Abs(u - mid) < 0.004f ? 0.5f : 0.12f);
            }
            if (v > roof)
                return Color.FromBytes(170, 70, 58);
        }
        return sky;
    }

    /// <summary>A quay of stacked containers, a crane over them, the sea behind.</summary>
    private static Color Harbour(float u, float v)
    {
        var colour = Sky(StreetLook.Harbour, v, 0.52f);
        if (Cloud(u, v, 0.24f, 0.18f) || Cloud(u, v, 0.7f, 0.3f))
            colour = Color.FromBytes(246, 248, 252);
        if (v > 0.52f)
            colour = MathF.Sin(u * 60f + v * 20f) * MathF.Sin(v * 90f) > 0.8f ? Color.FromBytes(170, 210, 236) : Color.FromBytes(54, 104, 160);

        // The crane: a yellow tower, a long jib with its counter-jib, a cable and hook.
        const float mast = 0.66f;
        var craneYellow = Color.FromBytes(255, 196, 40);
        var craneShade = Color.FromBytes(210, 140, 20);
        if (In(u, v, mast - 0.035f, 0.2f, mast + 0.035f, 0.74f))
        {
            float lattice = MathF.Abs(((v - 0.2f) / 0.06f % 1f) - (u - mast + 0.035f) / 0.07f);
            return lattice < 0.16f ? craneShade : craneYellow;
        }
        if (In(u, v, 0.14f, 0.2f, 0.86f, 0.245f))
            return ((int)(u * 30f) % 2 == 0) ? craneYellow : craneShade;
        if (In(u, v, mast - 0.01f, 0.12f, mast + 0.01f, 0.2f) || (u > mast && u < 0.86f && MathF.Abs(v - (0.13f + (u - mast) * 0.35f)) < 0.007f))
            return craneShade;
        if (In(u, v, 0.74f, 0.245f, 0.84f, 0.3f))
            return Color.FromBytes(90, 96, 110);
        if (In(u, v, 0.257f, 0.245f, 0.263f, 0.46f))
            return Color.FromBytes(40, 44, 56);
        if (In(u, v, 0.235f, 0.46f, 0.285f, 0.49f))
            return Color.FromBytes(200, 40, 40);

        // Containers in two tiers on the quay, ribbed.
        Color[] boxes = [Color.FromBytes(220, 64, 52), Color.FromBytes(46, 110, 200), Color.FromBytes(60, 170, 110), Color.FromBytes(245, 140, 40), Color.FromBytes(130, 80, 170)];
        if (In(u, v, 0.04f, 0.6f, 0.96f, 0.8f))
        {
            int tier = v < 0.7f ? 0 : 1;
            float shift = tier == 0 ? 0.1f : 0f;
            float w = 0.2f;
            float cell = (u - 0.04f - shift) / w;
            if (tier == 0 && (cell < 0f || cell > 3.6f))
                return colour;
            int box = (int)MathF.Floor(cell) + tier * 2;
            var c = boxes[((box % boxes.Length) + boxes.Length) % boxes.Length];
            float along = cell - MathF.Floor(cell);
            float inTier = (v - (tier == 0 ? 0.6f : 0.7f)) / 0.1f;
            if (along < 0.04f || inTier < 0.06f)
                return Darker(c, 0.55f);
            return (int)(along * 12f) % 2 == 0 ? c : Darker(c, 0.85f);
        }
        if (v >= 0.8f)
            return v < 0.82f ? Color.FromBytes(240, 200, 60) : Color.FromBytes(150, 154, 160);
        return colour;
    }

    /// <summary>Warm shop fronts under striped, scalloped awnings, bunting across the top, cobbles below.</summary>
    private static Color Market(float u, float v)
    {
        var colour = Sky(StreetLook.Market, v, 0.5f);
        if (Disc(u, v, 0.28f, 0.2f, 0.07f))
            colour = Color.FromBytes(255, 226, 110);

        // Bunting: a sagging line of little flags in turn.
        float line = 0.16f + 0.08f * MathF.Sin(MathF.PI * u);
        if (MathF.Abs(v - line) < 0.006f)
            return Color.FromBytes(90, 70, 60);
        const int flags = 9;
        float f = u * flags;
        float inFlag = f - MathF.Floor(f);
        if (v > line && v < line + 0.08f * (1f - MathF.Abs(inFlag - 0.5f) * 2f))
        {
            Color[] flagColours = [Color.FromBytes(236, 70, 80), Color.FromBytes(255, 200, 50), Color.FromBytes(70, 150, 240), Color.FromBytes(72, 206, 96), Color.FromBytes(255, 255, 255)];
            return flagColours[(int)f % flagColours.Length];
        }

        var palette = LookPalette.Of(StreetLook.Market).Houses;
        Color[] stripes = [Color.FromBytes(220, 50, 60), Color.FromBytes(40, 150, 90), Color.FromBytes(240, 150, 30)];
        const float shopTop = 0.36f, awningTop = 0.5f, awningBottom = 0.6f;
        if (v > shopTop && v < 0.84f)
        {
            int shop = (int)(u / 0.34f);
            float inShop = u / 0.34f - shop;
            if (v < awningTop)
            {
                bool window = MathF.Abs(inShop - 0.5f) < 0.22f && v > shopTop + 0.04f && v < awningTop - 0.02f;
                return window ? Color.FromBytes(110, 130, 180) : palette[shop % palette.Length];
            }
            // The awning's hem is scalloped: its lower edge dips between the stripes.
            float stripe = inShop * 8f;
            float scallop = awningBottom + 0.025f * MathF.Sin(MathF.PI * (stripe - MathF.Floor(stripe)));
            if (v < scallop)
                return (int)stripe % 2 == 0 ? stripes[shop % stripes.Length] : Color.FromBytes(252, 248, 240);
            // Under the awning: a stall of fruit on a counter, in shade.
            if (v > 0.7f && v < 0.76f && inShop > 0.1f && inShop < 0.9f)
            {
                float fruit = MathF.Sin(inShop * 60f) * MathF.Sin((v - 0.7f) * 120f);
                return fruit > 0f ? Color.FromBytes(250, 140, 40) : Color.FromBytes(120, 200, 60);
            }
            if (v >= 0.76f && inShop > 0.1f && inShop < 0.9f)
                return Color.FromBytes(150, 96, 60);
            return Darker(palette[shop % palette.Length], 0.62f);
        }
        if (v >= 0.84f)
        {
            bool joint = MathF.Abs(MathF.Sin(u * 44f + (int)(v * 30f) * 1.3f)) < 0.12f || MathF.Abs(MathF.Sin(v * 94f)) < 0.1f;
            return joint ? Color.FromBytes(170, 140, 112) : Color.FromBytes(214, 186, 150);
        }
        return colour;
    }

    /// <summary>Roof tops against a dusk sky: a low orange sun, chimneys, a water tank on legs, an aerial, lit windows.</summary>
    private static Color Rooftops(float u, float v)
    {
        var p = LookPalette.Of(StreetLook.Rooftops);
        var colour = Color.Lerp(p.SkyTop, p.SkyHorizon, MathX.Clamp01((v - 0.05f) / 0.6f));
        if (Disc(u, v, 0.32f, 0.6f, 0.13f))
            colour = Color.Lerp(Color.FromBytes(255, 236, 150), Color.FromBytes(255, 150, 80), MathX.Clamp01((v - 0.5f) / 0.2f));
        if ((Disc(u, v, 0.2f, 0.16f, 0.008f) || Disc(u, v, 0.62f, 0.1f, 0.007f) || Disc(u, v, 0.82f, 0.24f, 0.006f)) && v < 0.3f)
            colour = Color.FromBytes(255, 250, 220);

        var near = Color.FromBytes(52, 38, 66);
        var far = Color.FromBytes(110, 70, 96);
        // A far skyline, then the near roofs with their fixtures, darkest in front.
        float farLine = 0.56f + 0.05f * MathF.Floor(MathF.Abs(MathF.Sin(u * 7f)) * 3f) / 3f;
        bool farBlock = v > farLine;

        float roofLine = u < 0.45f ? 0.66f - (u - 0.05f) * 0.25f : 0.6f + (u - 0.45f) * 0.3f;
        bool nearRoof = v > roofLine;
        bool chimney = In(u, v, 0.12f, 0.52f, 0.18f, 0.7f) || In(u, v, 0.1f, 0.5f, 0.2f, 0.53f) || In(u, v, 0.58f, 0.5f, 0.63f, 0.66f);
        bool tankBody = In(u, v, 0.7f, 0.32f, 0.86f, 0.46f) || (v > 0.27f && v <= 0.32f && MathF.Abs(u - 0.78f) < 0.08f * (v - 0.27f) / 0.05f);
        bool tankLegs = v > 0.46f && v < 0.66f && (MathF.Abs(u - 0.72f) < 0.008f || MathF.Abs(u - 0.84f) < 0.008f || MathF.Abs(u - 0.78f - (v - 0.46f) * 0.3f) < 0.006f);
        bool aerial = (In(u, v, 0.385f, 0.34f, 0.395f, 0.62f)) || (In(u, v, 0.34f, 0.38f, 0.44f, 0.39f)) || (In(u, v, 0.35f, 0.43f, 0.43f, 0.44f));
        if (nearRoof || chimney || tankBody || tankLegs || aerial)
        {
            if (nearRoof && v > 0.76f)
            {
                // A lit window or two in the wall under the roof edge.
                bool lit = (In(u, v, 0.16f, 0.8f, 0.24f, 0.88f) || In(u, v, 0.62f, 0.78f, 0.7f, 0.86f) || In(u, v, 0.76f, 0.78f, 0.84f, 0.86f));
                if (lit)
                    return Color.FromBytes(255, 206, 100);
            }
            if (tankBody && (int)((u - 0.7f) * 60f) % 3 == 0)
                return Color.FromBytes(80, 56, 84);
            return nearRoof && v < roofLine + 0.015f ? Color.FromBytes(150, 90, 100) : near;
        }
        if (farBlock)
            return (int)(u * 50f) % 4 == 0 && (int)(v * 60f) % 3 == 0 && v > farLine + 0.03f ? Color.FromBytes(240, 180, 100) : far;
        return colour;
    }

    /// <summary>A small cloud of three puffs centred near (<paramref name="cu"/>, <paramref name="cv"/>).</summary>
    private static bool Cloud(float u, float v, float cu, float cv) =>
        Disc(u, v, cu, cv, 0.05f) || Disc(u, v, cu - 0.055f, cv + 0.015f, 0.035f) || Disc(u, v, cu + 0.06f, cv + 0.012f, 0.04f)
        || (In(u, v, cu - 0.085f, cv, cu + 0.095f, cv + 0.045f));

    private static Color Darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
