using System.Numerics;
using System.Runtime.InteropServices;

namespace ReturnFire.Engine.Rendering;

/// <summary>Draws a gathered frame. The desktop program implements it with its graphics library;
/// the engine never sees that library.</summary>
public interface IRenderBackend
{
    /// <summary>Draws <paramref name="frame"/> into the game view. The frame and everything it points to
    /// are valid only during the call.</summary>
    void Render(RenderFrame frame);

    /// <summary>Makes the backend's own copy of <paramref name="mesh"/> (on the graphics card) now, so
    /// that the frame that first draws it does not pay for it. Called in the render step, before
    /// <see cref="Render"/>; a backend that keeps no copies does nothing.</summary>
    void Preload(Mesh mesh) { }

    /// <summary>As <see cref="Preload(Mesh)"/>, for a texture.</summary>
    void Preload(Texture2D texture) { }
}

/// <summary>The view the frame is drawn from (matrices in the row-vector convention of System.Numerics).</summary>
public struct CameraData
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vec3 Position;
    public Vec3 Forward;
    public Vec3 Right;
    public Vec3 Up;
    public Quat Rotation;

    /// <summary>Vertical, degrees (perspective views).</summary>
    public float FieldOfView;

    /// <summary>A parallel view of half height <see cref="OrthographicSize"/> world units.</summary>
    public bool Orthographic;
    public float OrthographicSize;
    public float Near;
    public float Far;
    public float Aspect;
    public CameraClear Clear;
    public Color Background;
}

/// <summary>The sun as the frame sees it.</summary>
public struct SunData
{
    public bool Enabled;

    /// <summary>Direction the light travels (unit length).</summary>
    public Vec3 Direction;

    /// <summary>Colour times intensity.</summary>
    public Color Color;

    public bool Shadows;
    public float ShadowStrength;

    /// <summary>World to shadow-map clip space (orthographic, depth −1..1), fitted around the camera's near view.</summary>
    public Matrix4x4 ShadowViewProjection;

    /// <summary>World units covered by one shadow-map texel.</summary>
    public float ShadowTexelSize;
}

/// <summary>One sub-mesh of one renderer.</summary>
public struct MeshDraw
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>Depth of the bounds' centre along the camera's forward, world units.</summary>
    public float Distance;

    /// <summary>Depth of the bounds' nearest corner along the camera's forward, world units.</summary>
    public float NearDepth;

    public bool ReceiveShadows;
    public int SortingOrder;
}

/// <summary>A run of <see cref="RenderFrame.Opaque"/> that shares its draw state and can be drawn at once.</summary>
public struct DrawBatch
{
    public int First;
    public int Count;

    /// <summary>The nearest <see cref="MeshDraw.NearDepth"/> of the run.</summary>
    public float NearDepth;
}

/// <summary>A vertex of camera-facing geometry built each frame (particles, lines, trails), in world space.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DynamicVertex
{
    public Vec3 Position;
    public Vec2 UV;
    public Color32 Color;

    public DynamicVertex(Vec3 position, Vec2 uv, Color32 color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>A run of triangles (three vertices each, no indices) of <see cref="RenderFrame.DynamicVertices"/> drawn with one material.</summary>
public struct DynamicBatch
{
    public Material Material;
    public int FirstVertex;
    public int VertexCount;
    public float Distance;
    public int SortingOrder;
}

public struct TextDraw
{
    public WorldText Text;

    /// <summary>Pose of the text's centre line: +X along the text, +Y up the glyphs, facing −Z (towards the viewer).</summary>
    public Matrix4x4 World;

    public float Distance;
}

public enum TransparentKind : byte
{
    Mesh,
    Dynamic,
    Text,
}

/// <summary>One entry of the back-to-front transparent list, pointing into the list of its kind.</summary>
public struct TransparentDraw
{
    public TransparentKind Kind;
    public int Index;
    public float Distance;
    public int Order;
}

/// <summary>A growable buffer of structs that keeps its storage from frame to frame.</summary>
public sealed class FrameList<T> where T : struct
{
    private T[] items;

    public FrameList(int capacity = 64) => items = new T[Math.Max(4, capacity)];

    public int Count { get; private set; }

    public Span<T> Span => items.AsSpan(0, Count);

    public ref T this[int index] => ref items[index];

    public void Clear()
    {
        if (HoldsReferences)
            Array.Clear(items, 0, Count);
        Count = 0;
    }

    public ref T Add()
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }

    public void Add(in T item) => Add() = item;

    /// <summary>Makes room for <paramref name="n"/> more items and returns them (uninitialised).</summary>
    public Span<T> AddRange(int n)
    {
        if (Count + n > items.Length)
            Array.Resize(ref items, Math.Max(items.Length * 2, Count + n));
        var span = items.AsSpan(Count, n);
        Count += n;
        return span;
    }

    // Cleared on reset so last frame's renderers and materials are not kept alive by the buffer.
    private static readonly bool HoldsReferences = System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>();
}

/// <summary>
/// Everything one frame draws, gathered by the <see cref="RenderSystem"/> after all updates: the
/// camera, the sun, opaque and shadow-casting sub-meshes sorted for batching, camera-facing
/// geometry, world texts, and the transparent things in back-to-front order. Reused every frame.
/// </summary>
public sealed class RenderFrame
{
    internal RenderFrame(RenderSettings settings, ShaderGlobals globals)
    {
        Settings = settings;
        Globals = globals;
    }

    public bool HasCamera;
    public CameraData Camera;
    public SunData Sun;

    /// <summary>Size of the game view in pixels.</summary>
    public int ViewWidth;
    public int ViewHeight;

    public RenderSettings Settings { get; }
    public ShaderGlobals Globals { get; }

    /// <summary>Opaque sub-meshes in view, sorted by shader, mesh, sub-mesh, texture and faces, so equal neighbours can be drawn together, and within such a run nearest first.</summary>
    public FrameList<MeshDraw> Opaque { get; } = new(256);

    /// <summary>
    /// The runs of <see cref="Opaque"/> that share their draw state, nearest first: drawn in this
    /// order, what stands in front fills the depth buffer before what it hides is shaded.
    /// </summary>
    public FrameList<DrawBatch> OpaqueBatches { get; } = new(64);

    /// <summary>Opaque sub-meshes inside the shadow volume that throw shadows, sorted like <see cref="Opaque"/>.</summary>
    public FrameList<MeshDraw> ShadowCasters { get; } = new(256);

    public FrameList<MeshDraw> TransparentMeshes { get; } = new(32);
    public FrameList<DynamicVertex> DynamicVertices { get; } = new(4096);
    public FrameList<DynamicBatch> DynamicBatches { get; } = new(32);
    public FrameList<TextDraw> Texts { get; } = new(32);

    /// <summary>Transparent meshes, dynamic batches and texts: by sorting order, then far to near.</summary>
    public FrameList<TransparentDraw> Transparent { get; } = new(64);

    internal void Reset()
    {
        HasCamera = false;
        Sun = default;
        Opaque.Clear();
        OpaqueBatches.Clear();
        ShadowCasters.Clear();
        TransparentMeshes.Clear();
        DynamicVertices.Clear();
        DynamicBatches.Clear();
        Texts.Clear();
        Transparent.Clear();
    }
}
