namespace ReturnFire.Engine.Rendering;

/// <summary>Whether a material is drawn with the solid geometry or blended over it afterwards.</summary>
public enum SurfaceType
{
    Opaque,
    Transparent,
}

/// <summary>How a transparent surface mixes with what lies behind it.</summary>
public enum BlendMode
{
    /// <summary>Colour over the background by its alpha.</summary>
    Alpha,

    /// <summary>Colour times alpha added to the background (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// A shader and the values it draws with, by property name: the main colour, "_BaseMap" (a texture
/// with a scale and offset), and any floats and vectors. Materials are shared by reference; a
/// renderer makes its own copy when asked for an instance (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    private int[] vectorIds = new int[4];
    private Vec4[] vectorValues = new Vec4[4];
    private int vectorCount;
    private int[] textureIds = new int[1];
    private Texture2D?[] textures = new Texture2D?[1];
    private Vec4[] textureST = new Vec4[1];
    private int textureCount;

    public Material(Shader shader, string name = "Material")
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name;
        Color = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/>'s shader, settings and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Surface = source.Surface;
        Blend = source.Blend;
        DoubleSided = source.DoubleSided;
        RenderQueueOffset = source.RenderQueueOffset;
        vectorIds = (int[])source.vectorIds.Clone();
        vectorValues = (Vec4[])source.vectorValues.Clone();
        vectorCount = source.vectorCount;
        textureIds = (int[])source.textureIds.Clone();
        textures = (Texture2D?[])source.textures.Clone();
        textureST = (Vec4[])source.textureST.Clone();
        textureCount = source.textureCount;
    }

    /// <summary>A lit, opaque material of one colour.</summary>
    public static Material Lit(Color color, string name = "Lit") => new(Shader.Lit, name) { Color = color };

    /// <summary>An unlit material; transparent ones blend by <paramref name="blend"/>.</summary>
    public static Material Unlit(Color color, SurfaceType surface = SurfaceType.Opaque, BlendMode blend = BlendMode.Alpha, string name = "Unlit") =>
        new(Shader.Unlit, name) { Color = color, Surface = surface, Blend = blend };

    public string Name { get; set; }
    public Shader Shader { get; set; }
    public SurfaceType Surface { get; set; }
    public BlendMode Blend { get; set; }

    /// <summary>Draws both faces of every triangle (leaves, flat sprites seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Orders transparent materials before distance does: smaller draws first.</summary>
    public int RenderQueueOffset { get; set; }

    /// <summary>Bumped by every change of a value.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => Color.FromVec4(GetVector(ShaderProperty.BaseColor));
        set => SetVector(ShaderProperty.BaseColor, value.ToVec4());
    }

    /// <summary>"_BaseMap", or null for plain colour.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(ShaderProperty.BaseMap);
        set => SetTexture(ShaderProperty.BaseMap, value);
    }

    /// <summary>Texture offset of "_BaseMap", in texture widths (0..1 shifts by a whole picture).</summary>
    public Vec2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderProperty.BaseMap);
        set => SetTextureOffset(ShaderProperty.BaseMap, value);
    }

    /// <summary>Texture repeat of "_BaseMap" (1, 1 by default).</summary>
    public Vec2 MainTextureScale
    {
        get => GetTextureScale(ShaderProperty.BaseMap);
        set => SetTextureScale(ShaderProperty.BaseMap, value);
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => SetVector(id, new Vec4(value, 0f, 0f, 0f));
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => GetVector(id).X;

    public void SetColor(string name, Color value) => SetVector(ShaderProperty.ToId(name), value.ToVec4());
    public Color GetColor(string name) => Color.FromVec4(GetVector(ShaderProperty.ToId(name)));

    public void SetVector(string name, Vec4 value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetVector(int id, Vec4 value)
    {
        int i = IndexOf(vectorIds, vectorCount, id);
        if (i < 0)
        {
            if (vectorCount == vectorIds.Length)
            {
                Array.Resize(ref vectorIds, vectorCount * 2);
                Array.Resize(ref vectorValues, vectorCount * 2);
            }
            i = vectorCount++;
            vectorIds[i] = id;
        }
        vectorValues[i] = value;
        Version++;
    }

    public Vec4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    /// <summary>The material's own value, or zero when it has none.</summary>
    public Vec4 GetVector(int id)
    {
        int i = IndexOf(vectorIds, vectorCount, id);
        return i < 0 ? Vec4.Zero : vectorValues[i];
    }

    /// <summary>True when the material holds its own value of <paramref name="id"/> (set once, kept until the material goes).</summary>
    public bool TryGetVector(int id, out Vec4 value)
    {
        int i = IndexOf(vectorIds, vectorCount, id);
        value = i < 0 ? Vec4.Zero : vectorValues[i];
        return i >= 0;
    }

    /// <summary>The material's own value, else the host's global one (<paramref name="globals"/>), else zero.</summary>
    public Vec4 Resolve(int id, ShaderGlobals? globals)
    {
        if (TryGetVector(id, out var v))
            return v;
        return globals is not null && globals.TryGet(id, out v) ? v : Vec4.Zero;
    }

    public void SetTexture(string name, Texture2D? texture) => SetTexture(ShaderProperty.ToId(name), texture);

    public void SetTexture(int id, Texture2D? texture)
    {
        int i = TextureSlot(id);
        textures[i] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    public Texture2D? GetTexture(int id)
    {
        int i = IndexOf(textureIds, textureCount, id);
        return i < 0 ? null : textures[i];
    }

    public void SetTextureOffset(string name, Vec2 offset) => SetTextureOffset(ShaderProperty.ToId(name), offset);

    public void SetTextureOffset(int id, Vec2 offset)
    {
        int i = TextureSlot(id);
        textureST[i] = new Vec4(textureST[i].X, textureST[i].Y, offset.X, offset.Y);
        Version++;
    }

    public Vec2 GetTextureOffset(string name) => GetTextureOffset(ShaderProperty.ToId(name));

    public Vec2 GetTextureOffset(int id)
    {
        int i = IndexOf(textureIds, textureCount, id);
        return i < 0 ? Vec2.Zero : new Vec2(textureST[i].Z, textureST[i].W);
    }

    public void SetTextureScale(string name, Vec2 scale) => SetTextureScale(ShaderProperty.ToId(name), scale);

    public void SetTextureScale(int id, Vec2 scale)
    {
        int i = TextureSlot(id);
        textureST[i] = new Vec4(scale.X, scale.Y, textureST[i].Z, textureST[i].W);
        Version++;
    }

    public Vec2 GetTextureScale(int id)
    {
        int i = IndexOf(textureIds, textureCount, id);
        return i < 0 ? Vec2.One : new Vec2(textureST[i].X, textureST[i].Y);
    }

    /// <summary>Scale (xy) and offset (zw) of a texture property; (1, 1, 0, 0) when never set.</summary>
    public Vec4 GetTextureST(int id)
    {
        int i = IndexOf(textureIds, textureCount, id);
        return i < 0 ? new Vec4(1f, 1f, 0f, 0f) : textureST[i];
    }

    /// <summary>True when the material holds a value of that name or its shader reads it.</summary>
    public bool HasProperty(string name)
    {
        int id = ShaderProperty.ToId(name);
        return IndexOf(vectorIds, vectorCount, id) >= 0 || IndexOf(textureIds, textureCount, id) >= 0 || Shader.Reads(id);
    }

    private int TextureSlot(int id)
    {
        int i = IndexOf(textureIds, textureCount, id);
        if (i >= 0)
            return i;
        if (textureCount == textureIds.Length)
        {
            Array.Resize(ref textureIds, textureCount * 2);
            Array.Resize(ref textures, textureCount * 2);
            Array.Resize(ref textureST, textureCount * 2);
        }
        i = textureCount++;
        textureIds[i] = id;
        textures[i] = null;
        textureST[i] = new Vec4(1f, 1f, 0f, 0f);
        return i;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
                return i;
        }
        return -1;
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
