using System.Runtime.InteropServices;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// Functions of OpenGL 1.0 taken straight from the system's GL library (every desktop one exports
/// them), for what raylib does not offer: handing work to the driver, waiting for it, and asking
/// which renderer draws.
/// </summary>
internal static unsafe class GlLibrary
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlTextureCompareMode = 0x884C;
    private const uint GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<uint, byte*> glGetString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    private static readonly delegate* unmanaged<uint, uint, void> glBindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> glTexParameteri = (delegate* unmanaged<uint, uint, int, void>)Find("glTexParameteri");

    // Names by which the common software rasterisers report themselves.
    private static readonly string[] softwareRenderers =
    {
        "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "software renderer", "basic render driver", "gdi generic",
    };

    /// <summary>The address of <paramref name="name"/>, or zero where the library or the function cannot be found.</summary>
    public static IntPtr Find(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr function))
            return function;
        return IntPtr.Zero;
    }

    /// <summary>The renderer's name as the driver gives it for the current context ("" when it cannot be asked).</summary>
    public static string RendererName()
    {
        if (glGetString == null)
            return "";
        byte* name = glGetString(GlRenderer);
        return name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>
    /// Makes the depth texture <paramref name="texture"/> answer a shadow sampler's look-up with the
    /// share of its four nearest texels that lie no nearer than the given depth, blended bilinearly.
    /// </summary>
    /// <exception cref="InvalidOperationException">The GL library lacks the functions (no desktop GL library does).</exception>
    public static void UseAsFilteredShadowMap(uint texture)
    {
        if (glBindTexture == null || glTexParameteri == null)
            throw new InvalidOperationException("The GL library offers no glBindTexture or glTexParameteri to set up the shadow map with.");
        Raylib_cs.Rlgl.TextureParameters(texture, Raylib_cs.Rlgl.TEXTURE_MIN_FILTER, Raylib_cs.Rlgl.TEXTURE_FILTER_LINEAR);
        Raylib_cs.Rlgl.TextureParameters(texture, Raylib_cs.Rlgl.TEXTURE_MAG_FILTER, Raylib_cs.Rlgl.TEXTURE_FILTER_LINEAR);
        glBindTexture(GlTexture2D, texture);
        glTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        glTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
        glBindTexture(GlTexture2D, 0);
    }

    /// <summary>Whether <paramref name="rendererName"/> names a rasteriser that draws on the processor.</summary>
    public static bool IsSoftware(string rendererName)
    {
        foreach (string known in softwareRenderers)
        {
            if (rendererName.Contains(known, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
