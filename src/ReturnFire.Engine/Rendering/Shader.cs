using System.Collections.Concurrent;

namespace ReturnFire.Engine.Rendering;

/// <summary>
/// Shader property names turned into small integer ids once, so that per-frame code compares ints.
/// Ids are process-wide and never reused.
/// </summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly object gate = new();

    /// <summary>The main colour ("_BaseColor"; "_Color" names the same property).</summary>
    public static readonly int BaseColor = ToId("_BaseColor");

    /// <summary>The main texture ("_BaseMap"; "_MainTex" names the same property).</summary>
    public static readonly int BaseMap = ToId("_BaseMap");

    /// <summary>Saturation shift −1..1: −1 greys the colour out, +1 makes it fully saturated.</summary>
    public static readonly int HsvS = ToId("_HSV_S");

    /// <summary>Value shift −1..1: −1 darkens to black, +1 brightens to full value.</summary>
    public static readonly int HsvV = ToId("_HSV_V");

    /// <summary>Centre of the skin ripple (xyz, world units; w unused).</summary>
    public static readonly int ShockWavePos = ToId("GLOBAL_ShockWavePos");

    /// <summary>Radius of the ripple's crest around its centre, world units.</summary>
    public static readonly int ShockWaveRange = ToId("GLOBAL_ShockWaveRange");

    /// <summary>Height of the ripple's crest along the surface normal, world units (0 = none).</summary>
    public static readonly int ShockWaveStrength = ToId("GLOBAL_ShockWaveStrength");

    /// <summary>Brightness added to the colour regardless of light, 0..1.</summary>
    public static readonly int Emission = ToId("_Emission");

    /// <summary>Id of <paramref name="name"/>, registering it on first use. Thread-safe.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ids.TryGetValue(name, out int id))
            return id;
        string canonical = name switch
        {
            "_Color" => "_BaseColor",
            "_MainTex" => "_BaseMap",
            _ => name,
        };
        lock (gate)
        {
            if (ids.TryGetValue(canonical, out id))
            {
                ids[name] = id;
                return id;
            }
            id = names.Count;
            names.Add(canonical);
            ids[canonical] = id;
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (gate)
            return (uint)id < (uint)names.Count ? names[id] : $"#{id}";
    }
}

/// <summary>How a shader's surface meets what is already drawn.</summary>
public enum ShaderKind
{
    /// <summary>Stylised lighting: sun with shadows, hemisphere ambient, rim light, fog, colour shifts and the skin ripple.</summary>
    Lit,

    /// <summary>Colour times texture times vertex colour, with fog; for effects, lines and particles.</summary>
    Unlit,
}

/// <summary>A shader the backend knows by name, and the properties it reads.</summary>
public sealed class Shader
{
    private readonly int[] properties;

    private Shader(string name, ShaderKind kind, int[] properties)
    {
        Name = name;
        Kind = kind;
        this.properties = properties;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }

    public static Shader Lit { get; } = new("ReturnFire/Lit", ShaderKind.Lit,
        [ShaderProperty.BaseColor, ShaderProperty.BaseMap, ShaderProperty.HsvS, ShaderProperty.HsvV,
         ShaderProperty.ShockWavePos, ShaderProperty.ShockWaveRange, ShaderProperty.ShockWaveStrength, ShaderProperty.Emission]);

    public static Shader Unlit { get; } = new("ReturnFire/Unlit", ShaderKind.Unlit,
        [ShaderProperty.BaseColor, ShaderProperty.BaseMap]);

    /// <summary>The shader called <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) =>
        name == Lit.Name ? Lit : name == Unlit.Name ? Unlit : null;

    /// <summary>True when the shader reads the property.</summary>
    public bool Reads(int propertyId) => Array.IndexOf(properties, propertyId) >= 0;

    /// <summary>Sets a global float of the current host's renderer (see <see cref="ShaderGlobals"/>).</summary>
    public static void SetGlobalFloat(string name, float value) => CurrentGlobals().SetFloat(ShaderProperty.ToId(name), value);

    /// <summary>Sets a global vector of the current host's renderer.</summary>
    public static void SetGlobalVector(string name, Vec4 value) => CurrentGlobals().SetVector(ShaderProperty.ToId(name), value);

    public static void SetGlobalColor(string name, Color value) => CurrentGlobals().SetVector(ShaderProperty.ToId(name), value.ToVec4());

    public static float GetGlobalFloat(string name) => CurrentGlobals().GetFloat(ShaderProperty.ToId(name));

    public static Vec4 GetGlobalVector(string name) => CurrentGlobals().GetVector(ShaderProperty.ToId(name));

    private static ShaderGlobals CurrentGlobals() => EngineHost.Current.GetSystem<RenderSystem>().Globals;

    public override string ToString() => Name;
}

/// <summary>
/// Shader values shared by every material of one host. A material's own value of the same name
/// wins over the global one; a value set nowhere reads as zero.
/// </summary>
public sealed class ShaderGlobals
{
    private int[] ids = new int[8];
    private Vec4[] values = new Vec4[8];
    private int count;

    public void SetFloat(int id, float value) => SetVector(id, new Vec4(value, 0f, 0f, 0f));

    public void SetVector(int id, Vec4 value)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (count == ids.Length)
            {
                Array.Resize(ref ids, count * 2);
                Array.Resize(ref values, count * 2);
            }
            i = count++;
            ids[i] = id;
        }
        values[i] = value;
    }

    public float GetFloat(int id) => GetVector(id).X;

    public Vec4 GetVector(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vec4.Zero : values[i];
    }

    public bool TryGet(int id, out Vec4 value)
    {
        int i = IndexOf(id);
        value = i < 0 ? Vec4.Zero : values[i];
        return i >= 0;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
                return i;
        }
        return -1;
    }
}
