using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>One loose piece of a broken prop: its mesh around its own centre, where that centre sits
/// in the prop, and the size of its box collider.</summary>
public sealed record PropPiece(Mesh Mesh, Vec3 Center, Vec3 Size);
