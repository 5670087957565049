/*
 * Holds one compiled raylib shader with its uniform locations, looked up once at construction so
 * that drawing needs no lookups by name. Load reads both sources, inserts any defines, compiles,
 * and throws on failure. Callers bind a program with Use, then pass its locations to the static
 * Set and SetSampler methods, which write to whichever program is bound. Each instance owns its
 * shader and frees it in Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace ReturnFire.Desktop.Rendering;

/// <summary>A compiled GLSL program and the uniform locations the renderer sets.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Shader shader;

    private ShaderProgram(Shader shader, string name)
    {
        // Assigned before the lookups below, because Location reads this field.
        this.shader = shader;
        Name = name;
        ViewProj = Location("viewProj");
        ShadowViewProj = Location("shadowViewProj");
        ShadowNormalOffset = Location("shadowNormalOffset");
        // The two texture uniforms are samplers: they take a texture slot number through
        // SetSampler, not a texture id.
        BaseMap = Location("texture0");
        ShadowMap = Location("texture1");
        CameraPosition = Location("cameraPosition");
        SunDirection = Location("sunDirection");
        SunColor = Location("sunColor");
        AmbientSky = Location("ambientSky");
        AmbientGround = Location("ambientGround");
        ShadowTint = Location("shadowTint");
        ShadowStrength = Location("shadowStrength");
        ShadowsOn = Location("shadowsOn");
        ShadowTexel = Location("shadowTexel");
        ReceiveShadows = Location("receiveShadows");
        BaseMapOn = Location("baseMapOn");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        RimColor = Location("rimColor");
        RimParams = Location("rimParams");
        ColDiffuse = Location("colDiffuse");
    }

    public string Name { get; }
    public uint Id => shader.Id;
    public Shader Shader => shader;

    /// <summary>
    /// Locations belong to this program alone. One is -1 where the GLSL has no such active uniform,
    /// which lets programs that use different uniforms share this one list.
    /// </summary>
    public int ViewProj { get; }
    public int ShadowViewProj { get; }
    public int ShadowNormalOffset { get; }
    public int BaseMap { get; }
    public int ShadowMap { get; }
    public int CameraPosition { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int AmbientSky { get; }
    public int AmbientGround { get; }
    public int ShadowTint { get; }
    public int ShadowStrength { get; }
    public int ShadowsOn { get; }
    public int ShadowTexel { get; }
    public int ReceiveShadows { get; }
    public int BaseMapOn { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int RimColor { get; }
    public int RimParams { get; }
    public int ColDiffuse { get; }

    /// <summary>Compiles <paramref name="vsFile"/> and <paramref name="fsFile"/> from <paramref name="folder"/>,
    /// with <paramref name="defines"/> put after the version line.</summary>
    /// <exception cref="InvalidOperationException">A file is missing or the program does not compile.</exception>
    public static ShaderProgram Load(string folder, string vsFile, string fsFile, string name, string defines = "")
    {
        // Both stages get the same defines, so a switch such as UNLIT is seen by the vertex and
        // fragment code alike.
        string vs = Read(folder, vsFile, defines);
        string fs = Read(folder, fsFile, defines);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib can hand back its default shader when compiling fails, so testing for zero alone
        // would let a failure through.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The shader {name} ({vsFile}, {fsFile}) did not compile; raylib's log above says why.");
        return new ShaderProgram(shader, name);
    }

    private static string Read(string folder, string file, string defines)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
            throw new InvalidOperationException($"The shader file {path} is missing.");
        string code = File.ReadAllText(path);
        if (defines.Length == 0)
            return code;
        // GLSL wants its version directive first, so the defines go in after the first line. With
        // "#version 330" the line break is at index 12, and the first 13 characters stay in front.
        // The added line break keeps the define from running into the code that follows.
        int end = code.IndexOf('\n');
        return code[..(end + 1)] + defines + "\n" + code[(end + 1)..];
    }

    public int Location(string uniform) => Raylib.GetShaderLocation(shader, uniform);

    public void Use() => Rlgl.EnableShader(shader.Id);

    /// <summary>
    /// Needs Use on the program that owns the location: the same number in another program may name
    /// a different uniform. A negative location is skipped. The value is a by-value parameter on
    /// the stack, so its address needs no pinning.
    /// </summary>
    public static void Set(int location, float v)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int location, Vec2 v)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int location, Vec3 v)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int location, Vec4 v)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Sends red, green and blue as a vec3 and leaves alpha out; a uniform that needs alpha has to
    /// go through the Vec4 overload.
    /// </summary>
    public static void Set(int location, Engine.Color c) => Set(location, new Vec3(c.R, c.G, c.B));

    /// <summary>
    /// Slot 0 here pairs with a texture enabled after ActiveTextureSlot(0).
    /// </summary>
    public static void SetSampler(int location, int slot)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Hands a row-vector matrix to GL, which reads it as its transpose: the column-vector form of the same transform.</summary>
    public static void Set(int location, in Matrix4x4 m)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    /// <summary>
    /// Call it while the window's GL context still exists; the program cannot be used afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
