/*
 * Keeps GPU copies of engine meshes and textures, and streams per-frame vertex data through a ring
 * of buffers. A lookup uploads a resource on first use, refreshes it when its version differs from
 * the uploaded one, and stamps it with the current frame number. BeginFrame advances that number
 * and now and then frees whatever has gone unstamped too long, so it has to run once a frame. All
 * of it makes GL calls and therefore needs the thread that owns the GL context.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;
using ReturnFire.Engine.Rendering;
using Mesh = ReturnFire.Engine.Rendering.Mesh;
using Texture2D = ReturnFire.Engine.Rendering.Texture2D;

namespace ReturnFire.Desktop.Rendering;

/// <summary>Per-instance data of an instanced mesh draw; the layout the mesh shaders read at locations 8..15.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public System.Numerics.Matrix4x4 Model;
    public Vec4 Color;
    public Vec4 TexST;
    public Vec4 Params;
    public Vec4 Shock;

    /// <summary>
    /// 64 bytes of matrix plus four vectors of 16 make 128, which is eight vec4 attributes at
    /// locations 8 to 15. Adding or reordering a field means changing these constants and the
    /// shaders with it.
    /// </summary>
    public const int Stride = 128;
    public const int FirstLocation = 8;
    public const int Vec4Count = 8;
}

/// <summary>A mesh in GPU buffers, with the version it was uploaded from.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Positions;
    public uint TexCoords;
    public uint Normals;
    public uint Colors;
    public uint Indices;
    public int VertexCount;
    public int IndexCount;
    public bool HasColors;
    public int Version;
    public long LastUsedFrame;
    /// <summary>
    /// Whether the buffers were created for repeated writing; only such a mesh is updated in place.
    /// </summary>
    public bool Dynamic;
}

/// <summary>
/// A texture on the GPU; an Id of zero means it has not been uploaded yet.
/// </summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;
    public long LastUsedFrame;
}

/// <summary>
/// Engine meshes and textures in GPU memory: uploaded on first use, re-uploaded when their version
/// changes, and freed once unused for a while (blended copies of removed renderers, say).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Frames an unused mesh or texture stays uploaded before it is freed.
    private const int UnusedFrames = 600;

    /// <summary>
    /// Keys compare by identity, so two meshes with equal contents still get their own buffers.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys are gathered here first and removed after the enumeration; the lists are kept between
    /// sweeps to avoid allocating.
    /// </summary>
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<Texture2D> staleTextures = new();
    private long frame;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void BeginFrame()
    {
        frame++;
        // The sweep runs every 120th frame, so freeing can lag the limit: a mesh last used in
        // frame 120 is exactly 600 frames old at 720 and stays, then goes at 840.
        if (frame % 120 != 0)
            return;
        foreach (var pair in meshes)
        {
            if (frame - pair.Value.LastUsedFrame > UnusedFrames)
                staleMeshes.Add(pair.Key);
        }
        for (int i = 0; i < staleMeshes.Count; i++)
        {
            Unload(meshes[staleMeshes[i]]);
            meshes.Remove(staleMeshes[i]);
        }
        staleMeshes.Clear();
        foreach (var pair in textures)
        {
            if (frame - pair.Value.LastUsedFrame > UnusedFrames)
                staleTextures.Add(pair.Key);
        }
        for (int i = 0; i < staleTextures.Count; i++)
        {
            Rlgl.UnloadTexture(textures[staleTextures[i]].Id);
            textures.Remove(staleTextures[i]);
        }
        staleTextures.Clear();
    }

    /// <summary>
    /// Returns the buffers for the mesh, current with its version. A mesh starts out static; its
    /// first change rebuilds it as dynamic, on the guess that it will change again, and later
    /// changes of the same shape only overwrite the buffers.
    /// </summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            Upload(mesh, gpu, dynamic: false);
            meshes.Add(mesh, gpu);
        }
        else if (gpu.Version != mesh.Version)
        {
            // In-place writing needs equal vertex and index counts, since the buffers were sized
            // for them, and the same presence of colours, since the vertex array has attribute 3
            // switched on or off to match.
            if (gpu.VertexCount == mesh.VertexCount && gpu.IndexCount == mesh.IndexCount && gpu.HasColors == (mesh.Colors.Length > 0) && gpu.Dynamic)
                Update(mesh, gpu);
            else
            {
                // The same GpuMesh object is refilled, so the dictionary entry stays valid while
                // its GL ids change.
                Unload(gpu);
                Upload(mesh, gpu, dynamic: true);
            }
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>The GL texture of <paramref name="texture"/>, or raylib's white pixel for none.</summary>
    public uint Get(Texture2D? texture)
    {
        if (texture is null)
            return Rlgl.GetTextureIdDefault();
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(texture, gpu);
        }
        if (gpu.Id == 0 || gpu.Version != texture.Version)
        {
            bool smooth = texture.Filter == Engine.Rendering.TextureFilter.Bilinear;
            // A texture one pixel wide or high goes without mipmaps, as does one with point
            // filtering.
            bool mipmapped = smooth && texture.Width > 1 && texture.Height > 1;
            // Only the first upload builds the mipmaps on the processor; a changed texture keeps
            // its id and has its base level overwritten below.
            if (gpu.Id == 0 && mipmapped)
            {
                gpu.Id = LoadWithMipmaps(texture);
            }
            else
            {
                fixed (Color32* p = texture.Pixels)
                {
                    if (gpu.Id == 0)
                        gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    else
                        Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                // A changed texture is rare (a picture drawn in play): the driver makes its mipmaps again.
                if (mipmapped)
                {
                    // The call writes the resulting level count back through this pointer; it is
                    // not used afterwards.
                    int mipmaps = 1;
                    Rlgl.GenTextureMipmaps(gpu.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
                }
            }
            int wrap = texture.Wrap == Engine.Rendering.TextureWrap.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            if (mipmapped)
            {
                // Smooths within the nearest mipmap level without blending between two levels.
                // Magnification below has no mipmap modes, so it takes the plain filter.
                Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            }
            else
            {
                Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            }
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MAG_FILTER, smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            gpu.Version = texture.Version;
        }
        gpu.LastUsedFrame = frame;
        return gpu.Id;
    }

    /// <summary>A new texture with its mipmaps made on the processor (<see cref="MipChain"/>), in a
    /// pooled buffer: a level's textures come in at its load.</summary>
    private static uint LoadWithMipmaps(Texture2D texture)
    {
        // The rented array may be longer than asked for; the upload reads only what the size and
        // level count imply.
        var chain = ArrayPool<byte>.Shared.Rent(MipChain.ByteCount(texture.Width, texture.Height));
        try
        {
            MipChain.Build(MemoryMarshal.AsBytes(texture.Pixels), texture.Width, texture.Height, chain);
            fixed (byte* p = chain)
                return Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, MipChain.LevelCount(texture.Width, texture.Height));
        }
        finally
        {
            // The texels have been handed to GL by now, so the buffer can go back, also when
            // building or loading threw.
            ArrayPool<byte>.Shared.Return(chain);
        }
    }

    /// <summary>
    /// Creates the vertex array and its buffers, and records counts, version and kind for later
    /// comparison by Get.
    /// </summary>
    private static void Upload(Mesh mesh, GpuMesh gpu, bool dynamic)
    {
        // The vertex array stays bound throughout, because it records the attribute layouts and
        // the index buffer. Each SetVertexAttribute refers to the vertex buffer bound last, so it
        // must directly follow the load of its own buffer.
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        int n = mesh.VertexCount;
        fixed (Vec3* p = mesh.Vertices)
            gpu.Positions = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec3), dynamic);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, normalized: false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vec2* p = mesh.UV)
            gpu.TexCoords = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec2), dynamic);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, normalized: false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vec3* p = mesh.Normals)
            gpu.Normals = Rlgl.LoadVertexBuffer(p, n * sizeof(Vec3), dynamic);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, normalized: false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        gpu.HasColors = mesh.Colors.Length > 0;
        if (gpu.HasColors)
        {
            fixed (Color32* p = mesh.Colors)
                gpu.Colors = Rlgl.LoadVertexBuffer(p, n * sizeof(Color32), dynamic);
            // Normalised bytes reach the shader as 0 to 1, so 255 becomes 1.0.
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, normalized: true, 0, 0);
            Rlgl.EnableVertexAttribute(3);
        }
        else
        {
            Rlgl.DisableVertexAttribute(3);
        }
        // Indices are 16-bit, two bytes each, which limits a mesh to addressing 65,536 vertices.
        fixed (ushort* p = mesh.Indices)
            gpu.Indices = Rlgl.LoadVertexBufferElement(p, mesh.IndexCount * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        gpu.VertexCount = n;
        gpu.IndexCount = mesh.IndexCount;
        gpu.Version = mesh.Version;
        gpu.Dynamic = dynamic;
    }

    /// <summary>
    /// Overwrites existing buffers from offset zero; counts and colour presence must match the last
    /// upload, which Get checks. The ids do not change, so the vertex array needs no new setup.
    /// </summary>
    private static void Update(Mesh mesh, GpuMesh gpu)
    {
        int n = mesh.VertexCount;
        fixed (Vec3* p = mesh.Vertices)
            Rlgl.UpdateVertexBuffer(gpu.Positions, p, n * sizeof(Vec3), 0);
        fixed (Vec3* p = mesh.Normals)
            Rlgl.UpdateVertexBuffer(gpu.Normals, p, n * sizeof(Vec3), 0);
        fixed (Vec2* p = mesh.UV)
            Rlgl.UpdateVertexBuffer(gpu.TexCoords, p, n * sizeof(Vec2), 0);
        if (gpu.HasColors)
        {
            fixed (Color32* p = mesh.Colors)
                Rlgl.UpdateVertexBuffer(gpu.Colors, p, n * sizeof(Color32), 0);
        }
        fixed (ushort* p = mesh.Indices)
            Rlgl.UpdateVertexBufferElements(gpu.Indices, p, mesh.IndexCount * sizeof(ushort), 0);
        gpu.Version = mesh.Version;
    }

    private static void Unload(GpuMesh gpu)
    {
        Rlgl.UnloadVertexBuffer(gpu.Positions);
        Rlgl.UnloadVertexBuffer(gpu.TexCoords);
        Rlgl.UnloadVertexBuffer(gpu.Normals);
        // The colour id means something only while HasColors is set; after a rebuild without
        // colours it may still hold a freed id.
        if (gpu.HasColors)
            Rlgl.UnloadVertexBuffer(gpu.Colors);
        Rlgl.UnloadVertexBuffer(gpu.Indices);
        Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vao = 0;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
            Unload(gpu);
        meshes.Clear();
        foreach (var t in textures.Values)
            Rlgl.UnloadTexture(t.Id);
        textures.Clear();
    }
}

/// <summary>A ring of vertex buffers written once a frame each, so the frame being filled never waits
/// for the rasteriser to finish with the one it is still drawing from.</summary>
internal sealed unsafe class StreamBuffer : IDisposable
{
    private const int Ring = 3;
    private readonly uint[] ids = new uint[Ring];
    private readonly int[] capacities = new int[Ring];
    /// <summary>
    /// Advanced before each write, so the first one fills slot 1.
    /// </summary>
    private int current;

    /// <summary>
    /// The buffer written last; read it after Write, which may change both the slot and the id in
    /// it. It is zero before the first write.
    /// </summary>
    public uint Current => ids[current];

    /// <summary>Moves to the next buffer of the ring and fills it with <paramref name="bytes"/> bytes from <paramref name="data"/>.</summary>
    public void Write(void* data, int bytes)
    {
        current = (current + 1) % Ring;
        if (bytes > capacities[current])
        {
            if (ids[current] != 0)
                Rlgl.UnloadVertexBuffer(ids[current]);
            // Doubling leaves room to grow: 10,000 bytes get the 65,536 minimum and 40,000 get
            // 80,000. Each slot grows by itself, when its turn comes.
            int capacity = Math.Max(64 * 1024, bytes * 2);
            ids[current] = Rlgl.LoadVertexBuffer(null, capacity, dynamic: true);
            capacities[current] = capacity;
        }
        // An empty write still moves the ring on but uploads nothing, leaving the slot's old
        // contents.
        if (bytes > 0)
            Rlgl.UpdateVertexBuffer(ids[current], data, bytes, 0);
    }

    public void Dispose()
    {
        for (int i = 0; i < Ring; i++)
        {
            if (ids[i] != 0)
                Rlgl.UnloadVertexBuffer(ids[i]);
            // Zeroed so that a second Dispose does not free the id again.
            ids[i] = 0;
        }
    }
}
